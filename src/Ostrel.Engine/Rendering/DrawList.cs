namespace Ostrel.Engine;

/// <summary>
/// One camera's draws for one frame in draw order: ascending render queue; below 2500 front to back, from 2500 on
/// back to front; ties in the renderers' creation order, then sub-mesh order. The list is reused every frame.
/// </summary>
public sealed class DrawList
{
    public const int TransparentQueueStart = 2500;

    private DrawItem[] items = new DrawItem[64];
    private DrawItem[] scratch = new DrawItem[64];
    private SortKey[] keys = new SortKey[64];

    public CameraView View { get; private set; }

    public int Count { get; private set; }

    public ReadOnlySpan<DrawItem> Items => items.AsSpan(0, Count);

    /// <summary>The development overlay's lines, drawn after the items.</summary>
    public ReadOnlySpan<DebugLine> DebugLines => global::Ostrel.Engine.DebugLines.Current;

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
            scratch = new DrawItem[items.Length];
            keys = new SortKey[items.Length];
        }

        items[Count++] = item;
    }

    /// <summary>Sorts small keys rather than the items themselves, then moves each item once.</summary>
    internal void Sort()
    {
        for (int i = 0; i < Count; i++)
        {
            ref readonly DrawItem item = ref items[i];
            float distance = float.IsNaN(item.Distance) ? 0f : item.Distance;
            float ordered = item.RenderQueue < TransparentQueueStart ? distance : -distance;
            ulong primary = ((ulong)(uint)Math.Max(item.RenderQueue, 0) << 32) | OrderedBits(ordered);
            keys[i] = new SortKey(primary, item.Renderer.CreationIndex, item.SubMeshIndex, i);
        }

        keys.AsSpan(0, Count).Sort();
        for (int i = 0; i < Count; i++)
        {
            scratch[i] = items[keys[i].Index];
        }

        Array.Clear(items, 0, Count);
        (items, scratch) = (scratch, items);
    }

    /// <summary>Float bits that sort as unsigned integers in the order of the floats.</summary>
    private static uint OrderedBits(float value)
    {
        uint bits = BitConverter.SingleToUInt32Bits(value == 0f ? 0f : value);
        return (bits & 0x8000_0000u) != 0 ? ~bits : bits | 0x8000_0000u;
    }

    /// <summary>Queue and distance (negated from the transparent queues on) packed into one number, then creation and sub-mesh order.</summary>
    private readonly record struct SortKey(ulong Primary, long Creation, int SubMesh, int Index) : IComparable<SortKey>
    {
        public int CompareTo(SortKey other)
        {
            if (Primary != other.Primary)
            {
                return Primary < other.Primary ? -1 : 1;
            }

            if (Creation != other.Creation)
            {
                return Creation < other.Creation ? -1 : 1;
            }

            return SubMesh.CompareTo(other.SubMesh);
        }
    }
}
