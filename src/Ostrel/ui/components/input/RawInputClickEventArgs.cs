namespace Ostrel.UI.Components;

/// <summary>A provider's click event: one click state, no targets.</summary>
public class RawInputClickEventArgs : InputEventArgsBase
{
    public IClickState? ClickState { get; set; }
}
