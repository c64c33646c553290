/*
 * Turns one store event into a refresh of each element registered for that store's type.
 * OnKlintStoreUpdate moves to the UI system thread and queues one action per element;
 * EnqueueDataStoreUpdate parks the action as a record, and HandleEnqueuedDatastoreUpdates later
 * drains the records into props updates. Payloads take a similar path, from QueueDispatchable
 * through EnqueueDispatchable to HandleEnqueuedDispatchables. UpdateRequiredStores fills the table
 * the fan-out reads, so an element gets no store changes before it has run for that element.
 */
using System.Runtime.CompilerServices;
using Ostrel.Foundation;
using Ostrel.UI.Components;

namespace Ostrel.UI.Core;

/// <summary>
/// Fans store changes out to the elements that require the store, and defers dispatched payloads; both wait for the
/// per-frame batch. Everything but the store subscriptions is confined to the UI system thread.
/// </summary>
internal sealed class KlintUIStoreFanOut
{
    private readonly KlintUIActionQueues queues;
    /// <summary>
    /// Keyed by the exact runtime type of the store, so two stores of one type share a set and a
    /// base type finds nothing.
    /// </summary>
    private readonly Dictionary<Type, HashSet<KlintUISystem.KlintUISystemElement>> storesToElements = new();
    private readonly Queue<IKlintDispatchable> dispatchableQueue = new(KlintUISystem.CONTAINER_PREALLOCATED_SIZE);
    private readonly Queue<KlintUISystem.DataStoreUpdateInfo> datastoreChangesQueue = new(KlintUISystem.CONTAINER_PREALLOCATED_SIZE);
    private readonly object subscriptionLock = new();
    /// <summary>
    /// Null means there is nothing to detach. Read and replaced under subscriptionLock.
    /// </summary>
    private List<KlintStore>? subscribedStores;

    public KlintUIStoreFanOut(KlintUIActionQueues queues)
    {
        this.queues = queues;
    }

    public void SubscribeToStores()
    {
        // Detaching first keeps a second call from attaching the handler twice to a store, which
        // would queue each refresh twice.
        UnsubscribeFromStores();
        var stores = StoreFactory.Instance.GetAllItems<KlintStore>();
        foreach (var store in stores)
        {
            Lumberjack.V(Tags.KLINTUI, "Store Subscribe: " + store.GetType());
            store.OnStoreUpdate += OnKlintStoreUpdate;
        }
        lock (subscriptionLock)
        {
            subscribedStores = stores;
        }
    }

    public void SubscribeToStore(KlintStore store)
    {
        lock (subscriptionLock)
        {
            // Removing a handler that is not attached does nothing, so this pair leaves it
            // attached once whether or not the store was subscribed before.
            store.OnStoreUpdate -= OnKlintStoreUpdate;
            store.OnStoreUpdate += OnKlintStoreUpdate;
            subscribedStores ??= new List<KlintStore>();
            if (!subscribedStores.Contains(store))
            {
                subscribedStores.Add(store);
            }
        }
    }

    private bool IsSubscribedTo(KlintStore store)
    {
        lock (subscriptionLock)
        {
            return subscribedStores?.Contains(store) == true;
        }
    }

    public void UnsubscribeFromStores()
    {
        lock (subscriptionLock)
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
    }

    public void OnKlintStoreUpdate(KlintStore.KlintStoreUpdateEventArgs args)
    {
        if (KlintUISystem.IsSystemThread)
        {
            OnKlintStoreUpdateInternal(args);
        }
        else
        {
            // The element table and the queues have no lock, so a change raised on another thread
            // is replayed on the system thread.
            queues.QueueRunnableOnSystemThread(() => OnKlintStoreUpdateInternal(args));
        }
    }

    private void OnKlintStoreUpdateInternal(KlintStore.KlintStoreUpdateEventArgs args)
    {
        // A store type that no element has ever required has no entry, and its change ends here.
        if (!storesToElements.TryGetValue(args.OriginStore.GetType(), out var elements))
        {
            return;
        }
        foreach (var element in elements)
        {
            var action = queues.AllocateSystemAction(KlintUISystem.SystemAction.Action.DataStoreUpdate);
            action.mElement = element;
            action.mStoreChanged = args.OriginStore;
            action.mDispatchable = args.Dispatchable;
            queues.AddToSystemThreadQueue(action, false);
        }
    }

