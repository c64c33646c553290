using Ostrel.Engine;
using Ostrel.Foundation;
using Ostrel.UI.Components;

namespace Ostrel.UI.Core;

/// <summary>
/// Input routing. The main thread polls the providers and forwards the scene nodes the gaze ray hit; the UI system
/// thread derives hover from them once per frame batch and delivers clicks to the hovered elements, local handlers
/// first, then the global ones.
/// </summary>
public partial class KlintUISystem
{
    private List<InputProviderBase> inputProviders = new();
    private GazeInputProvider? gazeInputProvider;

    private readonly List<SceneNode> gazeInputHitSceneNodesForwarder = new(INPUT_PREALLOCATED_SIZE);
    private readonly List<SceneNode> gazeInputHitSceneNodes = new(INPUT_PREALLOCATED_SIZE);
    private readonly OrderedSceneNodeSet hoveringSceneNodes = new(INPUT_PREALLOCATED_SIZE);
    private readonly OrderedSceneNodeSet alreadyHoveredOnSceneNodesNormal = new(INPUT_PREALLOCATED_SIZE);
    private readonly OrderedSceneNodeSet alreadyHoveredOnSceneNodesModal = new(INPUT_PREALLOCATED_SIZE);
    private readonly OrderedSceneNodeSet alreadyHoveredOnSceneNodesDiffTemp = new(INPUT_PREALLOCATED_SIZE);
    private readonly List<KlintUIElement> elementsToCallHoverOff = new(INPUT_PREALLOCATED_SIZE);
    private readonly List<KlintUIElement> elementsToCallHoverOn = new(INPUT_PREALLOCATED_SIZE);
    private readonly List<KlintUIElement> elementsToCallClick = new(INPUT_PREALLOCATED_SIZE);

    private EventAction<HoverEventArgs>? globalHoverOnEventAction;
    private EventAction<HoverEventArgs>? globalHoverOffEventAction;
    private EventAction<ButtonEventArgs>? globalClickDownEventAction;
    private EventAction<ButtonEventArgs>? globalClickUpEventAction;
    private EventAction<ButtonEventArgs>? globalHoldRepeatEventAction;
    private EventAction<HoverEventArgs>? hoverOnEventAction;
    private EventAction<HoverEventArgs>? hoverOffEventAction;
    private EventAction<ButtonEventArgs>? clickDownEventAction;
    private EventAction<ButtonEventArgs>? clickUpEventAction;
    private EventAction<ButtonEventArgs>? holdRepeatEventAction;

    private volatile bool isLocalInputEventsEnabled = true;

    public EventAction<HoverEventArgs> globalHoverOnEvent => globalHoverOnEventAction ??= new(this);
    public EventAction<HoverEventArgs> globalHoverOffEvent => globalHoverOffEventAction ??= new(this);
    public EventAction<ButtonEventArgs> globalClickDownEvent => globalClickDownEventAction ??= new(this);
    public EventAction<ButtonEventArgs> globalClickUpEvent => globalClickUpEventAction ??= new(this);
    public EventAction<ButtonEventArgs> globalHoldRepeatEvent => globalHoldRepeatEventAction ??= new(this);
    public EventAction<HoverEventArgs> hoverOnEvent => hoverOnEventAction ??= new(this);
    public EventAction<HoverEventArgs> hoverOffEvent => hoverOffEventAction ??= new(this);
    public EventAction<ButtonEventArgs> clickDownEvent => clickDownEventAction ??= new(this);
    public EventAction<ButtonEventArgs> clickUpEvent => clickUpEventAction ??= new(this);
    public EventAction<ButtonEventArgs> holdRepeatEvent => holdRepeatEventAction ??= new(this);

    /// <summary>The enabled providers that <see cref="Init"/> kept, in polling order.</summary>
    public IReadOnlyList<InputProviderBase> InputProviders => inputProviders;

    public GazeInputProvider? GazeProvider => gazeInputProvider;

    public bool IsLocalInputEventsEnabled => isLocalInputEventsEnabled;

