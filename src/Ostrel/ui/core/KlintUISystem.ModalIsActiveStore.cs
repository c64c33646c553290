/*
 * Keeps one flag telling whether a modal is shown and changes it through the dispatcher.
 * SetIsActive.Run only queues the action; HandleDispatch later compares its value with the stored
 * flag and returns true just for a real change.
 */
namespace Ostrel.UI.Core;

public partial class KlintUISystem
{
    /// <summary>Whether the modal container currently shows a modal.</summary>
    public class ModalIsActiveStore : KlintStore
    {
        private volatile bool isActive;

        public ModalIsActiveStore()
        {
        }

        internal ModalIsActiveStore(KlintDispatch dispatch) : base(dispatch)
        {
        }

        public bool IsActive => isActive;

        public override bool HandleDispatch(KlintDispatch.KlintDispatchEventArgs eventArgs)
        {
            if (eventArgs.Dispatchable.GetType() != typeof(Dispatchables.SetIsActive))
            {
                return false;
            }
            bool value = ((Dispatchables.SetIsActive)eventArgs.Dispatchable).IsActive;
            // The container publishes on every completed render, so repeats arrive: with true
            // stored, another true returns false, and only a false is taken as a change.
            if (value == isActive)
            {
                return false;
            }
            isActive = value;
            return true;
        }

        public override void Reset()
        {
            isActive = false;
            base.Reset();
        }

        public class Dispatchables
        {
            public class SetIsActive : IKlintAction, IKlintDispatchable
            {
                public bool IsActive;

                public void Run() => KlintDispatch.Instance.Queue(this);
            }
        }
    }
}
