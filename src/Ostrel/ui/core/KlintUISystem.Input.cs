/*
 * Gives the UI system its public input surface by forwarding to two collaborators, with no input
 * state kept here. The event maps and the local-event switch come from input, while inputProviders
 * answers for the providers, the polling switch and the raw event entry points. PollInputOnce
 * belongs to the main thread's frame, whereas the maps are used on the UI system thread only, so a
 * caller has to know which side it is on.
 */
using Ostrel.UI.Components;

namespace Ostrel.UI.Core;

public partial class KlintUISystem
{
    /// <summary>
    /// An element has one handler per map: a second Subscribe for it replaces the first, and a null
    /// handler leaves the old one in place.
    /// </summary>
    public EventAction<HoverEventArgs> globalHoverOnEvent => input.globalHoverOnEvent;
    public EventAction<HoverEventArgs> globalHoverOffEvent => input.globalHoverOffEvent;
    public EventAction<ButtonEventArgs> globalClickDownEvent => input.globalClickDownEvent;
    public EventAction<ButtonEventArgs> globalClickUpEvent => input.globalClickUpEvent;
    public EventAction<ButtonEventArgs> globalHoldRepeatEvent => input.globalHoldRepeatEvent;
    public EventAction<HoverEventArgs> hoverOnEvent => input.hoverOnEvent;
    public EventAction<HoverEventArgs> hoverOffEvent => input.hoverOffEvent;
    public EventAction<ButtonEventArgs> clickDownEvent => input.clickDownEvent;
    public EventAction<ButtonEventArgs> clickUpEvent => input.clickUpEvent;
    public EventAction<ButtonEventArgs> holdRepeatEvent => input.holdRepeatEvent;

    /// <summary>The enabled providers that <see cref="Init"/> kept, in polling order.</summary>
    public IReadOnlyList<InputProviderBase> InputProviders => inputProviders.InputProviders;

    public GazeInputProvider? GazeProvider => inputProviders.GazeProvider;

    /// <summary>
    /// Separate from IsInputEnabled, which inputProviders answers; the setter of one does not call
    /// the other here.
    /// </summary>
    public bool IsLocalInputEventsEnabled => input.IsLocalInputEventsEnabled;

    public bool IsInputEnabled => inputProviders.IsInputEnabled;

    public bool HasHoveringSceneNodes => input.HasHoveringSceneNodes;

    /// <summary>One input step of the main thread's frame: the polls and the forwarding of the gaze hits.</summary>
    internal void PollInputOnce() => inputProviders.ProcessInputUpdates();

    public void OnClickEvent(object sender, RawInputClickEventArgs args) => inputProviders.OnClickEvent(sender, args);

    public void OnHoverEvent(object sender, RawInputHoverEventArgs args) => inputProviders.OnHoverEvent(sender, args);

    public bool HasHitItemsForMainThread() => inputProviders.HasHitItemsForMainThread();

    /// <summary>Starts or stops polling; providers are started or reset on the main thread.</summary>
    public void SetInputEnabled(bool shouldEnable) => inputProviders.SetInputEnabled(shouldEnable);

    public void SetLocalInputEventsEnabled(bool shouldEnable) => input.SetLocalInputEventsEnabled(shouldEnable);

    /// <summary>
    /// Goes straight to input, unlike OnClickEvent, which passes through inputProviders.
    /// </summary>
    public void HandleClickInputEvent(RawInputClickEventArgs raw) => input.HandleClickInputEvent(raw);
}
