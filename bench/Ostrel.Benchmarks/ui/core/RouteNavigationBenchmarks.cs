/*
 * Drives the UI system frame by frame and counts the frames from a simulated button press on the
 * grid to the moment the profile route's handler is visible. Setup builds the input hook, camera
 * rig, render tree and routes; AppRoot then renders one route element for each route. ReturnToGrid
 * must run before ClickToProfile, because the click is sent at once and relies on the button
 * already being hovered. The benchmark and the views meet in shared fields: the hook reads the
 * held button each frame, and the button's hover handler sets the hovered flag.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ostrel.Engine;
using Ostrel.Platform.Headset;
using Ostrel.UI.Components;
using Ostrel.UI.Core;

namespace Ostrel.Benchmarks.UI.Core;

/// <summary>
/// A click on a grid button whose handler navigates to a profile route, through input routing, until the profile
/// handler's node is visible. Frames are paced at the headset's 72 Hz, so that the UI system thread gets a real
/// frame's time between main-thread frames; the frame count is written to the log once.
/// </summary>
[MemoryDiagnoser]
public class RouteNavigationBenchmarks
{
    private readonly ManualClock clock = new();
    private KlintUISystem system = null!;
    private KlintUISystem.KlintUISystemRenderTree tree = null!;
    /// <summary>
    /// Read by the early-frame hook, so a new value takes effect on the next step.
    /// </summary>
    private HeadsetButton held;
    private const double FrameSeconds = 1.0 / 72.0;
    private readonly System.Diagnostics.Stopwatch pace = new();

    /// <summary>
    /// Static because AppRoot and GridView are created by the UI system and hold no reference to
    /// the benchmark.
    /// </summary>
    private static Route grid = null!;
    private static Route profile = null!;
    /// <summary>
    /// Volatile so that the wait in ReturnToGrid sees the write even when the hover handler runs on
    /// another thread.
    /// </summary>
    private static volatile bool buttonHovered;

    [GlobalSetup]
    public void Setup()
    {
        system = UISystemBenchmarkHost.Start(clock);
        HeadsetInput.Reset();
        BaseVrController.ResetStaticState();
        new SceneNode("CameraRig").AddComponent<HeadsetCameraRig>();
        EngineRuntime.EarlyFrameHooks.Add(() =>
        {
            HeadsetInput.BeginFrame();
            HeadsetInput.SetActiveController(HeadsetController.Touchpad);
            HeadsetInput.SetButtons(HeadsetController.Touchpad, held);
        });
        var cache = KlintUIAppContext.AppKlintPathCache;
        grid = new Route(cache, "grid");
        profile = new Route(cache, "/", "profile", [Route.GetAsRequiredParam("profileId")]);
        var panel = new SceneNode("UI root");
        panel.Transform.Position = new Vector3(0f, 0f, 5f);
        // At this scale the 100 by 40 button is about 1 by 0.4 world units.
        panel.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        tree = system.CreateRenderTree(panel);
        system.RenderTree(tree, KlintUISystem.CreateElement<AppRoot>("app", new KlintUIBaseComponent.Props()));
        system.GoToRouteImmediate(grid);
        // The logged click needs the same starting state as a measured one: grid visible, button
        // hovered.
        ReturnToGrid();
        Console.WriteLine("Frames from the click to the profile's first visible frame: " + ClickToProfile());
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        EngineRuntime.Reset(new ManualClock());
        HeadsetInput.Reset();
    }

    /// <summary>
    /// An iteration setup makes BenchmarkDotNet use one invocation per iteration by default, so
    /// each measured click starts from the grid.
    /// </summary>
    [IterationSetup]
    public void ReturnToGrid()
    {
        if (!string.Equals(StoreFactory.Instance.Get<RoutingStore>()!.CurrentUrl, grid.GenerateURI(), StringComparison.Ordinal))
        {
            system.GoToRoute(grid, run: true, addToBackHistory: false, clearBackHistory: true);
        }
        // Cleared before the wait, so a hover left from the previous iteration can't pass for a
        // new one.
        buttonHovered = false;
        int frames = 0;
        while (!(IsVisible(RoutePath(GridName, ButtonName)) && buttonHovered))
        {
            // These steps are unpaced; the limit turns a grid that never returns into an error
            // instead of a hang.
            if (++frames > 10_000)
            {
                throw new InvalidOperationException("the grid did not come back");
            }
            UISystemBenchmarkHost.Step(clock);
        }
    }

    [Benchmark]
    public int ClickToProfile()
    {
        pace.Restart();
        held = HeadsetButton.One;
        // The button is down for frame 0 only, because the handler acts on release. That frame is
        // counted too: if the profile shows after steps 1 and 2, the result is 3.
        PacedStep(0);
        held = HeadsetButton.None;
        int frames = 1;
        while (!IsVisible(RoutePath(ProfileName)))
        {
            PacedStep(frames);
            frames++;
        }
        return frames;
    }

    /// <summary>
    /// Waits until the frame's slot since the click, e.g. 41.7 ms for index 3, then steps. A late
    /// frame starts at once. Spinning avoids the coarse wake-up of a sleep.
    /// </summary>
    private void PacedStep(int frameIndex)
    {
        double frameStart = frameIndex * FrameSeconds;
        while (pace.Elapsed.TotalSeconds < frameStart)
        {
            Thread.SpinWait(64);
        }
        UISystemBenchmarkHost.Step(clock);
    }

    private const string GridName = "f:/grid";
    private const string ProfileName = "f:/profile/:profileId";
    private const string ButtonName = "open profile";

    /// <summary>
    /// Follows the names down from the root; once one is missing the result stays null, which
    /// IsVisible treats as not visible.
    /// </summary>
    private KlintUIElement? RoutePath(params string[] names)
    {
        KlintUIElement? element = tree.currentRoot;
        foreach (string name in names)
        {
            element = element == null ? null : FindChild(element, name);
        }
        return element;
    }

    // Route handlers sit under their route element, one level down.
    private static KlintUIElement? FindChild(KlintUIElement parent, string name)
    {
        foreach (var child in parent.GetChildren())
        {
            if (child.GetName() == name)
            {
                return child;
            }
            foreach (var grandChild in child.GetChildren())
            {
                if (grandChild.GetName() == name)
                {
                    return grandChild;
                }
            }
        }
        return null;
    }

    /// <summary>
    /// Mounting alone isn't enough: the component's node must also have an AlphaWrapper that is
    /// switched visible.
    /// </summary>
    private static bool IsVisible(KlintUIElement? element) =>
        element is KlintUISystem.KlintUISystemElement { state: KlintUISystem.KlintUISystemElement.State.MOUNTED } mounted
        && mounted.component?.GetSceneNode()?.GetComponent<AlphaWrapper>()?.visible == true;

    public sealed class AppRoot : KlintUICompositeComponent
    {
        public override List<IKlintStore> RequiredStores => new() { StoreFactory.Instance.Get<RoutingStore>()! };

        public override List<KlintUIElement>? Render(KlintUIBaseComponent.Props? props) =>
        [
            KlintUISystem.CreateRoute<GridView>(grid.FullPathPattern, new KlintRouteHandler.Props()),
            KlintUISystem.CreateRoute<KlintRouteHandler>(profile.FullPathPattern, new KlintRouteHandler.Props()),
        ];
    }

    public sealed class GridView : KlintRouteHandler
    {
        public override List<KlintUIElement>? Render(KlintUIBaseComponent.Props? props)
        {
            var button = new KlintUIContainerComponent.Props
            {
                collidable = true,
                sizeDelta = new Vector2(100, 40),
                hoverOnEvent = static (_, _) => buttonHovered = true,
                clickUpEvent = static (_, args) =>
                {
                    if (args.Button == VirtualButtons.SELECT)
                    {
                        KlintUISystem.Current.GoToRoute(profile, true, true, false, 7);
                    }
                },
            };
            return [KlintUISystem.CreateElement<KlintUIColliderComponent>(ButtonName, button)];
        }
    }
}
