/*
 * Tests what every UI component inherits: alpha and layer on its scene node, copying of props, the
 * rerender decision and the engine bridge that runs animations. Most tests play the UI system's
 * part by hand, giving a component its element, calling the MainThread_ methods in mount order and
 * then stepping the harness frame by frame. The animation tests depend on that stepping, because
 * requests made between two steps take effect in the order they were issued.
 */
using System.Numerics;
using Ostrel.Engine;
using Ostrel.Tests.UI.Core;
using Ostrel.UI.Components;
using Ostrel.UI.Core;

namespace Ostrel.Tests.UI.Components;

public class KlintUIBaseComponentTests
{
    /// <summary>
    /// Lets a test choose the node type directly. Kind has to be set before mounting, as the props
    /// have no say in it.
    /// </summary>
    private sealed class KindComponent : KlintUIBaseComponent
    {
        public EngineComponentType Kind;
        protected override EngineComponentType GetComponentType(Props? props) => Kind;
    }

    /// <summary>
    /// Exposes the list behind RequiredStores, so a test can change the requirements between two
    /// calls on one instance.
    /// </summary>
    private sealed class StoreAwareComponent : KlintUICompositeComponent
    {
        public List<IKlintStore> Stores = new();
        public override List<IKlintStore> RequiredStores => Stores;
    }

    private sealed class FakeStore : IKlintStore
    {
    }

    /// <summary>
    /// Does the first half of a mount: the element is assigned before MainThread_WillMount, after
    /// which the node exists. MainThread_DidMount is left to the caller, and tests that check alpha
    /// or layer must call it.
    /// </summary>
    private static KindComponent MountedComponent(UITestHarness harness, EngineComponentType kind, KlintUIBaseComponent.Props props)
    {
        var component = new KindComponent { Kind = kind };
        component.mElement = KlintUISystem.CreateElement("e", typeof(KindComponent), props, harness.System);
        component.MainThread_WillMount(props);
        return component;
    }

    /// <summary>
    /// Layer 8 needs both a kind with a collider and curving set to true. A plain IMAGE_MESH stays
    /// on 0 even when curved, and a null flag counts as false.
    /// </summary>
    [Theory]
    [InlineData(EngineComponentType.IMAGE_MESH, true, 0)]
    [InlineData(EngineComponentType.IMAGE_MESH_WITH_COLLIDER, true, 8)]
    [InlineData(EngineComponentType.IMAGE_MESH_WITH_COLLIDER, false, 0)]
    [InlineData(EngineComponentType.IMAGE_MESH_WITH_COLLIDER, null, 0)]
    [InlineData(EngineComponentType.NSIMAGE_MESH_WITH_COLLIDER, true, 8)]
    [InlineData(EngineComponentType.COLLIDER, true, 8)]
    public void OnlyCurvedColliderKindsMoveToTheCurvingLayer(EngineComponentType kind, bool? curved, int layer)
    {
        using var harness = new UITestHarness();
        // Nodes come from the pool, so the test first steps until it has been filled.
        harness.StepUntil(() => harness.Pool.IsPreallocated);
        var props = new KlintUIBaseComponent.Props { enableCurvingShader = curved, alpha = 0.25f };

        var component = MountedComponent(harness, kind, props);
        component.MainThread_DidMount(props);

        var node = component.GetSceneNode()!;
        Assert.Equal(layer, node.Layer);
        Assert.Equal(0.25f, node.GetComponent<AlphaWrapper>()!.alpha);
    }

    [Fact]
    public void AnUpdateWithoutUpdateAlphaKeepsTheAlphaButReevaluatesTheLayer()
    {
        using var harness = new UITestHarness();
        harness.StepUntil(() => harness.Pool.IsPreallocated);
        var props = new KlintUIBaseComponent.Props { alpha = 0.5f };
        var component = MountedComponent(harness, EngineComponentType.COLLIDER, props);
        component.MainThread_DidMount(props);

        // Three fields differ from the mounted props. With updateAlpha off the node keeps 0.5 and
        // not 0.1, while the curving flag, unset before, still moves the collider from layer 0 to
        // 8.
        var next = new KlintUIBaseComponent.Props(props) { alpha = 0.1f, updateAlpha = false, enableCurvingShader = true };
        component.MainThread_OnUpdate(props, next);

        var node = component.GetSceneNode()!;
        Assert.Equal(0.5f, node.GetComponent<AlphaWrapper>()!.alpha);
        Assert.Equal(8, node.Layer);

        component.MainThread_WillUnmount(next);
        Assert.Null(component.GetSceneNode());
        // Unmounting queues the node for release and drops the component's link at once; no step
        // has run yet, so it is still waiting in the queue.
        Assert.Equal(1, harness.Pool.ReleaseQueueCount);
    }

