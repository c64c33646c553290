namespace Ostrel.UI.Core;

public partial class KlintUISystem
{
    public const string MODAL_CONTAINER_NAME = "::ModalContainer";

    /// <summary>A new modal container element, sized (0, 0) at its parent's origin.</summary>
    public static KlintUISystemElement CreateModalContainer(IComponentRefCount refCount) =>
        KlintUIModalRouter.CreateModalContainer(refCount);

    public static void AddModalContainer(List<KlintUIElement> children, IComponentRefCount refCount) =>
        children.Add(CreateModalContainer(refCount));

    public static bool IsAnyModalActive() => KlintUIModalRouter.IsAnyModalActive();

    /// <summary>Whether the element or one of its ancestors is a modal component.</summary>
    public static bool IsModalDescendant(KlintUIElement? element) => KlintUIModalRouter.IsModalDescendant(element);
}
