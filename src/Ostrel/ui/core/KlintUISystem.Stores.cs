namespace Ostrel.UI.Core;

public partial class KlintUISystem
{
    /// <summary>Listens to one store beyond those of the store factory.</summary>
    public void SubscribeToStore(KlintStore store) => stores.SubscribeToStore(store);

    public void OnKlintStoreUpdate(KlintStore.KlintStoreUpdateEventArgs args) => stores.OnKlintStoreUpdate(args);

    /// <summary>Defers a payload to the next per-frame batch.</summary>
    public void QueueDispatchable(IKlintDispatchable dispatchable) => stores.QueueDispatchable(dispatchable);

    /// <summary>The elements registered for the store type (a copy), for diagnostics and tests.</summary>
    public KlintUISystemElement[] GetElementsRequiring(Type storeType) => stores.GetElementsRequiring(storeType);
}
