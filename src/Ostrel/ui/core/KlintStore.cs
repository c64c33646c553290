using Ostrel.Foundation;

namespace Ostrel.UI.Core;

/// <summary>
/// Holds one part of the application state. It changes only through dispatched payloads and announces each
/// change to its subscribers.
/// </summary>
public abstract partial class KlintStore : Factory.AbstractFactoryItem, IKlintStore
{
    public delegate void StoreChangedHandler(KlintStoreUpdateEventArgs args);

    protected readonly KlintDispatch klintDispatch;

    public event StoreChangedHandler? OnStoreUpdate;

    protected KlintStore() : this(KlintDispatch.Instance)
    {
    }

    protected KlintStore(KlintDispatch dispatch)
    {
        klintDispatch = dispatch;
        klintDispatch.OnDispatch += OnDispatched;
    }

    Type IKlintStore.GetType() => GetType();

    /// <summary>Applies a payload; true when the store's state changed.</summary>
    public abstract bool HandleDispatch(KlintDispatch.KlintDispatchEventArgs eventArgs);

    /// <summary>Drops every subscriber; overrides clear their own state too and call this.</summary>
    public virtual void Reset()
    {
        OnStoreUpdate = null;
    }

    /// <summary>Stops listening to the dispatcher (a test's store must not outlive the test).</summary>
    internal void DetachFromDispatch() => klintDispatch.OnDispatch -= OnDispatched;

    public bool HasSubscribers => OnStoreUpdate != null;

    /// <summary>Tells the subscribers that the store changed, naming the payload that changed it (if any).</summary>
    public void EmitUpdate(KlintDispatch.KlintDispatchEventArgs? eventArgs)
    {
        var handler = OnStoreUpdate;
        handler?.Invoke(new KlintStoreUpdateEventArgs(this, eventArgs?.Dispatchable));
    }

    private void OnDispatched(KlintDispatch.KlintDispatchEventArgs args)
    {
        if (HandleDispatch(args))
        {
            EmitUpdate(args);
        }
    }
}
