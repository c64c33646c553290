namespace Ostrel.UI.Core;

/// <summary>A tree of elements bound to a root scene node.</summary>
public abstract class KlintUIRenderTree
{
    public abstract KlintUIElement? GetRootElement();
}
