/*
 * Turns the scene nodes under the gaze into hover and click calls on mounted elements, and into
 * queued main-thread calls for nodes that belong to no element. HandleHoverInputs takes a copy of
 * the forwarded hits, cuts it down to the nodes that count as hovered and compares them with the
 * set remembered from earlier passes. HandleClickInputEvent copies no hits of its own: it works
 * from those of the last hover pass, so hover has to run first for a click to reach anything
 * local. The node sets and element lists are fields reused from call to call, which is why they
 * must be empty again when a pass ends.
 */
using System.Runtime.CompilerServices;
using Ostrel.Engine;
using Ostrel.Foundation;
using Ostrel.UI.Components;

namespace Ostrel.UI.Core;

/// <summary>
/// Input routing on the UI system thread: hover is derived from the forwarded gaze hits once per frame batch, and
/// clicks go to the hovered elements, local handlers first, then the global ones.
/// </summary>
internal sealed class KlintUIInputRouter
{
    private const int INPUT_PREALLOCATED_SIZE = KlintUISystem.INPUT_PREALLOCATED_SIZE;

    private readonly KlintUIActionQueues queues;
    private readonly KlintUISceneNodeRegistry sceneNodes;
    private readonly KlintUIInputProviders providers;

    /// <summary>
    /// Hits of the last hover pass, nearest first. Only HandleHoverInputs refills it; clicks read
    /// it again as it stands.
    /// </summary>
    private readonly List<SceneNode> gazeInputHitSceneNodes = new(INPUT_PREALLOCATED_SIZE);
    private readonly OrderedSceneNodeSet hoveringSceneNodes = new(INPUT_PREALLOCATED_SIZE);
    /// <summary>
    /// Nodes that have been told hover on, kept apart for the times without and with an active
    /// modal. The set not in use keeps its contents until the modal state changes back, and is
    /// compared with the hits again then.
    /// </summary>
    private readonly OrderedSceneNodeSet alreadyHoveredOnSceneNodesNormal = new(INPUT_PREALLOCATED_SIZE);
    private readonly OrderedSceneNodeSet alreadyHoveredOnSceneNodesModal = new(INPUT_PREALLOCATED_SIZE);
    /// <summary>
    /// Collects the nodes to remove or add while a loop runs, so that the remembered set is not
    /// changed while it is being enumerated.
    /// </summary>
    private readonly OrderedSceneNodeSet alreadyHoveredOnSceneNodesDiffTemp = new(INPUT_PREALLOCATED_SIZE);
    private readonly List<KlintUIElement> elementsToCallHoverOff = new(INPUT_PREALLOCATED_SIZE);
    private readonly List<KlintUIElement> elementsToCallHoverOn = new(INPUT_PREALLOCATED_SIZE);
    private readonly List<KlintUIElement> elementsToCallClick = new(INPUT_PREALLOCATED_SIZE);

    /// <summary>
    /// Volatile so that the UI system thread sees a change made on another thread at its next read.
    /// </summary>
    private volatile bool isLocalInputEventsEnabled = true;

    // One handler map per kind of input event, each element's handler taken from its props.
    public readonly KlintUISystem.EventAction<HoverEventArgs> globalHoverOnEvent = new();
    public readonly KlintUISystem.EventAction<HoverEventArgs> globalHoverOffEvent = new();
    public readonly KlintUISystem.EventAction<ButtonEventArgs> globalClickDownEvent = new();
    public readonly KlintUISystem.EventAction<ButtonEventArgs> globalClickUpEvent = new();
    public readonly KlintUISystem.EventAction<ButtonEventArgs> globalHoldRepeatEvent = new();
    public readonly KlintUISystem.EventAction<HoverEventArgs> hoverOnEvent = new();
    public readonly KlintUISystem.EventAction<HoverEventArgs> hoverOffEvent = new();
    public readonly KlintUISystem.EventAction<ButtonEventArgs> clickDownEvent = new();
    public readonly KlintUISystem.EventAction<ButtonEventArgs> clickUpEvent = new();
    public readonly KlintUISystem.EventAction<ButtonEventArgs> holdRepeatEvent = new();

