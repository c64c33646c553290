/*
 * Carries one button event to its UI targets, with a consumed flag handlers can set and getters
 * that read through to the raw event's click state.
 */
using Ostrel.UI.Core;

namespace Ostrel.UI.Components;

public class ButtonEventArgs : InputEventArgs
{
    public ButtonEventArgs(List<KlintUIElement>? targets, RawInputClickEventArgs? rawEvent) : base(targets)
    {
        RawEvent = rawEvent;
    }

    public bool IsConsumed { get; set; }
    public RawInputClickEventArgs? RawEvent { get; }

    public void ConsumeEvent() => IsConsumed = true;

    /// <summary>
    /// With no raw event or click state, these getters report INACTIVE, NONE and false instead of
    /// throwing.
    /// </summary>
    public VirtualStates State => RawEvent?.ClickState?.State ?? VirtualStates.INACTIVE;
    public VirtualButtons Button => RawEvent?.ClickState?.Button ?? VirtualButtons.NONE;
    public bool IsActive => RawEvent?.ClickState?.IsActive ?? false;
}
