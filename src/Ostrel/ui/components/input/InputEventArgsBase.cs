namespace Ostrel.UI.Components;

/// <summary>Base of every input event record.</summary>
public class InputEventArgsBase : EventArgs
{
    /// <summary>The provider that produced the raw event; none for component events unless their builder sets it.</summary>
    public InputProviderBase? Provider { get; set; }

    public bool ShouldPreventGlobal { get; set; }

    public ControllerType ControllerType => Provider?.SourceController ?? ControllerType.NONE;

    public void PreventGlobal() => ShouldPreventGlobal = true;
}
