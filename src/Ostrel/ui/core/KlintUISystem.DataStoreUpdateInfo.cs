namespace Ostrel.UI.Core;

public partial class KlintUISystem
{
    /// <summary>A store change waiting for the per-frame batch to refresh one element.</summary>
    public readonly record struct DataStoreUpdateInfo(KlintUISystemElement Element, KlintStore DataStoreChanged,
        IKlintDispatchable? Dispatchable);
}
