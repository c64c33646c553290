namespace Ostrel.Engine;

/// <summary>Draws what the frame renderer collected. Called on the main thread only.</summary>
public interface IRenderBackend
{
    /// <summary>Start of a frame, before the first camera's list.</summary>
    void BeginFrame();

    /// <summary>Draws one camera's list; the list is only valid during the call.</summary>
    void Draw(DrawList drawList);

    /// <summary>End of the frame, after the last camera (present, screenshots).</summary>
    void EndFrame();
}
