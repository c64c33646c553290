using System.Numerics;
using Ostrel.Foundation;
using Ostrel.Screens;
using Ostrel.Services;
using Ostrel.UI.Components;
using Ostrel.UI.Core;

namespace Ostrel.App;

/// <summary>
/// The root of the app's UI: one route per screen. Every route change is logged, and leaving the playback screens
/// turns deep-link mode off and stops playback unless the grid keeps the playing media as its tile.
/// </summary>
public sealed class AppRootViewComponent : KlintUICompositeComponent
{
    public const string MOUNT_ANIMATION = "MountAnimation";
    public const float MOUNT_ANIMATION_SECONDS = 0.2f;

    private static IRoutePlayback? routePlayback;

    /// <summary>
    /// The playback helper's side of a route change; the composition root wires it. Route changes are stamped with its
    /// current play when asked for, and the later main-thread update stops only that play.
    /// </summary>
    public static IRoutePlayback? RoutePlayback
    {
        get => routePlayback;
        set
        {
            routePlayback = value;
            RoutingStore.StampRouteChange = value is null ? static () => 0 : () => value.CurrentPlay;
        }
    }

    private static RoutingStore RoutingStore => StoreFactory.Instance.Get<RoutingStore>()!;

    public override List<IKlintStore> RequiredStores => new() { RoutingStore };

    public override List<KlintUIElement>? Render(Props? props)
    {
        (IEngineBridgeAnimator mount, IEngineBridgeAnimator unmount) = OstrelAnimationFactory.CreateMountAlphaAnimator(MOUNT_ANIMATION, MOUNT_ANIMATION_SECONDS);
        var gridProps = new GridRouteComponent.Props
        {
            localScale = StylesOstrel.UIGridScale,
            anchoredPosition3D = new Vector3(0f, 0f, 10f),
            sizeDelta = Vector2.Zero,
            enableCurvingShader = true,
            onMountEngineBridgeAnimator = mount,
            onUnmountEngineBridgeAnimator = unmount,
        };
        return new List<KlintUIElement>
        {
            KlintUISystem.CreateRoute<GridRouteComponent>(Routes.GRID, gridProps),
            KlintUISystem.CreateRoute<ProfileRouteComponent>(Routes.PROFILE, new KlintRouteHandler.Props()),
            KlintUISystem.CreateRoute<GameRouteComponent>(Routes.GAME, new KlintRouteHandler.Props()),
            KlintUISystem.CreateRoute<SearchResultRouteComponent>(Routes.SEARCH_RESULT, new KlintRouteHandler.Props()),
            KlintUISystem.CreateRoute<FullscreenRouteComponent>(Routes.FULLSCREEN, new Props()),
            KlintUISystem.CreateRoute<PlayerRouteComponent>(Routes.PLAYER, new KlintRouteHandler.Props()),
            KlintUISystem.CreateRoute<AvatarCreationRouteComponent>(Routes.AVATAR_CREATION, AvatarCreationRouteComponent.RouteProps()),
        };
    }

    public override void MainThread_OnUpdate(Props? prevProps, Props? nextProps)
    {
        base.MainThread_OnUpdate(prevProps, nextProps);
        new OstrelAnalytics.RouteEvent(RoutingStore.CurrentUrl).Log();
        if (Routes.IsPlaybackRouteActive()) return;
        RoutePlayback?.LeaveDeeplinkMode();
        if (!GridHelper.ShowCurrentMediaOnGrid()) RoutePlayback?.Stop(RoutingStore.CurrentUrlAskedStamp);
    }
}
