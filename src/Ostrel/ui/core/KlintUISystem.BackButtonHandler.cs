using Ostrel.Foundation;
using Ostrel.UI.Components;

namespace Ostrel.UI.Core;

public partial class KlintUISystem
{
    /// <summary>
    /// The global click-up handler the modal container installs on a dismissable modal: the modal's own handler
    /// runs first, then BACK runs the modal's back action and destroys the modal.
    /// </summary>
    internal sealed class BackButtonHandler
    {
        private readonly Action<KlintUIElement, ButtonEventArgs>? previousHandler;
        private readonly ModalStore.ModalBaseComponent.Props props;
        private readonly ModalStore.ModalReference modalReference;

        public BackButtonHandler(Action<KlintUIElement, ButtonEventArgs>? previousHandler, ModalStore.ModalBaseComponent.Props props,
            ModalStore.ModalReference modalReference)
        {
            this.previousHandler = previousHandler;
            this.props = props;
            this.modalReference = modalReference;
        }

        public void OnClickUp(KlintUIElement element, ButtonEventArgs args)
        {
            previousHandler?.Invoke(element, args);
            if (args.Button != VirtualButtons.BACK)
            {
                return;
            }
            if (props.backAction != null)
            {
                props.backAction.Run();
            }
            else
            {
                Lumberjack.W(Tags.MODALS, "Dismissed Modal with back without a specified backAction: ", modalReference.Name);
            }
            modalReference.DestroyModal();
        }
    }
}
