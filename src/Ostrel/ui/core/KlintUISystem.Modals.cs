using Ostrel.Foundation;
using Ostrel.UI.Components;

namespace Ostrel.UI.Core;

public partial class KlintUISystem
{
    public const string MODAL_CONTAINER_NAME = "::ModalContainer";

    /// <summary>A new modal container element, sized (0, 0) at its parent's origin.</summary>
    public static KlintUISystemElement CreateModalContainer(IComponentRefCount refCount)
    {
        var props = new KlintUIBaseComponent.Props
        {
            rectTransform = new KlintUIRectTransform { sizeDelta = System.Numerics.Vector2.Zero },
        };
        return CreateElement(MODAL_CONTAINER_NAME, typeof(ModalContainer), props, refCount);
    }

    public static void AddModalContainer(List<KlintUIElement> children, IComponentRefCount refCount) =>
        children.Add(CreateModalContainer(refCount));

    // Every root, on its first render and every re-render, ends with the modal container.
    partial void AddModalContainer(List<KlintUIElement> children) => AddModalContainer(children, this);

    // Input routing confines hover and global handlers to the open modal.
    partial void QueryAnyModalActive(ref bool isActive) => isActive = IsAnyModalActive();

    partial void QueryModalDescendant(KlintUIElement element, ref bool isDescendant) => isDescendant = IsModalDescendant(element);

    public static bool IsAnyModalActive() => StoreFactory.Instance.Get<ModalStore>()?.IsModalActive() ?? false;

    /// <summary>Whether the element or one of its ancestors is a modal component.</summary>
    public static bool IsModalDescendant(KlintUIElement? element)
    {
        for (var e = element; e != null; e = e.Parent)
        {
            if (typeof(ModalStore.ModalBaseComponent).IsAncestorOf(e.GetComponentType()))
            {
                return true;
            }
        }
        return false;
    }
}
