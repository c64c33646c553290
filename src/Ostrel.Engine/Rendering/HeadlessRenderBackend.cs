namespace Ostrel.Engine;

/// <summary>Draws nothing; keeps a copy of the last frame's draw lists so tests can inspect what would be drawn.</summary>
public sealed class HeadlessRenderBackend : IRenderBackend
{
    private readonly List<RecordedDrawList> building = new();

    /// <summary>The lists of the last completed frame, one per camera in render order.</summary>
    public IReadOnlyList<RecordedDrawList> LastFrame { get; private set; } = [];

    public int FramesRendered { get; private set; }

    public void BeginFrame() => building.Clear();

    public void Draw(DrawList drawList) =>
        building.Add(new RecordedDrawList(drawList.View, drawList.Items.ToArray(), drawList.DebugLines.ToArray()));

    public void EndFrame()
    {
        LastFrame = building.ToArray();
        FramesRendered++;
    }

    /// <summary>The last frame's list for <paramref name="camera"/>, or null when it did not render.</summary>
    public RecordedDrawList? For(Camera camera)
    {
        foreach (RecordedDrawList list in LastFrame)
        {
            if (ReferenceEquals(list.View.Camera, camera))
            {
                return list;
            }
        }

        return null;
    }
}
