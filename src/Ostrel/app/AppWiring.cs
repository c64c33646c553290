using Ostrel.Avatar;
using Ostrel.Avatar.Motion;
using Ostrel.Foundation;
using Ostrel.Screens;
using Ostrel.Services;
using Ostrel.UI.Core;
using Ostrel.UI.Components;

namespace Ostrel.App;

/// <summary>
/// Hands the lower layers what they call in the higher ones: the input provider kinds, the frame-rate tracker's
/// path split and analytics, the controller's and the toast's analytics events, the headset detection, the paint
/// layer's name, the avatar build's rig, the motion components bundle templates may carry, the Java side's prefetch
/// queries and their parsers, the request helper's toast and expired-session sign-out, the media type of analytics events, the screens' remote images and the room presence the shell asks about. Connecting again replaces the same connections.
/// </summary>
public static class AppWiring
{
    public static void Connect()
    {
        InputFactory.UseKinds(typeof(InputProviderBase), InputProviderKinds.All);
        FramerateTracker.Reporter = new FramerateAnalytics();
        BaseVrController.ActiveControllerChanged = static (active, previous) =>
            new OstrelAnalytics.ActiveControllerChangeEvent(active, previous).Log();
        ToastController.ToastShown = static (text, icon) =>
            new OstrelAnalytics.ToastEvent(text, icon?.Name, StoreFactory.Instance.Get<RoutingStore>()?.CurrentUrl).Log();
        ControllerSelector.IsStandaloneHeadset = static () => PlatformHelper.GetPlatform() == PlatformHelper.Platform.VEYRA_PILOT;
        AvatarCollisions.NamePaintableLayer();
        AvatarBuilder.RigBuilder = new AvatarRigBuilder();
        MotionTemplateComponents.Register();
        TabsPrefetchQueries.Install();
        RequestHelper.ShowConnectionErrorToast = Toasts.ShowConnectionErrorToast;
        RequestHelper.SignOutExpiredSession = Sessions.SignOutExpiredSession;
        PrefetchResultHandlers.Tabs = static response => TabsFetcher.HandleResult(new GraphQLResult(response), null);
        PrefetchResultHandlers.Sections = static response => SectionsPrefetchParser.HandleResult(new GraphQLResult(response), null);
        PrefetchResultHandlers.NavTileSections = static response => NavTileComponentsFetcher.HandleResult(new GraphQLResult(response), null);
        RoomPresence.IsInRoom = static () => StoreFactory.Instance.Get<RoomStore>()?.IsInRoom ?? false;
        RoomPresence.IsHost = static () => StoreFactory.Instance.Get<RoomStore>()?.IsHost ?? false;
        OstrelAnalytics.MediaTypeLookup = static mediaId => MediaUtil.GetMediaTypeForLogging(MediaUtil.GetMedia(mediaId));
        AsyncImageMeshComponent.Source = new PhotoLoaderImageSource();
        // Stores hear only what is dispatched after they exist: the screens' stores listen from the start.
        _ = StoreFactory.Instance.Get<SectionStore>();
        _ = StoreFactory.Instance.Get<MediaStore>();
        _ = StoreFactory.Instance.Get<ProfileStore>();
        _ = StoreFactory.Instance.Get<TabsStore>();
        _ = StoreFactory.Instance.Get<SearchStore>();
        _ = StoreFactory.Instance.Get<GameStore>();
        _ = StoreFactory.Instance.Get<GridScreenStore>();
        ConnectPlayback();
        ConnectRooms();
    }

    /// <summary>Rooms: playback and the room in step, the rooms row's tiles and its place on the grid.</summary>
    private static void ConnectRooms()
    {
        _ = StoreFactory.Instance.Get<RoomStore>();
        RoomPlaybackLink.Connect();
        RoomTiles.Register();
        GridRouteComponent.SectionIdsOf = RoomTiles.WithRoomsRow;
    }

    /// <summary>Playback behind the shell, the routes, sign-out, live-status replays and the media views.</summary>
    private static void ConnectPlayback()
    {
        OstrelMainSceneInitialization.Playback = new PlaybackShell();
        AppRootViewComponent.RoutePlayback = new PlaybackRouteSide();
        Sessions.StopMediaPlayback = PlaybackHelper.Stop;
        MediaStore.PlaybackRefresh = PlaybackHelper.Refresh;
        MediaViewController.OnVideoPlaybackEnded = OstrelMainSceneInitialization.OnVideoPlaybackEnded;
        PlaybackHelper.LatestLiveComment = CommentsStore.DispatchLiveComment;
    }
}