    public bool IsInputEnabled => Volatile.Read(ref inputEnabled);

    // ----- start-up and shut-down -----

    partial void StartInputProviders()
    {
        StopInputProviders();
        inputProviders = new List<InputProviderBase>();
        foreach (InputProviderBase provider in InputFactory.Instance.GetAllItems<InputProviderBase>())
        {
            if (!provider.IsEnabled)
            {
                continue;
            }
            inputProviders.Add(provider);
            Lumberjack.V(Tags.INPUT, "Start:", provider);
            provider.StartInputUpdates();
            Lumberjack.V(Tags.INPUT, "Subscribe: ", provider);
            provider.ClickEvent += OnClickEvent;
            provider.FocusEvent += OnHoverEvent;
            if (provider is GazeInputProvider gaze)
            {
                gazeInputProvider = gaze;
            }
        }
    }

    // The providers outlive a UI system (they belong to the process-wide factory): a system that ends lets go of them.
    partial void StopInputProviders()
    {
        foreach (InputProviderBase provider in inputProviders)
        {
            provider.ClickEvent -= OnClickEvent;
            provider.FocusEvent -= OnHoverEvent;
        }
        inputProviders = new List<InputProviderBase>();
        gazeInputProvider = null;
    }

    // ----- main thread -----

    partial void ProcessInputUpdates()
    {
        List<InputProviderBase> providers = inputProviders;
        for (int i = 0; i < providers.Count; i++)
        {
            InputProviderBase provider = providers[i];
            if (provider.IsActive)
            {
                provider.InputUpdate();
            }
        }
        GazeInputProvider? gaze = gazeInputProvider;
        if (gaze == null)
        {
            return;
        }
        RaycastHit[] hits = gaze.raycastHits;
        int count = gaze.raycastHitCount;
        lock (gazeInputHitSceneNodesForwarder)
        {
            gazeInputHitSceneNodesForwarder.Clear();
            for (int i = 0; i < count; i++)
            {
                if (hits[i].Collider is { } collider && EngineObject.IsAlive(collider) && EngineObject.IsAlive(collider.Node))
                {
                    gazeInputHitSceneNodesForwarder.Add(collider.Node);
                }
            }
        }
    }

    /// <summary>One input step of the main thread's frame: the polls and the forwarding of the gaze hits.</summary>
    internal void PollInputOnce() => ProcessInputUpdates();

    public void OnClickEvent(object sender, RawInputClickEventArgs args) => QueueInputEvent(args);

    public void OnHoverEvent(object sender, RawInputHoverEventArgs args) => QueueInputEvent(args);

    public bool HasHitItemsForMainThread()
    {
        lock (gazeInputHitSceneNodesForwarder)
        {
            return gazeInputHitSceneNodesForwarder.Count > 0;
        }
    }

    // ----- switches -----

    /// <summary>Starts or stops polling; providers are started or reset on the main thread.</summary>
    public void SetInputEnabled(bool shouldEnable)
    {
        if (IsMainThread)
        {
            SwitchProviders(shouldEnable);
        }
        else
        {
            RunOnMainThread(() => SwitchProviders(shouldEnable));
        }
        if (!shouldEnable)
        {
            ClearForwardedHits();
        }
        Volatile.Write(ref inputEnabled, shouldEnable);
    }

    public void SetLocalInputEventsEnabled(bool shouldEnable)
    {
        if (!shouldEnable)
        {
            ClearForwardedHits();
        }
        isLocalInputEventsEnabled = shouldEnable;
    }

    private void SwitchProviders(bool enable)
    {
        foreach (InputProviderBase provider in inputProviders)
        {
            if (enable)
            {
                provider.StartInputUpdates();
            }
            else
            {
                provider.Reset();
            }
        }
        // Switched off from another thread, a poll already under way may have forwarded hits after the switch
        // cleared them; nothing polls again until input is back on, so they would stay hovered.
        if (!enable)
        {
            ClearForwardedHits();
        }
    }

    private void ClearForwardedHits()
    {
        lock (gazeInputHitSceneNodesForwarder)
        {
            gazeInputHitSceneNodesForwarder.Clear();
        }
    }

