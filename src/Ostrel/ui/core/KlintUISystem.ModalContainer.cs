/*
 * Renders at most one modal, the current one for the routing store's current URL, as the
 * container's only child. Render reads the two stores it lists as required, prepares the modal's
 * own props in place, builds the child element and returns through Publish, which reports shown or
 * not shown to ModalIsActiveStore. Both empty results take the same path, so the flag also turns
 * false when a modal has no props.
 */
using Ostrel.Foundation;
using Ostrel.UI.Components;

namespace Ostrel.UI.Core;

public partial class KlintUISystem
{
    /// <summary>
    /// The last child of every root: renders the top modal of the current URL's stack, gives a dismissable modal
    /// the BACK behaviour, and publishes whether a modal is shown.
    /// </summary>
    public class ModalContainer : KlintUICompositeComponent
    {
        // Looked up on use so that a store factory reset (sign-out, tests) is followed.
        private static RoutingStore storeRoutingStore => StoreFactory.Instance.Get<RoutingStore>()!;
        private static ModalStore storeModalStore => StoreFactory.Instance.Get<ModalStore>()!;

        public override List<IKlintStore> RequiredStores => new() { storeRoutingStore, storeModalStore };

        public override List<KlintUIElement>? Render(KlintUIBaseComponent.Props? props)
        {
            var modalStore = storeModalStore;
            string? route = storeRoutingStore.CurrentUrl;
            bool isActive = modalStore.IsModalActiveOnRoute(route);
            Lumberjack.V(Tags.MODALS, "IsModalActive[", route, "] ", isActive ? "True" : "False");
            if (!isActive)
            {
                return Publish(false, new List<KlintUIElement>());
            }

            var top = modalStore.GetCurrentModalOnRoute(route);
            Lumberjack.V(Tags.MODALS, "\tDisplaying: ", top.Name);
            var modalProps = top.Props;
            if (modalProps == null)
            {
                Lumberjack.E(Tags.MODALS, "Modal without props cannot be shown: ", top);
                return Publish(false, new List<KlintUIElement>());
            }
            Lumberjack.V(Tags.MODALS, "\tAssign Modal Reference");
            modalProps.modalReference = top;
            // The props object is changed in place and may be rendered again, so the Target test
            // stops a second wrapping: a first render turns handler H into a BackButtonHandler
            // around H, and a later one finds that target and leaves it.
            if (top.CanUseBackToDismiss && modalProps.globalClickUpEvent?.Target is not BackButtonHandler)
            {
                modalProps.globalClickUpEvent = new BackButtonHandler(modalProps.globalClickUpEvent, modalProps, top).OnClickUp;
            }
            // Overwrites any position and size the modal's props came with.
            modalProps.anchoredPosition3D = System.Numerics.Vector3.Zero;
            modalProps.sizeDelta = System.Numerics.Vector2.Zero;
            var child = CreateElement(top.Name, top.ModalType, modalProps, Current);
            return Publish(true, new List<KlintUIElement>(1) { child });
        }

        private static List<KlintUIElement> Publish(bool isActive, List<KlintUIElement> children)
        {
            new ModalIsActiveStore.Dispatchables.SetIsActive { IsActive = isActive }.Run();
            return children;
        }
    }
}
