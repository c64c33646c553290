using Ostrel.Foundation;
using Ostrel.UI.Components;

namespace Ostrel.UI.Core;

/// <summary>
/// Where modals meet the element trees: every root ends with the modal container, and while a modal is open input
/// reaches only the elements inside it.
/// </summary>
internal sealed class KlintUIModalRouter
{
    private readonly IComponentRefCount refCount;

    public KlintUIModalRouter(IComponentRefCount refCount)
    {
        this.refCount = refCount;
    }

    /// <summary>Every root, on its first render and every re-render, ends with the modal container.</summary>
    public void AddModalContainer(List<KlintUIElement> children) => children.Add(CreateModalContainer(refCount));

    public static KlintUISystem.KlintUISystemElement CreateModalContainer(IComponentRefCount refCount)
    {
        var props = new KlintUIBaseComponent.Props
        {
            rectTransform = new KlintUIRectTransform { sizeDelta = System.Numerics.Vector2.Zero },
        };
        return KlintUISystem.CreateElement(KlintUISystem.MODAL_CONTAINER_NAME, typeof(KlintUISystem.ModalContainer), props, refCount);
    }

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
