using System.Diagnostics;
using System.Numerics;
using Ostrel.Engine;
using Ostrel.Foundation;
using Ostrel.UI.Core;

namespace Ostrel.UI.Components;

/// <summary>
/// Development aid: times every re-render of an element tree, counts what it added, removed and updated, and when
/// switched on outlines those scene nodes for a second. Counting runs on the UI system thread inside one diff at a
/// time; drawing runs on the main thread on a list the system thread has let go of.
/// </summary>
public class KlintUIDebugVisualizer : Singleton<KlintUIDebugVisualizer>
{
    public static readonly Color ADDED_COLOR = new(0f, 1f, 0f, 0.75f);
    public static readonly Color REMOVED_COLOR = new(1f, 0f, 0f, 0.75f);
    public static readonly Color UPDATED_COLOR = new(1f, 0f, 1f, 0.75f);

    public const float UPDATE_RECTANGLE_DISPLAY_SECONDS = 1f;

    public bool showUpdateRectangles;
    public int elementsAdded;
    public int elementsRemoved;
    public int elementsUpdated;
    public List<(SceneNode node, Color color)> elementsToDraw = new();
    private readonly Stopwatch updateTimer = new();
    private readonly Vector3[] corners = new Vector3[4];

    public void StartUpdate()
    {
        elementsAdded = 0;
        elementsRemoved = 0;
        elementsUpdated = 0;
        // A list handed to the main thread was already replaced by FinishUpdate; this one is ours to reuse.
        elementsToDraw.Clear();
        updateTimer.Restart();
    }

    public void AddSceneNode(SceneNode? node) => Count(node, ADDED_COLOR, ref elementsAdded);

    public void RemoveSceneNode(SceneNode? node) => Count(node, REMOVED_COLOR, ref elementsRemoved);

    public void UpdateSceneNode(SceneNode? node) => Count(node, UPDATED_COLOR, ref elementsUpdated);

    public void FinishUpdate()
    {
        updateTimer.Stop();
        // Every diff ends here: build the summary only when debug lines are logged at all.
        if (Lumberjack.Level.Debug >= Lumberjack.LogLevel)
        {
            Lumberjack.D(Tags.KLINTUI, Summary(updateTimer.ElapsedMilliseconds));
        }
        if (!showUpdateRectangles)
        {
            return;
        }
        var toDraw = elementsToDraw;
        elementsToDraw = new List<(SceneNode node, Color color)>();
        KlintUISystem.RunOnMainThread(() => MainThread_DrawUpdateRectangles(toDraw));
    }

    /// <summary>The text logged at the end of a diff.</summary>
    public string Summary(long elapsedMilliseconds) =>
        "Render took " + elapsedMilliseconds + " ms to add " + elementsAdded + " remove " + elementsRemoved + " and update "
        + elementsUpdated + " elements (" + (elementsAdded + elementsRemoved + elementsUpdated) + " total)";

    public bool ToggleShowingUpdateRectangles()
    {
        showUpdateRectangles = !showUpdateRectangles;
        return showUpdateRectangles;
    }

    public void MainThread_DrawUpdateRectangles(List<(SceneNode node, Color color)> toDraw)
    {
        foreach (var (node, color) in toDraw)
        {
            if (EngineObject.IsAlive(node) && node.Transform is RectTransform rect)
            {
                rect.GetWorldCorners(corners);
                DrawBounds(corners, color, UPDATE_RECTANGLE_DISPLAY_SECONDS);
            }
        }
    }

    /// <summary>The closed outline corner 0, 1, 2, 3 and back to 0, hidden behind nearer geometry.</summary>
    public static void DrawBounds(ReadOnlySpan<Vector3> corners, Color color, float displayTime)
    {
        if (corners.Length < 4)
        {
            return;
        }
        for (int i = 0; i < 4; i++)
        {
            DebugLines.DrawLine(corners[i], corners[(i + 1) % 4], color, displayTime, depthTest: true);
        }
    }

    public static void DrawNormal(Vector3 center, Vector3 normal, Color color) =>
        DebugLines.DrawRay(center, normal, color, Time.DeltaTime);

    public static void DrawPivot(Vector3 position, Color color)
    {
        const float d = 0.05f;
        DebugLines.DrawLine(new Vector3(position.X - d, position.Y - d, position.Z), new Vector3(position.X + d, position.Y + d, position.Z),
            color, Time.DeltaTime);
        DebugLines.DrawLine(new Vector3(position.X + d, position.Y - d, position.Z), new Vector3(position.X - d, position.Y + d, position.Z),
            color, Time.DeltaTime);
    }

    public static void DrawCenter(Vector3 position, Color color)
    {
        const float d = 0.06f;
        DebugLines.DrawLine(new Vector3(position.X - d, position.Y, position.Z), new Vector3(position.X + d, position.Y, position.Z),
            color, Time.DeltaTime);
        DebugLines.DrawLine(new Vector3(position.X, position.Y - d, position.Z), new Vector3(position.X, position.Y + d, position.Z),
            color, Time.DeltaTime);
    }

    protected override void OnSingletonDestroy()
    {
    }

    private void Count(SceneNode? node, Color color, ref int counter)
    {
        if (showUpdateRectangles && EngineObject.IsAlive(node))
        {
            elementsToDraw.Add((node!, color));
        }
        counter++;
    }
}
