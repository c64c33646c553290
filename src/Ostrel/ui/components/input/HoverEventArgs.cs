/*
 * Carries a hover state next to the targets, whose list may be null.
 */
using Ostrel.UI.Core;

namespace Ostrel.UI.Components;

public class HoverEventArgs : InputEventArgs
{
    public HoverEventArgs(List<KlintUIElement>? targets, HoverStates state) : base(targets)
    {
        State = state;
    }

    public HoverStates State { get; set; }
}