    // ----- subscriptions -----

    partial void SubscribeAllEvents(KlintUISystemElement element)
    {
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
    partial void UnsubscribeAllEvents(KlintUISystemElement element)
    {
        var props = element.props;
        globalHoverOnEvent.Unsubscribe(element, props?.globalHoverOnEvent);
        globalHoverOffEvent.Unsubscribe(element, props?.globalHoverOffEvent);
        globalClickDownEvent.Unsubscribe(element, props?.globalClickDownEvent);
        globalClickUpEvent.Unsubscribe(element, props?.globalClickUpEvent);
        globalHoldRepeatEvent.Unsubscribe(element, props?.globalHoldRepeatEvent);
        hoverOnEvent.Unsubscribe(element, props?.hoverOnEvent);
        hoverOffEvent.Unsubscribe(element, props?.hoverOffEvent);
        clickDownEvent.Unsubscribe(element, props?.clickDownEvent);
        clickUpEvent.Unsubscribe(element, props?.clickUpEvent);
        holdRepeatEvent.Unsubscribe(element, props?.holdRepeatEvent);
    }

    // ----- modals, as far as routing needs them -----

    // Filled by the modal stack: whether a modal is open, and whether an element lies inside one.
    partial void QueryAnyModalActive(ref bool isActive);
    partial void QueryModalDescendant(KlintUIElement element, ref bool isDescendant);

    internal bool IsAnyModalActiveForInput()
    {
        bool active = false;
        QueryAnyModalActive(ref active);
        return active;
    }

    internal bool IsModalDescendantForInput(KlintUIElement element)
    {
        bool descendant = false;
        QueryModalDescendant(element, ref descendant);
        return descendant;
    }

    // ----- UI system thread: hover -----

    public bool HasHoveringSceneNodes => hoveringSceneNodes.Count > 0;

    private OrderedSceneNodeSet GetAlreadyHoveredOnSceneNodes() =>
        IsAnyModalActiveForInput() ? alreadyHoveredOnSceneNodesModal : alreadyHoveredOnSceneNodesNormal;

    private void GetHoveringSceneNodes()
    {
        bool modalActive = IsAnyModalActiveForInput();
        hoveringSceneNodes.Clear();
        for (int i = 0; i < gazeInputHitSceneNodes.Count; i++)
        {
            SceneNode node = gazeInputHitSceneNodes[i];
            KlintUISystemElement? element = GetFromSceneNodeHash(node);
            if (element == null)
            {
                // A collider that is no element hides everything behind it.
                hoveringSceneNodes.Add(node);
                return;
            }
            if (!modalActive || IsModalDescendantForInput(element))
            {
                hoveringSceneNodes.Add(node);
                if (element.props is { blocksRaycast: true })
                {
                    return;
                }
            }
        }
    }

    partial void HandleHoverInputs()
    {
        gazeInputHitSceneNodes.Clear();
        lock (gazeInputHitSceneNodesForwarder)
        {
            gazeInputHitSceneNodes.AddRange(gazeInputHitSceneNodesForwarder);
        }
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
                KlintUISystemElement? element = GetFromSceneNodeHash(node);
                if (element != null)
                {
                    if (element.state != KlintUISystemElement.State.MOUNTED)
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
            already.RemoveAllIn(alreadyHoveredOnSceneNodesDiffTemp);
            alreadyHoveredOnSceneNodesDiffTemp.Clear();
            MaybeEmitHoverEventForElements(elementsToCallHoverOff, hoverOffEvent, globalHoverOffEvent, HoverStates.OFF);

            foreach (SceneNode node in hoveringSceneNodes)
            {
                if (already.Contains(node))
                {
                    continue;
                }
                KlintUISystemElement? element = GetFromSceneNodeHash(node);
                if (element != null)
                {
                    if (element.state != KlintUISystemElement.State.MOUNTED)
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
            elementsToCallHoverOff.Clear();
            elementsToCallHoverOn.Clear();
            alreadyHoveredOnSceneNodesDiffTemp.Clear();
        }
    }

    private void QueueInteractionHover(SceneNode node, HoverStates state)
    {
        foreach (KlintUIInteractionHandler handler in GetTemplateInteractables())
        {
            if (!handler.HandlesInteractionOnSceneNode(node))
            {
                continue;
            }
            var args = new HoverEventArgs(null, state);
            if (state == HoverStates.ON)
            {
                RunOnMainThread(() => handler.HoverOnEvent(node, args));
            }
            else
            {
                RunOnMainThread(() => handler.HoverOffEvent(node, args));
            }
        }
    }

    private void MaybeEmitHoverEventForElements(List<KlintUIElement> elements, EventAction<HoverEventArgs> hoverEvent,
        EventAction<HoverEventArgs> globalHoverEvent, HoverStates state)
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

    private static bool EmitHoverEvent(EventAction<HoverEventArgs> hoverEvent, List<KlintUIElement> elements, KlintUIElement element,
        HoverStates state)
    {
        var args = new HoverEventArgs(elements, state);
        hoverEvent.RunOnTarget(args, element);
        return args.ShouldPreventGlobal;
    }

    // ----- UI system thread: clicks -----

    partial void HandleSystemInputEvent(InputEventArgsBase? args)
    {
        if (args?.GetType() == typeof(RawInputClickEventArgs))
        {
            HandleClickInputEvent((RawInputClickEventArgs)args);
        }
        else if (args?.GetType() == typeof(RawInputHoverEventArgs))
        {
            Lumberjack.W(Tags.KLINTUI, "Invalid Hover event");
        }
    }

    public void HandleClickInputEvent(RawInputClickEventArgs raw)
    {
        try
        {
            VirtualStates state = raw.ClickState?.State ?? VirtualStates.INACTIVE;
            bool isActive = raw.ClickState?.IsActive ?? false;
            if (isLocalInputEventsEnabled)
            {
                GetHoveringSceneNodes();
                OrderedSceneNodeSet already = GetAlreadyHoveredOnSceneNodes();
                foreach (SceneNode node in hoveringSceneNodes)
                {
                    if (!already.Contains(node))
                    {
                        continue;
                    }
                    KlintUISystemElement? element = GetFromSceneNodeHash(node);
                    if (element != null)
                    {
                        if (element.state == KlintUISystemElement.State.MOUNTED)
                        {
                            elementsToCallClick.Add(element);
                        }
                    }
                    else if (isActive)
                    {
                        QueueInteractionClick(node, raw, state);
                    }
                }
                if (isActive)
                {
                    bool preventGlobal = false;
                    foreach (KlintUIElement element in elementsToCallClick)
                    {
                        EventAction<ButtonEventArgs>? local = state switch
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
            elementsToCallClick.Clear();
        }
    }

    private static bool EmitClickEvent(EventAction<ButtonEventArgs> buttonEvent, List<KlintUIElement> elements, KlintUIElement element,
        RawInputClickEventArgs rawEvent, out bool isConsumed)
    {
        var args = new ButtonEventArgs(elements, rawEvent);
        buttonEvent.RunOnTarget(args, element);
        isConsumed = args.IsConsumed;
        return args.ShouldPreventGlobal;
    }

    private void QueueInteractionClick(SceneNode node, RawInputClickEventArgs raw, VirtualStates state)
    {
        foreach (KlintUIInteractionHandler handler in GetTemplateInteractables())
        {
            if (!handler.HandlesInteractionOnSceneNode(node))
            {
                continue;
            }
            var args = new ButtonEventArgs(null, raw);
            switch (state)
            {
                case VirtualStates.CLICK_DOWN:
                    RunOnMainThread(() => handler.ClickDownEvent(node, args));
                    break;
                case VirtualStates.CLICK_UP:
                    RunOnMainThread(() => handler.ClickUpEvent(node, args));
                    break;
                case VirtualStates.HOLD_REPEAT:
                    RunOnMainThread(() => handler.HoldRepeatEvent(node, args));
                    break;
            }
        }
    }
}