    public void EnqueueDataStoreUpdate(KlintUISystem.SystemAction action)
    {
        if (action.mElement is KlintUISystem.KlintUISystemElement element && action.mStoreChanged is KlintStore store)
        {
            datastoreChangesQueue.Enqueue(new KlintUISystem.DataStoreUpdateInfo(element, store, action.mDispatchable));
        }
    }

    /// <summary>
    /// Refreshes every element a queued store change reaches. A change whose handling fails is logged once and
    /// dropped; the changes behind it still run.
    /// </summary>
    public void HandleEnqueuedDatastoreUpdates()
    {
        while (datastoreChangesQueue.TryDequeue(out var info))
        {
            try
            {
                DataStoreUpdated(info.Element, info.DataStoreChanged, info.Dispatchable);
            }
            catch (Exception e)
            {
                Lumberjack.E(Tags.KLINTUI, e);
            }
        }
    }

    private void DataStoreUpdated(KlintUISystem.KlintUISystemElement element, KlintStore store, IKlintDispatchable? dispatchable)
    {
        var component = element.component;
        // The element can be invalidated or lose its component between the queueing of the change
        // and the batch, so this is checked now and not when the change arrives.
        if (element.state == KlintUISystem.KlintUISystemElement.State.INVALID || component == null)
        {
            return;
        }
        // Changes add up on the component: two stores changing in one batch are both recorded
        // before it refreshes. The lock is needed because these collections are not confined to
        // this thread.
        lock (component.storesChangedLock)
        {
            component.storesChanged.Add(store);
            if (dispatchable != null)
            {
                component.dispatchTypes.Add(dispatchable.GetType());
            }
        }
        // The same props go in as old and new, since the cause of this refresh is the recorded
        // store and not a change of props.
        queues.QueuePropsUpdate(element, element.props, element.props);
    }

    public void QueueDispatchable(IKlintDispatchable dispatchable)
    {
        // Nothing is dispatched here. The payload travels as an action first, because
        // dispatchableQueue may be touched only on the system thread.
        var action = queues.AllocateSystemAction(KlintUISystem.SystemAction.Action.HandleDispatch);
        action.mDispatchable = dispatchable;
        queues.AddToSystemThreadQueue(action, false);
    }

    public void EnqueueDispatchable(KlintUISystem.SystemAction action)
    {
        if (action.mDispatchable != null)
        {
            dispatchableQueue.Enqueue(action.mDispatchable);
        }
    }

    public void HandleEnqueuedDispatchables()
    {
        var dispatch = KlintDispatch.Instance;
        while (dispatchableQueue.TryDequeue(out var dispatchable))
        {
            // Payloads run in the order they were queued, until the queue is empty.
            dispatch.Dispatch(dispatchable);
        }
    }

    /// <summary>Moves the store registrations of the old element over to what the new element's component requires.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void UpdateRequiredStores(KlintUISystem.KlintUISystemElement oldElement, KlintUISystem.KlintUISystemElement newElement)
    {
        // The old registrations go first. With the same element passed for both parameters, the
        // reverse order would wipe the ones just added.
        RemoveFromStoreSubscriptions(oldElement);
        var required = newElement.component?.RequiredStores;
        if (required == null)
        {
            return;
        }
        foreach (var store in required)
        {
            // A store the factory does not list, made after the system started, is listened to once an element needs it.
            if (store is KlintStore klintStore && !IsSubscribedTo(klintStore))
            {
                SubscribeToStore(klintStore);
            }
            var key = store.GetType();
            if (!storesToElements.TryGetValue(key, out var elements))
            {
                elements = new HashSet<KlintUISystem.KlintUISystemElement>();
                storesToElements[key] = elements;
            }
            // A set, so a component that lists two stores of one type is still refreshed once per
            // change.
            elements.Add(newElement);
            newElement.inStoreSubscriptions = true;
        }
    }

    public void RemoveFromStoreSubscriptions(KlintUISystem.KlintUISystemElement element)
    {
        // The flag spares an element that is in no set the walk over all of them below.
        if (!element.inStoreSubscriptions)
        {
            return;
        }
        element.inStoreSubscriptions = false;
        foreach (var elements in storesToElements.Values)
        {
            // A set that becomes empty stays in the table and is reused by the next element
            // requiring that store type.
            elements.Remove(element);
        }
    }

    /// <summary>
    /// Returns a copy, or an empty array for a store type without an entry.
    /// </summary>
    public KlintUISystem.KlintUISystemElement[] GetElementsRequiring(Type storeType) =>
        storesToElements.TryGetValue(storeType, out var elements) ? elements.ToArray() : [];
}