    public KlintUIInputRouter(KlintUIActionQueues queues, KlintUISceneNodeRegistry sceneNodes, KlintUIInputProviders providers)
    {
        this.queues = queues;
        this.sceneNodes = sceneNodes;
        this.providers = providers;
    }

    public bool IsLocalInputEventsEnabled => isLocalInputEventsEnabled;

    /// <summary>
    /// With local events off, hover skips the elements' own handlers and goes straight to the
    /// global ones, and clicks reach the global handlers with an empty element list. Hover for
    /// template nodes is still queued, but their clicks are not.
    /// </summary>
    public void SetLocalInputEventsEnabled(bool shouldEnable)
    {
        if (!shouldEnable)
        {
            providers.ClearForwardedHits();
        }
        isLocalInputEventsEnabled = shouldEnable;
    }

    // ----- subscriptions -----

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void SubscribeAllEvents(KlintUISystem.KlintUISystemElement element)
    {
        // Handlers are read from the props at this call, so a different handler put there later is
        // not picked up until the element is subscribed again. A new kind of event needs a line
        // both here and in UnsubscribeAllEvents.
        var props = element.props;
        if (props == null)
        {
            return;
        }
        globalHoverOnEvent.Subscribe(element, props.globalHoverOnEvent);
        globalHoverOffEvent.Subscribe(element, props.globalHoverOffEvent);
        globalClickDownEvent.Subscribe(element, props.globalClickDownEvent);
        globalClickUpEvent.Subscribe(element, props.globalClickUpEvent);
        globalHoldRepeatEvent.Subscribe(element, props.globalHoldRepeatEvent);
        hoverOnEvent.Subscribe(element, props.hoverOnEvent);
        hoverOffEvent.Subscribe(element, props.hoverOffEvent);
        clickDownEvent.Subscribe(element, props.clickDownEvent);
        clickUpEvent.Subscribe(element, props.clickUpEvent);
        holdRepeatEvent.Subscribe(element, props.holdRepeatEvent);
    }

    // Removes the element from all ten handler maps (on unmount, and when a diff replaces it).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void UnsubscribeAllEvents(KlintUISystem.KlintUISystemElement element)
    {
        // Goes by the element alone and not by its props, so it also covers handlers that came
        // from props replaced since.
        globalHoverOnEvent.Unsubscribe(element);
        globalHoverOffEvent.Unsubscribe(element);
        globalClickDownEvent.Unsubscribe(element);
        globalClickUpEvent.Unsubscribe(element);
        globalHoldRepeatEvent.Unsubscribe(element);
        hoverOnEvent.Unsubscribe(element);
        hoverOffEvent.Unsubscribe(element);
        clickDownEvent.Unsubscribe(element);
        clickUpEvent.Unsubscribe(element);
        holdRepeatEvent.Unsubscribe(element);
    }

    // ----- UI system thread: hover -----

    public bool HasHoveringSceneNodes => hoveringSceneNodes.Count > 0;

    private OrderedSceneNodeSet GetAlreadyHoveredOnSceneNodes() =>
        KlintUIModalRouter.IsAnyModalActive() ? alreadyHoveredOnSceneNodesModal : alreadyHoveredOnSceneNodesNormal;

