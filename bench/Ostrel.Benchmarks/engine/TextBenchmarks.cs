/*
 * Times the measuring and mesh building of one text label. Setup creates the label, sets its box
 * and style, and builds its mesh with both sample texts. The benchmarks share that label and one
 * toggle: those that need a change flip the toggle first, so two calls in a row never assign the
 * same value. The plain measuring ones leave the label untouched.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ostrel.Engine;

namespace Ostrel.Benchmarks.Text;

/// <summary>
/// A 200-character wrapped label: measuring its preferred size (what layout asks of every text) and
/// rebuilding its mesh after a text change or a resize (what the main thread pays per changed label).
/// </summary>
[MemoryDiagnoser]
public class TextBenchmarks
{
    private const string First =
        "Watch together with friends in a shared room, react with a tap and see every comment as it arrives. " +
        "New videos and photos from the creators you follow appear here first, sorted by what is popular now.";

    private const string Second =
        "Pick a photo or a video to open it around you, look around to explore it and press back to return. " +
        "Rooms keep playing while you browse, so you can come back at any time and carry on where you left.";

    private TextMeshRenderer label = null!;
    private RectTransform rect = null!;
    private bool flip;

    [GlobalSetup]
    public void Setup()
    {
        EngineRuntime.Reset(new ManualClock());
        var node = new SceneNode("Label");
        label = node.AddComponent<TextMeshRenderer>();
        // Taken after the text component is on the node; the cast throws if the node's transform
        // is not a RectTransform.
        rect = (RectTransform)node.Transform;
        rect.SizeDelta = new Vector2(600f, 400f);
        label.FontSize = 360f;
        label.Alignment = TextAlignment.Center;
        label.OverflowMode = TextOverflowMode.Ellipsis;
        // Both texts pass through a full build here, so what the label does only on first meeting
        // them stays out of the timings.
        label.Text = First;
        label.ForceMeshUpdate();
        label.Text = Second;
        label.ForceMeshUpdate();
        label.MeasurePreferred(600f, float.PositiveInfinity);
    }

    [Benchmark(Baseline = true)]
    public Vector2 MeasurePreferred() => label.MeasurePreferred(600f, float.PositiveInfinity);

    [Benchmark]
    public Vector2 MeasureUnlimitedWidth() => label.MeasurePreferred(float.PositiveInfinity, float.PositiveInfinity);

    [Benchmark]
    public Vector2 ChangeTextAndMeasure()
    {
        // Alternates the two texts; assigning the same one twice might leave nothing to recompute.
        flip = !flip;
        label.Text = flip ? First : Second;
        return label.MeasurePreferred(600f, float.PositiveInfinity);
    }

    [Benchmark]
    public int ChangeTextAndRebuildMesh()
    {
        flip = !flip;
        label.Text = flip ? First : Second;
        label.ForceMeshUpdate();
        return label.Mesh.VertexCount;
    }

    [Benchmark]
    public int ResizeAndRebuildMesh()
    {
        flip = !flip;
        // Switches between widths of 600 and 580 with the text unchanged, so only the box gives a
        // reason to lay it out again.
        rect.SizeDelta = new Vector2(flip ? 600f : 580f, 400f);
        label.ForceMeshUpdate();
        return label.Mesh.VertexCount;
    }

    [Benchmark]
    public int ChangeAlpha()
    {
        flip = !flip;
        // Changes neither text nor box, which isolates what a rebuild costs after an alpha change.
        label.Alpha = flip ? 0.5f : 1f;
        label.ForceMeshUpdate();
        return label.Mesh.VertexCount;
    }
}
