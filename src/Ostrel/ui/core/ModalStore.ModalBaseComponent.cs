using Ostrel.UI.Components;

namespace Ostrel.UI.Core;

public partial class ModalStore
{
    /// <summary>Base of every modal component; a modal re-renders only through its props.</summary>
    public class ModalBaseComponent : KlintUICompositeComponent
    {
        public override List<IKlintStore> RequiredStores => new();

        public new class Props : KlintUIBaseComponent.Props
        {
            /// <summary>The reference being shown, filled in by the modal container.</summary>
            public ModalReference? modalReference;

            /// <summary>Run when BACK dismisses the modal.</summary>
            public IKlintAction? backAction;

            public Props()
            {
            }

            /// <summary>The base copy plus the modal reference; the back action is not copied.</summary>
            public Props(Props copy) : base(copy)
            {
                modalReference = copy.modalReference;
            }
        }
    }
}