    [Fact]
    public void CopiedPropsLeaveOutStencilRaycastBlockingAndGlobalHandlers()
    {
        Action<KlintUIElement, ButtonEventArgs> click = (_, _) => { };
        Action<KlintUIElement, HoverEventArgs> hover = (_, _) => { };
        var animator = new RecordingAnimator();
        // The fields get values other than their defaults, so one that is lost in copying shows
        // up, as does one that should be left out but is carried over.
        var source = new KlintUIBaseComponent.Props
        {
            stencil = new StencilParams(1, StencilCompare.Always, StencilOperation.Replace),
            blocksRaycast = true,
            globalClickUpEvent = click,
            clickUpEvent = click,
            hoverOnEvent = hover,
            collidable = false,
            colliderPadding = new Vector4(1, 2, 3, 4),
            alpha = 0.3f,
            onMountEngineBridgeAnimator = animator,
            flexStyle = new TesselNode(),
        };
        source.rectTransform.zOrdering = 3;
        source.sizeDelta = new Vector2(40, 50);
        source.flexStyle.Width = 12;

        var copy = new KlintUIBaseComponent.Props(source);

        Assert.Null(copy.stencil);
        Assert.False(copy.blocksRaycast);
        Assert.Null(copy.globalClickUpEvent);
        // The click handler was set both globally and locally. The copy keeps the local one, which
        // is why it reports local events but no global ones.
        Assert.False(copy.HasAnyGlobalEvent);
        Assert.Same(click, copy.clickUpEvent);
        Assert.Same(hover, copy.hoverOnEvent);
        Assert.Same(animator, copy.onMountEngineBridgeAnimator);
        Assert.False(copy.collidable);
        Assert.Equal(new Vector4(1, 2, 3, 4), copy.colliderPadding);
        Assert.Equal(0.3f, copy.alpha);
        Assert.Equal(3, copy.rectTransform.zOrdering);
        Assert.True(copy.HasClickEvent && copy.HasHoverEvent && copy.HasAnyLocalEvent && copy.HasAnyEvent);

        // Changing the copy must leave the source at 40 by 50 and a width of 12: the rect
        // transform and flex style have to be cloned, not shared.
        copy.sizeDelta = new Vector2(1, 1);
        copy.flexStyle!.Width = 99;
        Assert.NotSame(source.rectTransform, copy.rectTransform);
        Assert.Equal(new Vector2(40, 50), source.sizeDelta);
        Assert.Equal(12f.Pt(), source.flexStyle.Width);
    }

    [Fact]
    public void WithoutRequiredStoresAComponentNeverAsksForARerender()
    {
        var plain = new StoreAwareComponent();
        // A changed store alone is not enough, because this component requires none yet.
        plain.storesChanged.Add(new FakeStore());
        Assert.False(plain.ShouldComponentRerender(null));

        // This is a different instance from the changed one, and the answer still turns true: the
        // decision looks at whether both lists have entries, not at whether they hold the same
        // store.
        plain.Stores.Add(new FakeStore());
        Assert.True(plain.ShouldComponentRerender(null));
        plain.storesChanged.Clear();
        Assert.False(plain.ShouldComponentRerender(null));
        Assert.True(plain.ShouldComponentUpdate(null));
    }

    /// <summary>
    /// A second animator with the same name takes the place of the first on the existing bridge.
    /// That leaves one animator, and the replaced one records no more than a single step.
    /// </summary>
    [Fact]
    public void AnimatorsShareOneBridgePerNodeAndReplaceByName()
    {
        using var harness = new UITestHarness();
        harness.StartUI();
        var props = new KlintUIBaseComponent.Props();
        var component = MountedComponent(harness, EngineComponentType.COMPOSITE, props);
        var first = new RecordingAnimator("fade");
        var second = new RecordingAnimator("fade");
        int destroyed = 0;

        component.AnimateOnEngineBridge(first, () => destroyed++);
        var bridge = component.GetEngineBridge();
        component.AnimateOnEngineBridge(second, null);
        harness.Step();

        Assert.Same(bridge, component.GetEngineBridge());
        Assert.Equal(1, bridge!.AnimatorCount);
        Assert.Single(first.Steps);
        Assert.Equal(2, second.Steps.Count);

        // Stopping is a request: the bridge is still alive right after the call and gone after two
        // more steps. The waiter handed in with the replaced animator has by then run exactly
        // once.
        component.StopAnimations();
        Assert.True(EngineObject.IsAlive(bridge));
        harness.Step();
        harness.Step();
        Assert.False(EngineObject.IsAlive(bridge));
        Assert.Null(component.GetEngineBridge());
        Assert.Equal(1, destroyed);
    }

