using System.Numerics;

namespace Ostrel.Engine;

/// <summary>
/// The development overlay's lines. Every camera draws each line in the frames rendered until its duration has
/// passed in frame time, and at least once. Main thread only.
/// </summary>
public static class DebugLines
{
    private static readonly List<DebugLine> Lines = new();
    private static int drawnCount;

    public static int Count => Lines.Count;

    /// <summary>The lines to draw this frame.</summary>
    public static ReadOnlySpan<DebugLine> Current => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Lines);

    public static void DrawLine(Vector3 start, Vector3 end, Color color, float duration = 0f, bool depthTest = true)
    {
        float lifetime = float.IsFinite(duration) && duration > 0f ? duration : 0f;
        Lines.Add(new DebugLine(start, end, color, depthTest, Time.TimeSinceStartup + lifetime));
    }

    public static void DrawRay(Vector3 start, Vector3 direction, Color color, float duration = 0f, bool depthTest = true) =>
        DrawLine(start, start + direction, color, duration, depthTest);

    public static void Clear()
    {
        Lines.Clear();
        drawnCount = 0;
    }

    /// <summary>Before the cameras draw: drops the lines already drawn whose time has run out.</summary>
    internal static void BeginFrame()
    {
        float now = Time.TimeSinceStartup;
        int kept = 0;
        for (int i = 0; i < Lines.Count; i++)
        {
            if (i >= drawnCount || Lines[i].ExpiresAt > now)
            {
                Lines[kept++] = Lines[i];
            }
        }

        Lines.RemoveRange(kept, Lines.Count - kept);
    }

    /// <summary>After the cameras drew: every line now listed has been drawn at least once.</summary>
    internal static void EndFrame() => drawnCount = Lines.Count;
}
