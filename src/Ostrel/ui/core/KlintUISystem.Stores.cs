using Ostrel.Foundation;
using Ostrel.UI.Components;

namespace Ostrel.UI.Core;

public partial class KlintUISystem
{
    // All three are confined to the UI system thread.
    private readonly Dictionary<Type, HashSet<KlintUISystemElement>> storesToElements = new();
    private readonly Queue<IKlintDispatchable> dispatchableQueue = new(CONTAINER_PREALLOCATED_SIZE);
    private readonly Queue<DataStoreUpdateInfo> datastoreChangesQueue = new(CONTAINER_PREALLOCATED_SIZE);
    private List<KlintStore>? subscribedStores;

    partial void SubscribeToStores()
    {
        UnsubscribeFromStores();
        var stores = StoreFactory.Instance.GetAllItems<KlintStore>();
        foreach (var store in stores)
        {
            Lumberjack.V(Tags.KLINTUI, "Store Subscribe: " + store.GetType());
            store.OnStoreUpdate += OnKlintStoreUpdate;
        }
        subscribedStores = stores;
    }

    /// <summary>Listens to one store beyond those of the store factory.</summary>
    public void SubscribeToStore(KlintStore store)
    {
        store.OnStoreUpdate -= OnKlintStoreUpdate;
        store.OnStoreUpdate += OnKlintStoreUpdate;
        (subscribedStores ??= new List<KlintStore>()).Add(store);
    }

    partial void UnsubscribeFromStores()
    {
        if (subscribedStores == null)
        {
            return;
        }
        foreach (var store in subscribedStores)
        {
            store.OnStoreUpdate -= OnKlintStoreUpdate;
        }
        subscribedStores = null;
    }

    public void OnKlintStoreUpdate(KlintStore.KlintStoreUpdateEventArgs args)
    {
        if (IsSystemThread)
        {
            OnKlintStoreUpdateInternal(args);
        }
        else
        {
            QueueRunnableOnSystemThread(() => OnKlintStoreUpdateInternal(args));
        }
    }

    private void OnKlintStoreUpdateInternal(KlintStore.KlintStoreUpdateEventArgs args)
    {
        if (!storesToElements.TryGetValue(args.OriginStore.GetType(), out var elements))
        {
            return;
        }
        foreach (var element in elements)
        {
            var action = AllocateSystemAction(SystemAction.Action.DataStoreUpdate);
            action.mElement = element;
            action.mStoreChanged = args.OriginStore;
            action.mDispatchable = args.Dispatchable;
            AddToSystemThreadQueue(action, false);
        }
    }

    partial void EnqueueDataStoreUpdate(SystemAction action)
    {
        if (action.mElement is KlintUISystemElement element && action.mStoreChanged is KlintStore store)
        {
            datastoreChangesQueue.Enqueue(new DataStoreUpdateInfo(element, store, action.mDispatchable));
        }
    }

    partial void HandleEnqueuedDatastoreUpdates()
    {
        while (datastoreChangesQueue.TryPeek(out var info))
        {
            DataStoreUpdated(info.Element, info.DataStoreChanged, info.Dispatchable);
            datastoreChangesQueue.Dequeue();
        }
    }

    private void DataStoreUpdated(KlintUISystemElement element, KlintStore store, IKlintDispatchable? dispatchable)
    {
        var component = element.component;
        if (element.state == KlintUISystemElement.State.INVALID || component == null)
        {
            return;
        }
        lock (component.storesChangedLock)
        {
            component.storesChanged.Add(store);
            if (dispatchable != null)
            {
                component.dispatchTypes.Add(dispatchable.GetType());
            }
        }
        UpdateProps(element, element.props);
    }

    /// <summary>Defers a payload to the next per-frame batch.</summary>
    public void QueueDispatchable(IKlintDispatchable dispatchable)
    {
        var action = AllocateSystemAction(SystemAction.Action.HandleDispatch);
        action.mDispatchable = dispatchable;
        AddToSystemThreadQueue(action, false);
    }

    partial void EnqueueDispatchable(SystemAction action)
    {
        if (action.mDispatchable != null)
        {
            dispatchableQueue.Enqueue(action.mDispatchable);
        }
    }

    partial void HandleEnqueuedDispatchables()
    {
        var dispatch = KlintDispatch.Instance;
        while (dispatchableQueue.TryDequeue(out var dispatchable))
        {
            dispatch.Dispatch(dispatchable);
        }
    }

    partial void UpdateRequiredStores(KlintUISystemElement oldElement, KlintUISystemElement newElement)
    {
        RemoveFromStoreSubscriptions(oldElement);
        var required = newElement.component?.RequiredStores;
        if (required == null)
        {
            return;
        }
        foreach (var store in required)
        {
            var key = store.GetType();
            if (!storesToElements.TryGetValue(key, out var elements))
            {
                elements = new HashSet<KlintUISystemElement>();
                storesToElements[key] = elements;
            }
            elements.Add(newElement);
        }
    }

    private void RemoveFromStoreSubscriptions(KlintUISystemElement element)
    {
        foreach (var elements in storesToElements.Values)
        {
            elements.Remove(element);
        }
    }

    /// <summary>The elements registered for the store type (a copy), for diagnostics and tests.</summary>
    public KlintUISystemElement[] GetElementsRequiring(Type storeType) =>
        storesToElements.TryGetValue(storeType, out var elements) ? elements.ToArray() : [];
}
