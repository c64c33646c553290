namespace Ostrel.UI.Components;

/// <summary>Base of every input event record.</summary>
public class InputEventArgsBase : EventArgs
{
    public bool ShouldPreventGlobal { get; set; }

    public void PreventGlobal() => ShouldPreventGlobal = true;
}
