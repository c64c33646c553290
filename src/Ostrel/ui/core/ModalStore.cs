using Ostrel.UI.Components;

namespace Ostrel.UI.Core;

/// <summary>
/// Keeps the modal references per app section and answers which modals form the stack of a URL: the visible
/// ones of the active sections whose parent route fits the URL, newest first.
/// </summary>
public partial class ModalStore : KlintStore
{
    /// <summary>The parent route of a modal shown on every route.</summary>
    public const string BASE_PATH = "*";

    private volatile ModalContainer? modalContainer;

    public ModalStore()
    {
    }

    internal ModalStore(KlintDispatch dispatch) : base(dispatch)
    {
    }

    /// <summary>The container installed by <see cref="SetAppContext"/>, if any.</summary>
    internal ModalContainer? Container => modalContainer;

    private ModalContainer Modals =>
        modalContainer ?? throw new InvalidOperationException("The modal store has no app context");

    public ModalReference CreatePersistantModal<T>(string name, int appSectionMask, ModalBaseComponent.Props props,
        bool canUseBackToDismiss = true) where T : ModalBaseComponent =>
        CreateModal<T>(name, appSectionMask, BASE_PATH, props, canUseBackToDismiss, false);

    public ModalReference CreateRootedModal<T>(string name, int appSectionMask, string parentRoute, ModalBaseComponent.Props props,
        bool canUseBackToDismiss = true, bool destroyOnUnmount = true) where T : ModalBaseComponent =>
        CreateModal<T>(name, appSectionMask, parentRoute, props, canUseBackToDismiss, destroyOnUnmount);

    private ModalReference CreateModal<T>(string name, int appSectionMask, string parentRoute, ModalBaseComponent.Props props,
        bool canUseBackToDismiss = true, bool destroyOnUnmount = false) where T : ModalBaseComponent
    {
        ArgumentNullException.ThrowIfNull(props);
        var modalRef = new ModalReference(typeof(T), name, appSectionMask, parentRoute, canUseBackToDismiss, destroyOnUnmount)
        {
            Props = props,
        };
        klintDispatch.Queue(new Dispatchables.ModalToCreate { ModalRef = modalRef });
        return modalRef;
    }

    /// <summary>Installs a fresh container over the context; references of a previous one are dropped.</summary>
    public void SetAppContext(KlintUIAppContext context) => modalContainer = new ModalContainer(context);

    public bool IsModalActiveOnRoute(string? route)
    {
        var container = modalContainer;
        return container != null && container.GetModalStackOnRoute(route).Count > 0;
    }

    public bool IsModalActive() => IsModalActiveOnRoute(StoreFactory.Instance.Get<RoutingStore>()?.CurrentUrl);

    /// <summary>The top of the route's stack; the stack must not be empty.</summary>
    public ModalReference GetCurrentModalOnRoute(string? route)
    {
        var stack = Modals.GetModalStackOnRoute(route);
        if (stack.Count == 0)
        {
            throw new InvalidOperationException("No modal on route " + route);
        }
        return stack[0];
    }

    public bool IsModalInCurrentStack(string name) => Modals.IsModalInCurrentStack(name);

    public override bool HandleDispatch(KlintDispatch.KlintDispatchEventArgs eventArgs)
    {
        var dispatchable = eventArgs.Dispatchable;
        var type = dispatchable.GetType();
        if (type == typeof(Dispatchables.ModalToCreate) || type == typeof(Dispatchables.ModalWasUpdated))
        {
            Modals.AddOrUpdate(((Dispatchables.ModalDispatchableBase)dispatchable).ModalRef!);
            return true;
        }
        if (type == typeof(Dispatchables.ModalToRemove))
        {
            Modals.Remove(((Dispatchables.ModalDispatchableBase)dispatchable).ModalRef!);
            return true;
        }
        return false;
    }

    /// <summary>Drops the container (modals need <see cref="SetAppContext"/> again) and the subscribers.</summary>
    public override void Reset()
    {
        modalContainer = null;
        base.Reset();
    }
}
