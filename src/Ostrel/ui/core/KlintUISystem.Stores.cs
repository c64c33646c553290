namespace Ostrel.UI.Core;

public partial class KlintUISystem
{
    private readonly KlintUIStoreFanOut stores;

    partial void SubscribeToStores() => stores.SubscribeToStores();

    /// <summary>Listens to one store beyond those of the store factory.</summary>
    public void SubscribeToStore(KlintStore store) => stores.SubscribeToStore(store);

    partial void UnsubscribeFromStores() => stores.UnsubscribeFromStores();

    public void OnKlintStoreUpdate(KlintStore.KlintStoreUpdateEventArgs args) => stores.OnKlintStoreUpdate(args);

    partial void EnqueueDataStoreUpdate(SystemAction action) => stores.EnqueueDataStoreUpdate(action);

    partial void HandleEnqueuedDatastoreUpdates() => stores.HandleEnqueuedDatastoreUpdates();

    /// <summary>Defers a payload to the next per-frame batch.</summary>
    public void QueueDispatchable(IKlintDispatchable dispatchable) => stores.QueueDispatchable(dispatchable);

    partial void EnqueueDispatchable(SystemAction action) => stores.EnqueueDispatchable(action);

    partial void HandleEnqueuedDispatchables() => stores.HandleEnqueuedDispatchables();

    partial void UpdateRequiredStores(KlintUISystemElement oldElement, KlintUISystemElement newElement) =>
        stores.UpdateRequiredStores(oldElement, newElement);

    private void RemoveFromStoreSubscriptions(KlintUISystemElement element) => stores.RemoveFromStoreSubscriptions(element);

    /// <summary>The elements registered for the store type (a copy), for diagnostics and tests.</summary>
    public KlintUISystemElement[] GetElementsRequiring(Type storeType) => stores.GetElementsRequiring(storeType);
}
