namespace Ostrel.UI.Components;

/// <summary>A provider's hover event: one hover state, no targets.</summary>
public class RawInputHoverEventArgs : InputEventArgsBase
{
    public IHoverState? HoverState { get; set; }
}
