using Ostrel.UI.Components;

namespace Ostrel.UI.Core;

/// <summary>A node of a render tree: a name, a component type, props and children.</summary>
public abstract class KlintUIElement : IComparable
{
    public abstract override string ToString();
    public abstract int CompareTo(object? obj);
    public abstract Type GetComponentType();
    public abstract KlintUIElement? GetChild(string name);
    public abstract List<KlintUIElement> GetChildren();
    public abstract KlintUIElement? Parent { get; }
    public abstract string GetName();
    public abstract KlintUIBaseComponent.Props? GetProps();
    public abstract KlintUIRenderTree? GetRenderTree();
    public abstract KlintUIBaseComponent? GetComponent();
    public abstract int ChildOrder { get; }
}
