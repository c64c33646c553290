using Ostrel.UI.Core;

namespace Ostrel.UI.Components;

/// <summary>A component event: the elements under the pointer.</summary>
public class InputEventArgs : InputEventArgsBase
{
    public InputEventArgs(List<KlintUIElement>? targets)
    {
        Targets = targets;
    }

    public List<KlintUIElement>? Targets { get; set; }

    public bool HasHitItems => Targets is { Count: > 0 };
}