    /// <summary>
    /// Walks the hits from the nearest outwards and stops at the first node that hides the rest.
    /// With hits A, B, C, all elements, no modal and only B blocking raycasts, the result is A and
    /// B.
    /// </summary>
    private void GetHoveringSceneNodes()
    {
        bool modalActive = KlintUIModalRouter.IsAnyModalActive();
        hoveringSceneNodes.Clear();
        for (int i = 0; i < gazeInputHitSceneNodes.Count; i++)
        {
            SceneNode node = gazeInputHitSceneNodes[i];
            KlintUISystem.KlintUISystemElement? element = sceneNodes.Get(node);
            // Tested before the modal filter, so a node without an element is taken, and ends the
            // walk, even while a modal is active.
            if (element == null)
            {
                // A collider that is no element hides everything behind it.
                hoveringSceneNodes.Add(node);
                return;
            }
            // While a modal is active, an element outside it is passed over entirely: it is not
            // hovered, and its blocksRaycast does not hide what lies behind it.
            if (!modalActive || KlintUIModalRouter.IsModalDescendant(element))
            {
                hoveringSceneNodes.Add(node);
                if (element.props is { blocksRaycast: true })
                {
                    return;
                }
            }
        }
    }

    /// <summary>
    /// Reports only differences, hover off before hover on. If A and B were hovered and the hits
    /// now give B and C, A gets off, C gets on, B hears nothing, and B and C are remembered.
    /// </summary>
    public void HandleHoverInputs()
    {
        providers.CopyForwardedHits(gazeInputHitSceneNodes);
        GetHoveringSceneNodes();
        OrderedSceneNodeSet already = GetAlreadyHoveredOnSceneNodes();
        try
        {
            foreach (SceneNode node in already)
            {
                if (hoveringSceneNodes.Contains(node))
                {
                    continue;
                }
                KlintUISystem.KlintUISystemElement? element = sceneNodes.Get(node);
                if (element != null)
                {
                    // The skip also passes over the diff below, so an unmounted element gets no
                    // hover off and stays in the remembered set for the next pass to look at
                    // again.
                    if (element.state != KlintUISystem.KlintUISystemElement.State.MOUNTED)
                    {
                        continue;
                    }
                    elementsToCallHoverOff.Add(element);
                }
                else
                {
                    QueueInteractionHover(node, HoverStates.OFF);
                }
                alreadyHoveredOnSceneNodesDiffTemp.Add(node);
            }
            // The set is brought up to date before any handler runs. If a handler throws out of
            // this method, these nodes are not reported off twice, and the hover-on half, not yet
            // recorded, is made up by the next pass.
            already.RemoveAllIn(alreadyHoveredOnSceneNodesDiffTemp);
            alreadyHoveredOnSceneNodesDiffTemp.Clear();
            MaybeEmitHoverEventForElements(elementsToCallHoverOff, hoverOffEvent, globalHoverOffEvent, HoverStates.OFF);

            foreach (SceneNode node in hoveringSceneNodes)
            {
                if (already.Contains(node))
                {
                    continue;
                }
                KlintUISystem.KlintUISystemElement? element = sceneNodes.Get(node);
                if (element != null)
                {
                    // Not recorded as hovered either, so the element gets its hover on in a later
                    // pass if it is mounted and still hit by then.
                    if (element.state != KlintUISystem.KlintUISystemElement.State.MOUNTED)
                    {
                        continue;
                    }
                    elementsToCallHoverOn.Add(element);
                }
                else
                {
                    QueueInteractionHover(node, HoverStates.ON);
                }
                alreadyHoveredOnSceneNodesDiffTemp.Add(node);
            }
            already.AddAll(alreadyHoveredOnSceneNodesDiffTemp);
            alreadyHoveredOnSceneNodesDiffTemp.Clear();
            MaybeEmitHoverEventForElements(elementsToCallHoverOn, hoverOnEvent, globalHoverOnEvent, HoverStates.ON);
        }
        finally
        {
            // Needed when an exception cuts the pass short: anything left in these shared lists
            // would be reported again by the next pass.
            elementsToCallHoverOff.Clear();
            elementsToCallHoverOn.Clear();
            alreadyHoveredOnSceneNodesDiffTemp.Clear();
        }
    }

