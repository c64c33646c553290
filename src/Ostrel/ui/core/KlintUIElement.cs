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

    // Mounted and not laid out since; the layout pass's own mark, confined to the UI system thread.
    internal bool awaitingFirstLayout;

    /// <summary>Re-renders the live element that owns this element's state block (none while it unmounts).</summary>
    public void ReRender()
    {
        var system = KlintUISystem.Current;
        system.ReRender(system.GetElementFromStateBlock(system.GetComponentState(this)));
    }

    public void UpdateProps(KlintUIBaseComponent.Props? props) => KlintUISystem.Current.UpdateProps(this, props);
}
