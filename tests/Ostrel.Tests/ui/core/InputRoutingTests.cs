/*
 * Tests the way from a simulated controller ray and button to the handlers of UI elements. The
 * constructor sets up the input state and starts the UI system; Mount shows the panel, Click
 * presses and releases the button, and the handlers write what they receive to a shared log.
 * Expect waits for that log, compares it line by line and empties it, so each call covers only
 * what happened since the one before. Most tests differ just in the props they change through
 * Mount. Two go beyond it: one mounts a scene template served by KeyHandler, the other lists the
 * input providers.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Ostrel.Engine;
using Ostrel.Platform.Headset;
using Ostrel.Services;
using Ostrel.UI.Components;
using Ostrel.UI.Core;
using Element = Ostrel.UI.Core.KlintUISystem.KlintUISystemElement;
using Props = Ostrel.UI.Components.KlintUIContainerComponent.Props;

namespace Ostrel.Tests.UI.Core;

/// <summary>
/// A panel 5 m ahead of the head camera with two overlapping buttons: "front" half a metre nearer than "back".
/// The headset touch pad is the active controller; its button One selects.
/// </summary>
public sealed class InputRoutingTests : IDisposable
{
    private readonly UITestHarness harness = new();
    private readonly FreshStores stores = new();
    /// <summary>
    /// Concurrent, so that handlers may add lines from whichever thread runs them while the test
    /// thread counts and reads.
    /// </summary>
    private readonly ConcurrentQueue<string> log = new();
    private readonly KlintUISystem system;
    /// <summary>
    /// The button state for coming frames. The frame hook reads this field afresh each time it
    /// runs, so a change shows from the next frame on.
    /// </summary>
    private HeadsetButton held;

    /// <summary>
    /// Static input state is cleared first, and the camera rig, the frame hook, the modal context
    /// and the route are in place before the UI starts and begins to use them.
    /// </summary>
    public InputRoutingTests()
    {
        HeadsetInput.Reset();
        BaseVrController.ResetStaticState();
        new SceneNode("CameraRig").AddComponent<HeadsetCameraRig>();
        // Runs early in a frame, so that the controller and its buttons are set before the frame's
        // input is read. BeginFrame comes first, ahead of the new state.
        EngineRuntime.EarlyFrameHooks.Add(() =>
        {
            HeadsetInput.BeginFrame();
            HeadsetInput.SetActiveController(HeadsetController.Touchpad);
            HeadsetInput.SetButtons(HeadsetController.Touchpad, held);
        });
        stores.Modals.SetAppContext(new OstrelAppContext());
        FreshStores.Apply(stores.Routing, FreshStores.Go("/grid"));
        system = harness.StartUI();
    }

    /// <summary>
    /// The harness goes first, so that the UI has been shut down before the stores and the static
    /// headset state it uses are cleared.
    /// </summary>
    public void Dispose()
    {
        harness.Dispose();
        stores.Dispose();
        HeadsetInput.Reset();
    }

    /// <summary>
    /// Joins the names of the hit elements in the order of the targets, such as "front+back", or
    /// gives "none" when nothing was hit.
    /// </summary>
    private static string Names(InputEventArgs args) =>
        args.HasHitItems ? string.Join("+", args.Targets!.Select(t => t.GetName())) : "none";

    /// <summary>
    /// Props for a button whose five handlers each log the element, the event and all targets.
    /// configure runs last, so a test can replace a handler or set a flag on top of the defaults.
    /// </summary>
    private Props Button(string name, float colliderZ, Action<Props>? configure = null)
    {
        var props = new Props { collidable = true, sizeDelta = new Vector2(100, 100), colliderZ = colliderZ };
        props.hoverOnEvent = (e, a) => log.Enqueue($"{e.GetName()} on {Names(a)}");
        props.hoverOffEvent = (e, a) => log.Enqueue($"{e.GetName()} off {Names(a)}");
        props.clickDownEvent = (e, a) => log.Enqueue($"{e.GetName()} down {Names(a)}");
        props.clickUpEvent = (e, a) => log.Enqueue($"{e.GetName()} up {Names(a)}");
        props.holdRepeatEvent = (e, a) => log.Enqueue($"{e.GetName()} repeat {Names(a)}");
        configure?.Invoke(props);
        return props;
    }

    /// <summary>
    /// Kept after Mount so that a test can render a changed element tree into the same render tree.
    /// </summary>
    private KlintUISystem.KlintUISystemRenderTree? tree;

    /// <summary>
    /// Builds a root with both buttons, renders it and returns the mounted elements once both
    /// colliders are enabled. The depth of -50 for the front button comes to half a metre at the
    /// panel's scale of 0.01. The root logs three global events; it has no global hover-off
    /// handler, so the end of a hover adds no global line.
    /// </summary>
    private (Element Root, Element Front, Element Back) Mount(Action<Props>? front = null, Action<Props>? back = null,
        Action<Props>? root = null)
    {
        var frontElement = KlintUISystem.CreateElement<KlintUIColliderComponent>("front", Button("front", -50f, front));
        var backElement = KlintUISystem.CreateElement<KlintUIColliderComponent>("back", Button("back", 0f, back));
        var rootProps = new Props { sizeDelta = new Vector2(400, 400) };
        rootProps.globalHoverOnEvent = (_, a) => log.Enqueue($"global on {Names(a)}");
        rootProps.globalClickDownEvent = (_, a) => log.Enqueue($"global down {Names(a)}");
        rootProps.globalClickUpEvent = (_, a) => log.Enqueue($"global up {Names(a)}");
        root?.Invoke(rootProps);
        rootProps.children.Add(frontElement);
        rootProps.children.Add(backElement);
        var rootElement = KlintUISystem.CreateElement<KlintUIContainerComponent>("root", rootProps);

        var panel = new SceneNode("UI root");
        // Out of sight until every button is ready, so that hover starts in one frame for all of them.
        panel.Transform.Position = new Vector3(0f, 0f, -50f);
        // At this scale a button of 100 units is 1 metre wide.
        panel.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        tree = system.CreateRenderTree(panel);
        system.RenderTree(tree, rootElement);
        // The container renders copies of the child elements it was given.
        Element Child(int i) => (Element)rootElement.children[i];
        // The two buttons and the modal container every root ends with.
        bool Ready(int i) => rootElement.children.Count == 3 && Child(i).state == Element.State.MOUNTED
            && Child(i).component!.GetSceneNode()!.GetComponent<MeshColliderWrapper>()!.Collider!.Enabled;
        harness.StepUntil(() => Ready(0) && Ready(1));
        // Moving the finished panel in front of the camera is what starts the hover that the tests
        // expect as their first lines.
        panel.Transform.Position = new Vector3(0f, 0f, 5f);
        return (rootElement, Child(0), Child(1));
    }

    /// <summary>
    /// Waits until enough lines have come, then runs three more frames so that surplus events show
    /// up too. The comparison covers order and number, and clearing the log gives the next call an
    /// empty start.
    /// </summary>
    private void Expect(params string[] lines)
    {
        harness.StepUntil(() => log.Count >= lines.Length);
        harness.StepFrames(3);
        Assert.Equal(lines, log.ToArray());
        log.Clear();
    }

    /// <summary>
    /// One frame with the button held and one without give a press and a release. The events may
    /// reach the handlers later, so callers wait for them with Expect or StepUntil.
    /// </summary>
    private void Click()
    {
        held = HeadsetButton.One;
        harness.Step();
        held = HeadsetButton.None;
        harness.Step();
    }

    [Fact]
    public void Every_element_under_the_pointer_is_hovered_and_clicked_nearest_first_then_the_global_handlers_run()
    {
        Mount();
        Expect("front on front+back", "back on front+back", "global on front+back");
        Click();
        // The press runs through all its handlers, local then global, before the release begins.
        Expect("front down front+back", "back down front+back", "global down front+back",
            "front up front+back", "back up front+back", "global up front+back");
        Assert.True(system.HasHoveringSceneNodes);
    }

    [Fact]
    public void A_ray_blocking_element_hides_what_lies_behind_it()
    {
        // Blocking cuts the target list itself: the lines name only "front", and the back button
        // gets neither hover nor click.
        Mount(front: p => p.blocksRaycast = true);
        Expect("front on front", "global on front");
        Click();
        Expect("front down front", "global down front", "front up front", "global up front");
    }

    [Fact]
    public void A_collider_that_is_no_element_occludes_every_element_behind_it()
    {
        Mount();
        Expect("front on front+back", "back on front+back", "global on front+back");
        var wall = new SceneNode("wall");
        wall.Transform.Position = new Vector3(0f, 0f, 3f);
        // The wall is 4 by 4 metres and stands 3 metres ahead, in front of the buttons at 4.5 and
        // 5 metres, so the ray meets it first.
        wall.AddComponent<BoxCollider>().Size = new Vector3(4f, 4f, 0.1f);
        // The hover-off lines still name the targets of the hover that ends, not the empty list
        // that replaces it.
        Expect("front off front+back", "back off front+back");
        Click();
        // With no element hit, a click still reaches the global handlers, with no targets.
        Expect("global down none", "global up none");
        EngineRuntime.Destroy(wall);
        Expect("front on front+back", "back on front+back", "global on front+back");
    }

    [Fact]
    public void A_consumed_click_stops_at_its_element_and_a_prevented_global_skips_the_global_handlers()
    {
        // Consuming stops the press before the back button but not its global handler;
        // PreventGlobal does the reverse to the release. Press and release are separate events, so
        // the front button still gets its release.
        Mount(front: p => p.clickDownEvent = (e, a) =>
        {
            log.Enqueue("front down, consumed");
            a.ConsumeEvent();
        }, back: p => p.clickUpEvent = (e, a) =>
        {
            log.Enqueue("back up, global prevented");
            a.PreventGlobal();
        });
        Expect("front on front+back", "back on front+back", "global on front+back");
        Click();
        Expect("front down, consumed", "global down front+back", "front up front+back", "back up, global prevented");
    }

    [Fact]
    public void With_local_events_off_clicks_reach_only_the_global_handlers_without_targets()
    {
        // Clearing the forwarded hits may bring a frame without hover; no global hover handler, so it leaves no trace.
        Mount(front: p => p.hoverOnEvent = (_, a) => a.PreventGlobal(), root: p => p.globalHoverOnEvent = null);
        Expect("back on front+back");
        // Only local delivery is off here: the global handlers still hear the click, but it
        // carries no targets.
        system.SetLocalInputEventsEnabled(false);
        Click();
        Expect("global down none", "global up none");
        system.SetLocalInputEventsEnabled(true);
        system.SetInputEnabled(false);
        // Switching input off ends the hover of both buttons. The front one logs its hover-off
        // although its replaced hover-on handler logged nothing.
        Expect("front off front+back", "back off front+back");
        Click();
        // Nothing is expected, so there is no line to wait for; five frames give a stray event the
        // time to appear.
        harness.StepFrames(5);
        Assert.Empty(log);
        Assert.False(system.HasHitItemsForMainThread());
        system.SetInputEnabled(true);
        Expect("back on front+back");
    }

    [Fact]
    public void Input_switched_off_from_another_thread_while_a_poll_runs_leaves_nothing_hovered()
    {
        Mount();
        Expect("front on front+back", "back on front+back", "global on front+back");
        // The providers are reset on the main thread later; a poll already under way still forwards its hits.
        var uiSide = new Thread(() => system.SetInputEnabled(false));
        uiSide.Start();
        // Joining makes sure the switch has happened before the poll below, which fixes the order
        // of the two without a race.
        Assert.True(uiSide.Join(TimeSpan.FromSeconds(20)));
        system.PollInputOnce();
        // The poll must not bring the old hits back: both hovers end and no new hover follows.
        Expect("front off front+back", "back off front+back");
        Assert.False(system.HasHitItemsForMainThread());
    }

    /// <summary>A modal holding one button, half a metre behind the panel's back button.</summary>
    public sealed class DialogModal : ModalStore.ModalBaseComponent
    {
        /// <summary>
        /// Render is called on a modal created from its type alone, so the test hands the button's
        /// props over through this static field. It has to be set before the modal is shown.
        /// </summary>
        public static KlintUIContainerComponent.Props? Dialog;

        public override List<KlintUIElement>? Render(KlintUIBaseComponent.Props? props) =>
            [KlintUISystem.CreateElement<KlintUIColliderComponent>("dialog", Dialog!)];
    }

    [Fact]
    public void An_open_modal_passes_over_what_lies_outside_it_and_closing_it_resumes_the_hover_from_before()
    {
        // The back button listens to global presses as well, which later shows who hears them: not
        // while the modal is open, but again once it has closed, even though the ray hits only the
        // front button.
        Mount(front: p => p.blocksRaycast = true,
            back: p => p.globalClickDownEvent = (_, a) => log.Enqueue($"back global down {Names(a)}"));
        Expect("front on front", "global on front");

        DialogModal.Dialog = Button("dialog", 50f);
        var modal = stores.Modals.CreatePersistantModal<DialogModal>("dialog", 1, new ModalStore.ModalBaseComponent.Props());
        modal.ShowModal();
        // The ray-blocking front button lies outside the modal: it neither blocks nor gets a hover-off. The tree's
        // root still hears the global events, the back button inside the tree does not.
        Expect("dialog on dialog", "global on dialog");
        Click();
        Expect("dialog down dialog", "global down dialog", "dialog up dialog", "global up dialog");

        modal.HideModal();
        harness.StepUntil(() => !KlintUISystem.IsAnyModalActive());
        harness.StepFrames(5);
        // The front button's hover resumes without a second hover-on, so the log stays empty until
        // the click.
        Assert.Empty(log);
        Click();
        harness.StepUntil(() => log.Count >= 5);
        harness.StepFrames(3);
        // No order among the global handlers is promised.
        Assert.Equal(["back global down front", "front down front", "front up front", "global down front", "global up front"],
            log.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void An_unmounted_element_no_longer_receives_events()
    {
        Mount();
        Expect("front on front+back", "back on front+back", "global on front+back");
        // The new root has a single button and only a global press handler, so no release or hover
        // lines from the root can follow.
        var rootProps = new Props { sizeDelta = new Vector2(400, 400) };
        rootProps.globalClickDownEvent = (_, a) => log.Enqueue($"global down {Names(a)}");
        rootProps.children.Add(KlintUISystem.CreateElement<KlintUIColliderComponent>("back", Button("back", 0f)));
        system.RenderTree(tree!, KlintUISystem.CreateElement<KlintUIContainerComponent>("root", rootProps));
        // Two children means the one remaining button and the modal container; waiting for MOUNTED
        // makes sure the new tree is in place.
        harness.StepUntil(() => tree!.currentRoot is Element { children.Count: 2 } root
            && ((Element)root.children[0]).state == Element.State.MOUNTED);
        // Whether the new back button keeps the old node or is hovered afresh on a new one depends on the diff:
        // wait until a click reaches it, then look at the clicks only.
        harness.StepUntil(() =>
        {
            // Each round empties the log first, so a match can only come from lines written after
            // that point.
            log.Clear();
            Click();
            harness.StepFrames(3);
            return log.Any(line => line.StartsWith("back down", StringComparison.Ordinal));
        });
        // Let the clicks of the polling above land, then click once more on the settled hover.
        harness.Settle();
        log.Clear();
        Click();
        // The targets are down to "back": the removed front button is neither called nor listed,
        // though it lay nearer and was hovered before.
        Expect("back down back", "global down back", "back up back");
    }

    /// <summary>
    /// Takes events for its own scene node and records them as text, with the hover state or the
    /// button included.
    /// </summary>
    private sealed class KeyHandler : KlintUIInteractionHandler
    {
        /// <summary>
        /// Static because the handler that runs sits on a copy of the template, to which the test
        /// holds no reference.
        /// </summary>
        public static readonly ConcurrentQueue<string> Calls = new();

        public override bool HandlesInteractionOnSceneNode(SceneNode node) => node == Node;

        public override void HoverOnEvent(SceneNode node, HoverEventArgs args) => Record($"{node.Name} on {args.State}", args);

        public override void HoverOffEvent(SceneNode node, HoverEventArgs args) => Record($"{node.Name} off {args.State}", args);

        public override void ClickDownEvent(SceneNode node, ButtonEventArgs args) => Record($"{node.Name} down {args.Button}", args);

        public override void ClickUpEvent(SceneNode node, ButtonEventArgs args) => Record($"{node.Name} up {args.Button}", args);

        /// <summary>
        /// Shared by all four callbacks, so each event is also checked to arrive on the main thread
        /// and without element targets, as no UI element was hit.
        /// </summary>
        private static void Record(string call, InputEventArgs args)
        {
            Assert.True(EngineRuntime.IsMainThread);
            Assert.Null(args.Targets);
            Calls.Enqueue(call);
        }
    }

    [Fact]
    public void Nodes_inside_a_mounted_template_are_served_by_their_interaction_handlers_on_the_main_thread()
    {
        // The queue is static and may hold calls from an earlier run.
        KeyHandler.Calls.Clear();
        var template = new SceneNode("Keyboard");
        template.AddComponent<RectTransform>();
        var key = new SceneNode("Key");
        key.Transform.SetParent(template.Transform, false);
        // 100 units at the panel's scale of 0.01 make the key 1 metre wide, enough for the ray
        // straight ahead to hit it.
        key.AddComponent<BoxCollider>().Size = new Vector3(100f, 100f, 1f);
        key.AddComponent<KeyHandler>();
        // Kept out of the scene's queries under an inactive holder; the copy under the element is active.
        var holder = new SceneNode("Templates");
        holder.SetActive(false);
        template.Transform.SetParent(holder.Transform, false);
        var element = KlintUISystem.CreateElement<KlintUITemplateComponent>("keyboard", new KlintUITemplateComponent.Props { template = template });
        var panel = new SceneNode("UI root");
        panel.Transform.Position = new Vector3(0f, 0f, 5f);
        panel.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        system.RenderTree(system.CreateRenderTree(panel), element);
        harness.StepUntil(() => KeyHandler.Calls.Contains("Key on ON"));

        Click();
        harness.StepUntil(() => KeyHandler.Calls.Count >= 3);
        // Putting the panel behind the camera takes the key off the ray, which is what brings the
        // hover-off as the fourth call.
        panel.Transform.Position = new Vector3(0f, 0f, -50f);
        harness.StepUntil(() => KeyHandler.Calls.Count >= 4);
        // Exactly four calls also show that the inactive original of the template received none.
        Assert.Equal(["Key on ON", "Key down SELECT", "Key up SELECT", "Key off OFF"], KeyHandler.Calls.ToArray());
        Assert.Empty(log);
    }

    [Fact]
    public void Raw_hover_events_and_other_event_types_are_dropped_and_routing_goes_on()
    {
        Mount(front: p => p.blocksRaycast = true);
        Expect("front on front", "global on front");
        // Three events that routing does not pass on: a raw hover, a plain event without a
        // subtype, and a raw click whose state is built by hand. They are queued ahead of a real
        // click to show that they do not hold it up.
        system.QueueInputEvent(new RawInputHoverEventArgs());
        system.QueueInputEvent(new InputEventArgs(null));
        system.QueueInputEvent(new RawInputClickEventArgs
        {
            ClickState = new DefaultClickState(VirtualStates.CLICK, VirtualButtons.SELECT, true, false),
        });
        Click();
        // These are the lines of a single press and release, so the queued events added none of
        // their own.
        Expect("front down front", "global down front", "front up front", "global up front");
    }

    [Fact]
    public void Init_keeps_the_enabled_providers_in_factory_order_and_the_gaze_provider()
    {
        // The comparison is ordered, so it fixes both which providers are kept and the sequence
        // they are in. The gaze provider is in the list and can also be reached through its own
        // property.
        Assert.Equal([typeof(GamepadInputProvider), typeof(GazeInputProvider), typeof(ShellVrControllerInputProvider),
            typeof(ShellVrHmdInputProvider)], system.InputProviders.Select(p => p.GetType()));
        Assert.All(system.InputProviders, p => Assert.True(p.IsActive));
        Assert.IsType<GazeInputProvider>(system.GazeProvider);
    }
}