    /// <summary>
    /// Offers a node without an element to the template handlers. Each one that claims the node
    /// gets the event, not just the first. The claim is asked for on the calling thread; only the
    /// hover call itself moves to the main thread, with null in place of the element list.
    /// </summary>
    private void QueueInteractionHover(SceneNode node, HoverStates state)
    {
        foreach (KlintUIInteractionHandler handler in sceneNodes.GetTemplateInteractables())
        {
            if (!handler.HandlesInteractionOnSceneNode(node))
            {
                continue;
            }
            var args = new HoverEventArgs(null, state);
            if (state == HoverStates.ON)
            {
                queues.QueueRunnableOnMainThread(() => handler.HoverOnEvent(node, args));
            }
            else
            {
                queues.QueueRunnableOnMainThread(() => handler.HoverOffEvent(node, args));
            }
        }
    }

    /// <summary>
    /// Runs the local handler of each element, then one global event for the whole list, unless any
    /// local handler prevented it. An empty list causes no global event, and the list is empty
    /// again on every normal return.
    /// </summary>
    private void MaybeEmitHoverEventForElements(List<KlintUIElement> elements, KlintUISystem.EventAction<HoverEventArgs> hoverEvent,
        KlintUISystem.EventAction<HoverEventArgs> globalHoverEvent, HoverStates state)
    {
        if (elements.Count == 0)
        {
            return;
        }
        if (isLocalInputEventsEnabled)
        {
            bool preventGlobal = false;
            foreach (KlintUIElement element in elements)
            {
                // The compound assignment does not short-circuit, so the remaining elements still
                // get their hover event after one has prevented the global one.
                preventGlobal |= EmitHoverEvent(hoverEvent, elements, element, state);
            }
            if (preventGlobal)
            {
                elements.Clear();
                return;
            }
        }
        globalHoverEvent.RunAsGlobal(new HoverEventArgs(elements, state));
        elements.Clear();
    }

    private static bool EmitHoverEvent(KlintUISystem.EventAction<HoverEventArgs> hoverEvent, List<KlintUIElement> elements, KlintUIElement element,
        HoverStates state)
    {
        // Fresh args for each element, so the answer read back belongs to this element's handler
        // and does not carry over to the next.
        var args = new HoverEventArgs(elements, state);
        hoverEvent.RunOnTarget(args, element);
        return args.ShouldPreventGlobal;
    }

    // ----- UI system thread: clicks -----

    public void HandleSystemInputEvent(InputEventArgsBase? args)
    {
        // Compares the exact type, so null and derived event types are ignored without a log
        // entry.
        if (args?.GetType() == typeof(RawInputClickEventArgs))
        {
            HandleClickInputEvent((RawInputClickEventArgs)args);
        }
        else if (args?.GetType() == typeof(RawInputHoverEventArgs))
        {
            Lumberjack.W(Tags.KLINTUI, "Invalid Hover event");
        }
    }

