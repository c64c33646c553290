namespace Ostrel.UI.Core;

public abstract partial class KlintStore
{
    /// <summary>Which store changed, and the payload that changed it (null for a change outside a dispatch).</summary>
    public sealed class KlintStoreUpdateEventArgs : EventArgs
    {
        public KlintStoreUpdateEventArgs(KlintStore originStore, IKlintDispatchable? dispatchable)
        {
            OriginStore = originStore;
            Dispatchable = dispatchable;
        }

        public KlintStore OriginStore { get; }
        public IKlintDispatchable? Dispatchable { get; }
    }
}
