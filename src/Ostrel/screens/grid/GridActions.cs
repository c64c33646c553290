using Ostrel.Foundation;
using Ostrel.Services;
using Ostrel.UI.Core;

namespace Ostrel.Screens;

/// <summary>What the browsing screens' tiles and buttons do; called on the UI system thread.</summary>
public static class GridActions
{
    public const string TAG = "GridActions";

    /// <summary>The play of a tile; the playback helper unless a test listens instead.</summary>
    public static Func<IMediaFields, string?, string?, bool> Play { get; set; } = static (media, sectionId, tabName) =>
        PlaybackHelper.Play(media, sectionId, tabName, 0, switchRoute: true, playInFullscreen: media.IsSpherical, PlaybackOrigins.GRID_SELECT);

    /// <summary>The muted hover preview of a video tile, over the picture of the hovered element.</summary>
    public static Action<IMediaFields, KlintUIElement?>? StartHoverPreview { get; set; } = GridHoverPreviews.Start;

    public static Action<IMediaFields>? StopHoverPreview { get; set; } = GridHoverPreviews.Stop;

    private static int gridClickToastShown;

    /// <summary>Plays a tile's media: spherical media fills the view, flat media opens the player. Media the app no longer has is an error.</summary>
    public static void PlayMedia(string? mediaId, string? sectionId, string? tabName)
    {
        IMediaFields? media = string.IsNullOrEmpty(mediaId) ? null : StoreFactory.Instance.Get<MediaStore>()?.GetMedia(mediaId);
        if (media == null)
        {
            Lumberjack.E(TAG, "a tile's media is gone: ", mediaId ?? "(no id)");
            Toasts.ShowRequestErrorToast();
            return;
        }
        if (!Play(media, sectionId, tabName))
        {
            Toasts.ShowRequestErrorToast();
        }
    }

    /// <summary>A video tile under the pointer previews muted; the session's first preview says how to play with sound.</summary>
    public static void OnMediaHoverOn(IMediaFields media, KlintUIElement? tile = null)
    {
        if (!MediaUtil.IsVideo(media)) return;
        if (Interlocked.Exchange(ref gridClickToastShown, 1) == 0) Toasts.ShowGridClickToast();
        StartHoverPreview?.Invoke(media, tile);
    }

    public static void OnMediaHoverOff(IMediaFields media)
    {
        if (MediaUtil.IsVideo(media)) StopHoverPreview?.Invoke(media);
    }

    /// <summary>A new session shows the grid-click toast again (sign-out and tests).</summary>
    public static void ResetSession() => Interlocked.Exchange(ref gridClickToastShown, 0);

    public static void OpenProfile(string? profileId)
    {
        if (string.IsNullOrEmpty(profileId)) return;
        KlintUISystem.Instance.GoToRoute(Routes.PROFILE, routeParams: [profileId]);
    }

    public static void OpenGame(string? gameId)
    {
        if (string.IsNullOrEmpty(gameId)) return;
        KlintUISystem.Instance.GoToRoute(Routes.GAME, routeParams: [gameId]);
    }

    /// <summary>A navigation tile shows its tab on the grid.</summary>
    public static void SelectTab(string? tabId)
    {
        if (string.IsNullOrEmpty(tabId)) return;
        KlintDispatch.Instance.Dispatch(new TabsStore.SelectTab(tabId));
        if (!Routes.GRID.IsActive) KlintUISystem.Instance.GoToRoute(Routes.GRID);
    }

    /// <summary>Searches for the text (cut to the search's limit) and shows the results.</summary>
    public static void Search(string? text)
    {
        string query = SearchFetcher.Normalize(text);
        if (query.Length == 0) return;
        SearchFetcher.FetchItems(query);
        KlintUISystem.Instance.GoToRoute(Routes.SEARCH_RESULT);
    }

    public static void EditAvatar() => KlintUISystem.Instance.GoToRoute(Routes.AVATAR_CREATION);
}
