using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ostrel.Benchmarks.UI;
using Ostrel.Engine;
using Ostrel.Platform.Headset;
using Ostrel.Screens;
using Ostrel.UI.Components;
using Ostrel.UI.Core;

namespace Ostrel.Benchmarks.Screens;

/// <summary>
/// A recycler list over 1,000 tiles, mounted in the UI system and scrolled by a scripted touch: one main-thread frame
/// while the finger moves inside a slot (scroll engine, touch controller, the rest of the engine frame), and the
/// UI-thread render of the ring after a whole-slot step.
/// </summary>
[MemoryDiagnoser]
public class RecyclerScrollBenchmarks
{
    private const int Tiles = 1000;

    private sealed class TileProps : KlintUIContainerComponent.Props
    {
        public int tile;
    }

    private readonly ManualClock clock = new();
    private readonly TileProps[] tiles = Enumerable.Range(0, Tiles).Select(i => new TileProps { tile = i }).ToArray();
    private RecyclerListComponent<KlintUIContainerComponent> list = null!;
    private RecyclerListComponent<KlintUIContainerComponent>.Props props = null!;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        KlintUISystem system = UISystemBenchmarkHost.Start(clock);
        HeadsetInput.SetActiveController(HeadsetController.RTrackedRemote);
        props = new RecyclerListComponent<KlintUIContainerComponent>.Props
        {
            itemOffset = 400,
            numItems = 5,
            sizeDelta = new Vector2(1200, 400),
            isHorizontal = true,
            getItemProps = i => i >= 0 && i < Tiles ? tiles[i] : null,
        };
        var tree = system.CreateRenderTree(new SceneNode("bench root"));
        var rootProps = new KlintUIContainerComponent.Props();
        rootProps.children.Add(KlintUISystem.CreateElement<RecyclerListComponent<KlintUIContainerComponent>>("List", props));
        system.RenderTree(tree, KlintUISystem.CreateElement<KlintUIContainerComponent>("Root", rootProps));
        while ((tree.currentRoot?.GetChild("List")?.GetComponent() as RecyclerListComponent<KlintUIContainerComponent>)
               ?.Controller is null)
        {
            UISystemBenchmarkHost.Step(clock);
        }
        list = (RecyclerListComponent<KlintUIContainerComponent>)tree.currentRoot!.GetChild("List")!.GetComponent()!;
        for (int i = 0; i < 30; i++) UISystemBenchmarkHost.Step(clock);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        HeadsetInput.Reset();
        EngineRuntime.Reset(new ManualClock());
    }

    /// <summary>The finger sways a little left and right, so the list moves every frame but stays inside one slot.</summary>
    [Benchmark]
    public void MainThreadScrollFrame()
    {
        frame++;
        HeadsetInput.BeginFrame();
        HeadsetInput.SetTouches(HeadsetController.RTrackedRemote, HeadsetTouch.PrimaryTouchpad);
        HeadsetInput.SetAxis(HeadsetController.RTrackedRemote, HeadsetAxis2D.PrimaryTouchpad,
            new Vector2((frame & 1) == 0 ? 0.2f : 0.201f, 0f));
        UISystemBenchmarkHost.Step(clock);
    }

    /// <summary>What the UI thread does after a whole-slot step: the ring's five slots rendered with their new data.</summary>
    [Benchmark]
    public List<KlintUIElement>? UIThreadRingRender() => list.Render(props);
}