    /// <summary>
    /// Delivers a click to local handlers first and then to the global handler for its state.
    /// Hovered nodes are worked out again because the modal state may have changed since the last
    /// hover pass.
    /// </summary>
    public void HandleClickInputEvent(RawInputClickEventArgs raw)
    {
        try
        {
            // A missing ClickState counts as inactive, which calls no local handler and ends in
            // the warning of the global switch below.
            VirtualStates state = raw.ClickState?.State ?? VirtualStates.INACTIVE;
            bool isActive = raw.ClickState?.IsActive ?? false;
            if (isLocalInputEventsEnabled)
            {
                GetHoveringSceneNodes();
                OrderedSceneNodeSet already = GetAlreadyHoveredOnSceneNodes();
                foreach (SceneNode node in hoveringSceneNodes)
                {
                    // Only nodes that have already been told hover on take a click. Just after a
                    // modal opens, its elements are therefore left out until a hover pass has
                    // recorded them.
                    if (!already.Contains(node))
                    {
                        continue;
                    }
                    KlintUISystem.KlintUISystemElement? element = sceneNodes.Get(node);
                    if (element != null)
                    {
                        if (element.state == KlintUISystem.KlintUISystemElement.State.MOUNTED)
                        {
                            elementsToCallClick.Add(element);
                        }
                    }
                    else if (isActive)
                    {
                        // Queued during this walk, before any local element handler runs, so an
                        // element that consumes the click or prevents the global event does not
                        // hold it back.
                        QueueInteractionClick(node, raw, state);
                    }
                }
                // An inactive click skips the local handlers but still goes on to the global one,
                // with the hovered elements in its args.
                if (isActive)
                {
                    bool preventGlobal = false;
                    foreach (KlintUIElement element in elementsToCallClick)
                    {
                        KlintUISystem.EventAction<ButtonEventArgs>? local = state switch
                        {
                            VirtualStates.CLICK_DOWN => clickDownEvent,
                            VirtualStates.CLICK_UP => clickUpEvent,
                            VirtualStates.HOLD_REPEAT => holdRepeatEvent,
                            _ => null,
                        };
                        if (local == null)
                        {
                            Lumberjack.W(Tags.INPUT, "Unsupported Click State: ", state.ToString());
                            continue;
                        }
                        preventGlobal |= EmitClickEvent(local, elementsToCallClick, element, raw, out bool isConsumed);
                        // Consuming stops the elements further along, but not the global event,
                        // which has its own flag. If A of A and B consumes without preventing, B
                        // is not called and the global handler still gets both in its list.
                        if (isConsumed)
                        {
                            break;
                        }
                    }
                    if (preventGlobal)
                    {
                        return;
                    }
                }
            }
            var args = new ButtonEventArgs(elementsToCallClick, raw);
            switch (state)
            {
                case VirtualStates.HOLD_REPEAT:
                    globalHoldRepeatEvent.RunAsGlobal(args);
                    break;
                case VirtualStates.CLICK_UP:
                    globalClickUpEvent.RunAsGlobal(args);
                    break;
                case VirtualStates.CLICK_DOWN:
                    globalClickDownEvent.RunAsGlobal(args);
                    break;
                default:
                    Lumberjack.W(Tags.INPUT, "Unsupported Click State: ", state.ToString());
                    break;
            }
        }
        finally
        {
            // Also covers the early return and exceptions; elements left here would be clicked
            // again by the next event.
            elementsToCallClick.Clear();
        }
    }

    private static bool EmitClickEvent(KlintUISystem.EventAction<ButtonEventArgs> buttonEvent, List<KlintUIElement> elements, KlintUIElement element,
        RawInputClickEventArgs rawEvent, out bool isConsumed)
    {
        var args = new ButtonEventArgs(elements, rawEvent);
        buttonEvent.RunOnTarget(args, element);
        isConsumed = args.IsConsumed;
        return args.ShouldPreventGlobal;
    }

    /// <summary>
    /// Click counterpart of QueueInteractionHover, reached only for active clicks with local events
    /// enabled. Any other state queues nothing here, and the caller's global switch logs it.
    /// </summary>
    private void QueueInteractionClick(SceneNode node, RawInputClickEventArgs raw, VirtualStates state)
    {
        foreach (KlintUIInteractionHandler handler in sceneNodes.GetTemplateInteractables())
        {
            if (!handler.HandlesInteractionOnSceneNode(node))
            {
                continue;
            }
            var args = new ButtonEventArgs(null, raw);
            switch (state)
            {
                case VirtualStates.CLICK_DOWN:
                    queues.QueueRunnableOnMainThread(() => handler.ClickDownEvent(node, args));
                    break;
                case VirtualStates.CLICK_UP:
                    queues.QueueRunnableOnMainThread(() => handler.ClickUpEvent(node, args));
                    break;
                case VirtualStates.HOLD_REPEAT:
                    queues.QueueRunnableOnMainThread(() => handler.HoldRepeatEvent(node, args));
                    break;
            }
        }
    }
}
