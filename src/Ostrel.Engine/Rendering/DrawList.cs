namespace Ostrel.Engine;

/// <summary>
/// One camera's draws for one frame in draw order: ascending render queue; below 2500 front to back, from 2500 on
/// back to front; ties in the renderers' creation order, then sub-mesh order. The list is reused every frame.
/// </summary>
public sealed class DrawList
{
    public const int TransparentQueueStart = 2500;

    private static readonly DrawOrderComparer Order = new();

    private DrawItem[] items = new DrawItem[64];

    public CameraView View { get; private set; }

    public int Count { get; private set; }

    public ReadOnlySpan<DrawItem> Items => items.AsSpan(0, Count);

    public ref readonly DrawItem this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count)
            {
                throw new ArgumentOutOfRangeException(nameof(index));
            }

            return ref items[index];
        }
    }

    internal void Begin(CameraView view)
    {
        View = view;
        Array.Clear(items, 0, Count);
        Count = 0;
    }

    internal void Add(in DrawItem item)
    {
        if (Count == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
        }

        items[Count++] = item;
    }

    internal void Sort() => Array.Sort(items, 0, Count, Order);

    private sealed class DrawOrderComparer : IComparer<DrawItem>
    {
        public int Compare(DrawItem a, DrawItem b)
        {
            if (a.RenderQueue != b.RenderQueue)
            {
                return a.RenderQueue < b.RenderQueue ? -1 : 1;
            }

            if (a.Distance != b.Distance)
            {
                bool nearFirst = a.RenderQueue < TransparentQueueStart;
                bool aNearer = a.Distance < b.Distance;
                return aNearer == nearFirst ? -1 : 1;
            }

            if (a.Renderer.CreationIndex != b.Renderer.CreationIndex)
            {
                return a.Renderer.CreationIndex < b.Renderer.CreationIndex ? -1 : 1;
            }

            return a.SubMeshIndex.CompareTo(b.SubMeshIndex);
        }
    }
}
