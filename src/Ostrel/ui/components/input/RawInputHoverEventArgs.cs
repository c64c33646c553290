namespace Ostrel.UI.Components;

/// <summary>
/// A provider's hover event. No provider raises one: hovers come from the gaze hits, and the UI system drops this
/// kind with a warning.
/// </summary>
public class RawInputHoverEventArgs : InputEventArgsBase;