    [Fact]
    public void ABridgeHandedOnByADiffDoesNotUnlinkItsFirstOwnersLaterBridge()
    {
        using var harness = new UITestHarness();
        harness.StartUI();
        var props = new KlintUIBaseComponent.Props();
        var first = MountedComponent(harness, EngineComponentType.COMPOSITE, props);
        first.AnimateOnEngineBridge(new RecordingAnimator(), null);
        var handedOn = first.GetEngineBridge()!;

        // A diff keeps the element: its node and bridge move on, the first component is recycled for another element.
        var successor = new KindComponent { Kind = EngineComponentType.COMPOSITE };
        // The node moves before the bridge, as in a diff. Resetting and remounting the old
        // component then gives it a new node and a second bridge, unrelated to the one handed on.
        successor.TransferNativeComponent(first);
        successor.TransferEngineBridgeFromComponent(first);
        first.ResetForCache();
        first.mElement = KlintUISystem.CreateElement("other", typeof(KindComponent), props, harness.System);
        first.MainThread_WillMount(props);
        first.AnimateOnEngineBridge(new RecordingAnimator(), null);
        var own = first.GetEngineBridge();

        // The end of this bridge must clear the link of its present owner, the successor. If it
        // cleared the component that first created it, the last two assertions would fail.
        handedOn.Stop();
        harness.Step();

        Assert.False(EngineObject.IsAlive(handedOn));
        Assert.Null(successor.GetEngineBridge());
        Assert.NotNull(own);
        Assert.Same(own, first.GetEngineBridge());
    }

    [Fact]
    public void AnAnimationStartedRightAfterTheBridgeWasStoppedRunsToItsEnd()
    {
        using var harness = new UITestHarness();
        harness.StartUI();
        var component = MountedComponent(harness, EngineComponentType.COMPOSITE, new KlintUIBaseComponent.Props());
        component.AnimateOnEngineBridge(new RecordingAnimator("fade"), null);
        var stopped = component.GetEngineBridge()!;
        int ended = 0;
        bool released = false;

        // No step runs between the stop and the next request, so the stopped bridge still exists
        // when the new animation arrives. The animation must not die with it.
        stopped.Stop();
        component.AnimateOnEngineBridge(new AlphaAnimator("fade", new AlphaAnimator.Props
        {
            durationInSeconds = 0.1f, endValue = 1f, callback = _ => ended++,
        }), () => released = true);
        harness.Step();

        Assert.False(EngineObject.IsAlive(stopped));
        // The waiter belongs to the new animation, so the end of the old bridge must not release
        // it.
        Assert.False(released);
        var running = component.GetEngineBridge();
        Assert.True(EngineObject.IsAlive(running));
        harness.StepUntil(() => ended == 1 && released);
        Assert.Null(component.GetEngineBridge());
    }

    /// <summary>
    /// Everything is requested before the first step, so order alone decides what survives. The
    /// stop ends "spin" but not the later "fade"; stopping "pulse" by name ends the recording
    /// animator but not the alpha animator started afterwards under that name. Two callbacks
    /// therefore have to arrive.
    /// </summary>
    [Fact]
    public void StoppingOnTheMainThreadStopsOnlyWhatRanBefore()
    {
        using var harness = new UITestHarness();
        harness.StartUI();
        var component = MountedComponent(harness, EngineComponentType.COMPOSITE, new KlintUIBaseComponent.Props());
        var before = new RecordingAnimator("spin");
        int ended = 0;

        component.AnimateOnEngineBridge(before, null);
        component.StopAnimations();
        component.AnimateOnEngineBridge(new AlphaAnimator("fade", new AlphaAnimator.Props
        {
            durationInSeconds = 0.1f, endValue = 1f, callback = _ => ended++,
        }), null);
        component.AnimateOnEngineBridge(new RecordingAnimator("pulse"), null);
        component.StopAnimation("pulse");
        component.AnimateOnEngineBridge(new AlphaAnimator("pulse", new AlphaAnimator.Props
        {
            durationInSeconds = 0.1f, endValue = 1f, callback = _ => ended++,
        }), null);
        harness.StepUntil(() => ended == 2);

        Assert.Single(before.Steps);
    }

    /// <summary>
    /// Without an element or a mount there is no node to carry a bridge. The waiter is called
    /// before AnimateOnEngineBridge returns, with no step needed, so nobody waits for an animation
    /// that cannot run.
    /// </summary>
    [Fact]
    public void AnimatingAComponentWithoutANodeReleasesTheWaiterAtOnce()
    {
        using var harness = new UITestHarness();
        _ = harness.System;
        var component = new KindComponent { Kind = EngineComponentType.COMPOSITE };
        bool released = false;

        component.AnimateOnEngineBridge(new RecordingAnimator(), () => released = true);

        Assert.True(released);
        Assert.Null(component.GetEngineBridge());
    }
}
