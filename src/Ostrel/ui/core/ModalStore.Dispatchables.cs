/*
 * Carries a ModalReference through the dispatcher to ModalStore.HandleDispatch, which compares the
 * exact runtime type, so a further payload subclass is left unhandled there until it gets a branch
 * of its own.
 */
namespace Ostrel.UI.Core;

public partial class ModalStore
{
    /// <summary>The payloads the modal store handles.</summary>
    public class Dispatchables
    {
        public class ModalDispatchableBase : IKlintDispatchable
        {
            public ModalReference? ModalRef;

            public override string ToString() => GetType().Name + ModalRef;
        }

        public class ModalToCreate : ModalDispatchableBase
        {
        }

        public class ModalWasUpdated : ModalDispatchableBase
        {
        }

        public class ModalToRemove : ModalDispatchableBase
        {
        }
    }
}
