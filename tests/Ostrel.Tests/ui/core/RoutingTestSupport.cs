using System.Collections.Concurrent;
using Ostrel.UI.Components;
using Ostrel.UI.Core;

namespace Ostrel.Tests.UI.Core;

/// <summary>Fresh stores from the store factory for one test; the previous ones stop listening to the dispatcher.</summary>
internal sealed class FreshStores : IDisposable
{
    public FreshStores()
    {
        Clear();
        KlintUIAppContext.ResetKlintPathCache();
    }

    public RoutingStore Routing => StoreFactory.Instance.Get<RoutingStore>()!;
    public ModalStore Modals => StoreFactory.Instance.Get<ModalStore>()!;
    public KlintUISystem.ModalIsActiveStore ModalIsActive => StoreFactory.Instance.Get<KlintUISystem.ModalIsActiveStore>()!;

    public void Dispose() => Clear();

    private static void Clear()
    {
        foreach (var store in StoreFactory.Instance.GetAllItems<KlintStore>())
        {
            store.DetachFromDispatch();
        }
        StoreFactory.Instance.Reset();
    }

    /// <summary>Applies a payload to the store at once, on the calling thread.</summary>
    public static bool Apply(KlintStore store, IKlintDispatchable dispatchable) =>
        store.HandleDispatch(new KlintDispatch.KlintDispatchEventArgs(dispatchable));

    public static Actions.Go Go(string url, bool add = true, bool clear = false) =>
        new() { newUrl = url, addToBackHistory = add, clearBackHistory = clear };
}

/// <summary>Records mounts and unmounts of probe components, on the main thread.</summary>
public static class ProbeLog
{
    public static readonly ConcurrentQueue<string> Events = new();

    public static void Clear() => Events.Clear();

    public static bool Has(string entry) => Events.Contains(entry);
}

/// <summary>A handler component that records when it is shown and when it goes.</summary>
public class ProbeHandler : KlintRouteHandler
{
    public override void MainThread_DidMount(KlintUIBaseComponent.Props? props)
    {
        base.MainThread_DidMount(props);
        ProbeLog.Events.Enqueue("mount " + Element!.GetName());
    }

    public override void MainThread_WillUnmount(KlintUIBaseComponent.Props? props)
    {
        ProbeLog.Events.Enqueue("unmount " + Element!.GetName());
        base.MainThread_WillUnmount(props);
    }
}

/// <summary>Handler props of their own class, carrying a field the route must not drop.</summary>
public class ProfileProps : KlintRouteHandler.Props
{
    public string? greeting;
}

public static class Clicks
{
    public static ButtonEventArgs Up(VirtualButtons button) =>
        new(null, new RawInputClickEventArgs { ClickState = new DefaultClickState(VirtualStates.CLICK_UP, button, false, false) });
}

/// <summary>
/// The app's root view in small: it requires the routing store, shows the grid or a profile, and goes back on BACK.
/// The grid holds a button that navigates to the profile of 7.
/// </summary>
public class TestAppRoot : KlintUICompositeComponent
{
    public static Route? Grid;
    public static Route? Profile;
    public static volatile int BackHandled;

    public override List<IKlintStore> RequiredStores => new() { StoreFactory.Instance.Get<RoutingStore>()! };

    public override List<KlintUIElement>? Render(KlintUIBaseComponent.Props? props) =>
    [
        KlintUISystem.CreateRoute<GridView>(Grid!, new KlintRouteHandler.Props()),
        KlintUISystem.CreateRoute<ProbeHandler>(Profile!, new ProfileProps { greeting = "hi" }),
    ];

    public static KlintUISystem.KlintUISystemElement Create()
    {
        var props = new KlintUIBaseComponent.Props
        {
            globalClickUpEvent = static (_, args) =>
            {
                if (args.Button == VirtualButtons.BACK)
                {
                    BackHandled++;
                    new Actions.GoBack { numUrlsToGoBack = 1 }.Run();
                }
            },
        };
        return KlintUISystem.CreateElement<TestAppRoot>("app", props);
    }
}

public class GridView : ProbeHandler
{
    public const string ButtonName = "open profile";
    public static volatile bool Hovered;

    public override List<KlintUIElement>? Render(KlintUIBaseComponent.Props? props)
    {
        var button = new KlintUIContainerComponent.Props
        {
            collidable = true,
            sizeDelta = new System.Numerics.Vector2(100, 40),
            hoverOnEvent = static (_, _) => Hovered = true,
            clickUpEvent = static (_, args) =>
            {
                if (args.Button == VirtualButtons.SELECT)
                {
                    KlintUISystem.Current.GoToRoute(TestAppRoot.Profile!, true, true, false, 7);
                }
            },
        };
        return [KlintUISystem.CreateElement<KlintUIColliderComponent>(ButtonName, button)];
    }
}
