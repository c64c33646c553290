using Ostrel.Screens;
using Ostrel.Services;
using Ostrel.UI.Core;

namespace Ostrel.Screens;

/// <summary>
/// What plays: the media, where it was started from, what last started, paused or resumed it and whether a deep link
/// started it. Written only by its dispatch handlers on the UI system thread; read from any thread.
/// </summary>
public sealed partial class PlaybackStore : KlintStore
{
    public const string DEEPLINK_ORIGIN = "deeplink";

    private volatile string? mediaId;
    private volatile string? sectionId;
    private volatile string? tabName;
    private volatile string? playbackOrigin;
    private volatile bool isPaused;
    private volatile bool isDeeplinkMode;

    public static MediaStore MEDIA_STORE => StoreFactory.Instance.Get<MediaStore>()!;

    public static ProfileStore PROFILE_STORE => StoreFactory.Instance.Get<ProfileStore>()!;

    public static VideoChannelStore VIDEO_CHANNEL_STORE => StoreFactory.Instance.Get<VideoChannelStore>()!;

    /// <summary>Switches to a playback screen at once, without back history; tests record it instead.</summary>
    public static Action<Route> GoToRoute { get; set; } = static route => KlintUISystem.Current.GoToRouteImmediate(route, false);

    /// <summary>Fetches the channels around a played media; tests keep the fetchers off the network.</summary>
    public static Action<string?> FetchSectionsAround { get; set; } = MaybeFetchSections;

    public string? MediaId => mediaId;

    public string? SectionId => sectionId;

    public string? TabName => tabName;

    public string? PlaybackOrigin => playbackOrigin;

    public bool IsPaused => isPaused;

    public bool IsDeeplinkMode => isDeeplinkMode;

    /// <summary>The media store's cached record of <see cref="MediaId"/>, or null.</summary>
    public IMediaFields? Media => MEDIA_STORE.GetMedia(mediaId);

    public override bool HandleDispatch(KlintDispatch.KlintDispatchEventArgs eventArgs)
    {
        switch (eventArgs.Dispatchable)
        {
            case Dispatchables.Play play:
                HandlePlay(play);
                return false;
            case Dispatchables.Pause pause:
                isPaused = true;
                playbackOrigin = pause.playbackOrigin;
                return true;
            case Dispatchables.Resume resume:
                isPaused = false;
                playbackOrigin = resume.playbackOrigin;
                return true;
            case Dispatchables.UpdateDeeplinkMode update:
                return HandleUpdateDeeplinkMode(update);
            default:
                return false;
        }
    }

    public bool HandlePlay(Dispatchables.Play play)
    {
        if (string.IsNullOrEmpty(play.mediaId)) return false;
        mediaId = play.mediaId;
        sectionId = play.sectionId;
        tabName = play.tabName;
        playbackOrigin = play.playbackOrigin;
        isPaused = false;
        isDeeplinkMode = play.playbackOrigin == DEEPLINK_ORIGIN;
        if (play.switchRoute) GoToRoute(play.fullscreen ? Routes.FULLSCREEN : Routes.PLAYER);
        FetchSectionsAround(play.mediaId);
        return false;
    }

    /// <summary>Sets only the origin; nothing calls it.</summary>
    public bool HandleSetPaused(bool paused, string? origin)
    {
        _ = paused;
        playbackOrigin = origin;
        return true;
    }

    public bool HandleUpdateDeeplinkMode(Dispatchables.UpdateDeeplinkMode update)
    {
        isDeeplinkMode = update.isDeeplinkMode;
        return false;
    }

    /// <summary>Fetches the owner's channels and the video's channel when the stores lack them, for a cached media.</summary>
    public static void MaybeFetchSections(string? mediaId)
    {
        if (MEDIA_STORE.GetMedia(mediaId) is not { } media) return;
        string? ownerId = (media as MediaFieldsModel)?.Owner?.Id;
        if (!string.IsNullOrEmpty(ownerId) && PROFILE_STORE.GetProfile(ownerId) == null)
        {
            ProfileChannelsFetcher.FetchItems(ownerId, null, null);
        }
        if (MediaUtil.IsVideo(media) && VIDEO_CHANNEL_STORE.GetChannel(media.Id) is null or LoadingSection)
        {
            VideoChannelFetcher.FetchItems(media.Id, null, null);
        }
    }

    public override void Reset()
    {
        mediaId = null;
        sectionId = null;
        tabName = null;
        base.Reset();
    }
}
