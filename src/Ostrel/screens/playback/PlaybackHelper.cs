/*
 * Fans each playback request out to the media views, the dispatcher, the room and the analytics.
 * Each start ends in the Play overload that takes a media record; the id overload, Restart,
 * Refresh, PlayNext and PlayPrev only find its arguments. Videos go to MediaView, photos to
 * StartPhoto, which tries a tiled cube map, then a cube strip, then a flat picture. The store
 * changes through dispatches, so code that runs right after one may still read the old state.
 * Photo starts and activeSubscriptions belong to the main thread and are reached through
 * RunOnMainThread.
 */
using System.Text.Json;
using Ostrel.Audio;
using Ostrel.Engine;
using Ostrel.Foundation;
using Ostrel.Services;
using Ostrel.UI.Core;

namespace Ostrel.Screens;

/// <summary>
/// Every request to play, pause, skip or stop media goes through here. It decides how an item is shown, keeps the
/// playback store up to date through dispatches, switches to the playback screens, keeps the live subscriptions of the
/// current media, silences the ambience while a video plays, keeps the room in step and logs the analytics.
/// Called on the UI system thread (clicks) or the main thread (the shell); engine work is queued to the main thread.
/// </summary>
public static class PlaybackHelper
{
    /// <summary>
    /// StartPhoto accepts only cube strips of exactly this width; others are passed over.
    /// </summary>
    public const int CUBESTRIP_WIDTH = 1024;
    public const string TILED_CUBEMAP = "tiled_cubemap";
    public const string CUBESTRIP = "cubestrip";
    public const string TAG = "PlaybackHelper";
    /// <summary>
    /// The level handed to the loader for each content tile, whatever nonzero level the tile itself
    /// carries.
    /// </summary>
    public const int MAX_LEVEL = 1;
    /// <summary>
    /// The number of background tiles, one for each cube face, taken off the tile total to get the
    /// content count.
    /// </summary>
    public const int NUM_FACES = 6;
    public const string DESTINATION_PLAYBACK = "playback";
    public const string DESTINATION_PLAYBACK_PAUSED = "playback_paused";

    // Touched only on the main thread.
    private static readonly Dictionary<string, List<GraphQLSubscriptionBase>> activeSubscriptions = new(StringComparer.Ordinal);

    // Bumped by every play, so that a route change can tell whether the media it meant to stop is still the one playing.
    private static long currentPlay;

    // Bumped by every photo start, so that a late download of the previous photo does not land on the new one.
    private static int photoGeneration;

    public static PlaybackStore PLAYBACK_STORE => StoreFactory.Instance.Get<PlaybackStore>()!;

    public static SectionStore SECTION_STORE => StoreFactory.Instance.Get<SectionStore>()!;

    public static MediaStore MEDIA_STORE => StoreFactory.Instance.Get<MediaStore>()!;

    /// <summary>The media views; a test puts a recorder here.</summary>
    public static IPlaybackMediaView MediaView { get; set; } = new MediaViewPlaybackView();

    /// <summary>The room manager and its synchronizer; the rooms layer sets it.</summary>
    public static IPlaybackRoom Room { get; set; } = new NoPlaybackRoom();

    /// <summary>Where dispatches go: the app's dispatcher, or a test's recorder.</summary>
    public static Action<IKlintDispatchable> Dispatch { get; set; } = static dispatchable => KlintDispatch.Instance.Dispatch(dispatchable);

    /// <summary>How engine work reaches the main thread.</summary>
    public static Action<Action> RunOnMainThread { get; set; } = static job => KlintUISystem.RunOnMainThread(() => job());

    /// <summary>Starts a subscription and hands its payloads on (main thread).</summary>
    public static Action<GraphQLSubscriptionBase, Action<string>> Subscribe { get; set; } =
        static (request, onPayload) => GraphQLSubscriptionService.Instance.Subscribe(request, onPayload);

    /// <summary>
    /// Called once for each open request by RemoveActiveSubscriptions, which catches what it
    /// throws.
    /// </summary>
    public static Action<GraphQLSubscriptionBase> Unsubscribe { get; set; } = static request => request.Unsubscribe();

    /// <summary>A live comment arrived for a media; the comments layer dispatches it to its store.</summary>
    public static Action<string, CommentModel>? LatestLiveComment { get; set; }

    /// <summary>The ambience's stop (a video starts or resumes) and play (it pauses); main thread.</summary>
    public static Action StopAmbience { get; set; } = static () => AudAmbManagerScene.ExistingInstance?.Stop();

    public static Action PlayAmbience { get; set; } = static () => AudAmbManagerScene.ExistingInstance?.Play();

    /// <summary>Turns both media views to the head's yaw (main thread).</summary>
    public static Action ResetSkyboxRotation { get; set; } = RecenterManager.ResetSkyboxRotation;

    /// <summary>Names the latest play; any thread.</summary>
    public static long CurrentPlay => Interlocked.Read(ref currentPlay);

    // ----- play -----

    public static bool Play(IMediaFields? media, string? sectionId, string? tabName, long startPositionMs, bool switchRoute,
        bool playInFullscreen, string? playbackOrigin)
    {
        // Returns before the play counter moves, so a request without media does not pass for a
        // new play.
        if (media == null) return false;
        // Interlocked because plays can come from the UI system thread as well as the main thread.
        Interlocked.Increment(ref currentPlay);
        string? mediaId = media.Id;
        PlaybackStore store = PLAYBACK_STORE;
        MaybeFetchMoreComponents(mediaId, sectionId);
        SectionStore.Section? section = string.IsNullOrEmpty(sectionId) ? null : SECTION_STORE.GetSectionById(sectionId);
        int index = section?.IndexOf(mediaId) ?? -1;
        // The section's cursor moves only when the media was found in it; otherwise it stays where
        // it was.
        if (section != null && index >= 0) section.currentComponentIndex = index;

        // An unplayable live starts nothing in the media views and loses fullscreen, but the
        // dispatch, room update, subscriptions and analytics below still run and the method
        // returns true.
        bool unplayable = MediaUtil.IsUnplayableLive(media);
        if (!unplayable)
        {
            if (!MediaUtil.IsVideo(media))
            {
                // StartPhoto changes engine objects and photoGeneration, so it is queued instead
                // of being run on the caller's thread.
                RunOnMainThread(() => StartPhoto(media));
            }
            else
            {
                RunOnMainThread(StopAmbience);
            }
            if (MediaUtil.IsVideo(media))
            {
                // The media quad is faded out on ready only for a flat video that starts while no
                // playback screen is active and none is being switched to; in the other cases the
                // video has to stay visible.
                Action? onReady = Routes.IsPlaybackRouteActive() || switchRoute || MediaUtil.IsSphericalVideo(media)
                    ? null
                    : MediaView.FadeOutMediaQuad;
                MediaView.StartVideo(media, playbackOrigin, startPositionMs, onReady);
            }
        }

        Dispatch(new PlaybackStore.Dispatchables.Play(mediaId, sectionId, tabName, playbackOrigin, switchRoute, playInFullscreen && !unplayable));
        Room.UpdateRoomMediaId(mediaId);

        // The play above is handled later on the UI system thread: the store still names the media played before.
        string? previousId = store.MediaId;
        string? previousSectionId = store.SectionId;
        // Playing the same media again, as Restart does, keeps its subscriptions instead of
        // closing and reopening them.
        if (!string.Equals(previousId, mediaId, StringComparison.Ordinal))
        {
            // Removal has to be queued before the additions: it clears the whole map, so in the
            // other order it would also drop the new media's subscriptions.
            RemoveActiveSubscriptions();
            AddPerMediaSubscriptions(media);
        }
        new OstrelAnalytics.NavigationEvent(null, DESTINATION_PLAYBACK, playbackOrigin, null, previousId, mediaId).Log();
        string? trackingCode = (media as MediaFieldsModel)?.HackParentTrackingCode;
        if (!string.IsNullOrEmpty(trackingCode))
        {
            new OstrelAnalytics.MultifeedVPVEvent(mediaId, [trackingCode]).Log();
        }
        // Gets the section that was current before this play beside the new one, hence the read of
        // previousSectionId above.
        PlaybackTracker.Instance.OnEnterPlayback(new MediaTracking(mediaId, (media as MediaFieldsModel)?.Tracking), sectionId, tabName,
            playbackOrigin, previousSectionId);
        Room.SynchronizerPlay(mediaId);
        return true;
    }

    public static bool Play(string? mediaId, string? sectionId, string? tabName, long startPositionMs, bool switchRoute,
        bool playInFullscreen, string? playbackOrigin)
    {
        // False for a missing id; an id for which the store gives null ends as false in the other
        // overload.
        if (string.IsNullOrEmpty(mediaId)) return false;
        return Play(MEDIA_STORE.GetMedia(mediaId), sectionId, tabName, startPositionMs, switchRoute, playInFullscreen, playbackOrigin);
    }

    /// <summary>
    /// Plays the store's current media from position 0 and switches to the playback route; false
    /// when the store holds no media.
    /// </summary>
    public static bool Restart(bool playInFullscreen, string? playbackOrigin)
    {
        PlaybackStore store = PLAYBACK_STORE;
        return Play(store.Media, store.SectionId, store.TabName, 0, true, playInFullscreen, playbackOrigin);
    }

    /// <summary>Replays the current media from its start when it is the one named and a playback screen shows (live status changes).</summary>
    public static void Refresh(string? mediaId)
    {
        PlaybackStore store = PLAYBACK_STORE;
        // A status change can arrive for a media that is no longer current or after the viewer
        // left the playback screens; replaying it then would pull the viewer back.
        if (!Routes.IsPlaybackRouteActive() || string.IsNullOrEmpty(mediaId) || !string.Equals(store.MediaId, mediaId, StringComparison.Ordinal)) return;
        Play(store.Media, store.SectionId, store.TabName, 0, true, true, store.PlaybackOrigin);
    }

    // ----- next and previous -----

    public static IMediaFields? GetNextMedia() => GetMediaAtOffset(1);

    public static IMediaFields? GetPrevMedia() => GetMediaAtOffset(-1);

    public static bool PlayNext(bool switchRoute, bool playInFullscreen, string? playbackOrigin) =>
        PlayAt(GetNextMedia(), switchRoute, playInFullscreen, playbackOrigin);

    public static bool PlayPrev(bool switchRoute, bool playInFullscreen, string? playbackOrigin) =>
        PlayAt(GetPrevMedia(), switchRoute, playInFullscreen, playbackOrigin);

    /// <summary>
    /// True means that a neighbour existed. The section and tab passed on are the store's current
    /// ones, whichever list the chaining helper took the neighbour from.
    /// </summary>
    private static bool PlayAt(IMediaFields? media, bool switchRoute, bool playInFullscreen, string? playbackOrigin)
    {
        if (media == null) return false;
        PlaybackStore store = PLAYBACK_STORE;
        Play(media, store.SectionId, store.TabName, 0, switchRoute, playInFullscreen, playbackOrigin);
        return true;
    }

    public static IMediaFields? GetMediaAtOffset(int offset)
    {
        PlaybackStore store = PLAYBACK_STORE;
        SectionStore.Section? section = ChainingHelper.GetChainingSection(store.MediaId, store.SectionId);
        if (section == null) return null;
        // With the current media at index 4, offset 1 reads slot 5 and offset -1 reads slot 3.
        object? component = section.ComponentAt(section.IndexOf(store.MediaId) + offset);
        // A slot that holds anything but a media component gives null, which makes PlayNext and
        // PlayPrev return false without starting anything.
        if (SectionComponents.TypeOf(component) != SectionComponents.Type.MEDIA) return null;
        return MEDIA_STORE.GetMedia(SectionComponents.IdOf(component));
    }

    // ----- pause, resume, seek, stop -----

    public static void Seek(float seekPosition, bool resume, string? playbackOrigin)
    {
        IMediaFields? media = PLAYBACK_STORE.Media;
        // Only videos have a position; for a photo or no media the request is ignored, its resume
        // flag included.
        if (media == null || !MediaUtil.IsVideo(media)) return;
        // NaN is handled first because Math.Clamp would let it through. A position of 1.3 becomes
        // 1 and -0.2 becomes 0, so the view and the room get the same fraction within 0 to 1.
        float fraction = float.IsNaN(seekPosition) ? 0f : Math.Clamp(seekPosition, 0f, 1f);
        MediaView.SeekTo(fraction);
        Room.SynchronizerSeek(fraction);
        if (resume) Resume(playbackOrigin);
    }

    public static void Pause(string? playbackOrigin)
    {
        IMediaFields? media = PLAYBACK_STORE.Media;
        if (media == null) return;
        // Only a video has silenced the ambience and has something to halt; for a photo the pause
        // is just the dispatch, the log entry and the room call.
        if (MediaUtil.IsVideo(media))
        {
            RunOnMainThread(PlayAmbience);
            MediaView.Pause();
        }
        Dispatch(new PlaybackStore.Dispatchables.Pause(playbackOrigin));
        new OstrelAnalytics.NavigationEvent(null, DESTINATION_PLAYBACK_PAUSED, playbackOrigin, null, media.Id, media.Id).Log();
        Room.SynchronizerPause();
    }

    public static void Resume(string? playbackOrigin)
    {
        IMediaFields? media = PLAYBACK_STORE.Media;
        if (MediaUtil.IsVideo(media))
        {
            // Undoes the PlayAmbience of Pause, so that the ambience does not sound over the
            // video.
            RunOnMainThread(StopAmbience);
            MediaView.Resume();
        }
        Dispatch(new PlaybackStore.Dispatchables.Resume(playbackOrigin));
        new OstrelAnalytics.NavigationEvent(null, DESTINATION_PLAYBACK, playbackOrigin, null, media?.Id, media?.Id).Log();
        Room.SynchronizerResume();
    }

    public static void Stop()
    {
        // Pausing first brings the ambience back for a video and tells the store and the room. It
        // returns early when the store has no media, yet the steps below run regardless, so views
        // and subscriptions are still closed.
        Pause(PlaybackOrigins.NONE);
        MediaView.Stop();
        RemoveActiveSubscriptions();
        PlaybackTracker.Instance.OnLeavingPlayback();
    }

    // ----- sections -----

    /// <summary>Asks the section for its next page when the media is its last loaded item (the "more" placeholder follows it).</summary>
    public static void MaybeFetchMoreComponents(string? mediaId, string? sectionId)
    {
        if (string.IsNullOrEmpty(sectionId)) return;
        SectionStore.Section? section = SECTION_STORE.GetSectionById(sectionId);
        if (section == null) return;
        int index = section.IndexOf(mediaId);
        // Without this check index + 1 would name a slot that has nothing to do with the media.
        if (index < 0) return;
        // With the media at index 9, a page is requested only if slot 10 holds the loading
        // placeholder.
        if (section.ComponentAt(index + 1) is LoadingComponent) section.FetchMoreComponents();
    }

    // ----- photos (main thread) -----

    public static void StartPhoto(IMediaFields media)
    {
        // A record without the field shows nothing; an empty list is a flat picture's (it has no 360 encodings).
        List<PhotoEncodingModel>? encodings = (media as MediaFieldsModel)?.PhotoEncodings;
        if (encodings == null) return;
        int generation = ++photoGeneration;
        // Each start captures its own number. If this one is 3 and another photo starts,
        // photoGeneration becomes 4 and the callbacks of start 3 see false and give up.
        bool Current() => generation == photoGeneration;

        // Of several tiled encodings the one with the highest tile level wins. It is used only if
        // it has both metadata and tiles; otherwise the search goes on to the cube strip.
        PhotoEncodingModel? tiled = encodings.Where(e => e.ProjectionType == TILED_CUBEMAP).OrderByDescending(e => e.MaxTileLevel).FirstOrDefault();
        if (tiled != null && tiled.SphericalMetadata is { } metadata && tiled.Tiles is { Count: > 0 } tiles)
        {
            StartTiledCubemap(metadata, tiles, Current);
            return;
        }

        // Among strips of the accepted width the tallest is taken.
        PhotoEncodingModel? strip = encodings.Where(e => e.ProjectionType == CUBESTRIP && e.Width == CUBESTRIP_WIDTH).OrderByDescending(e => e.Height).FirstOrDefault();
        if (strip != null)
        {
            MediaView.StartMedia(MediaType.PHOTO_CUBEMAP);
            MediaView.StartLoadingSpinner();
            string? uri = string.IsNullOrEmpty(strip.CdnUri) ? strip.Uri : strip.CdnUri;
            // Checked after the spinner started, so that a strip without an address ends in the
            // failure display and not in an endless wait.
            if (string.IsNullOrEmpty(uri))
            {
                MediaView.ShowMediaLoadFailed();
                return;
            }
            PhotoLoader.DownloadCubemapPhotoIntoTexture(uri, (success, _) =>
            {
                // A stale download leaves without touching the spinner or the failure display,
                // since by now both belong to the newer photo.
                if (!Current()) return;
                if (!success)
                {
                    Lumberjack.E(TAG, "the cube strip could not be loaded: ", uri);
                    MediaView.ShowMediaLoadFailed();
                    return;
                }
                // The views are turned before the fade in, so the picture does not visibly jump to
                // the head's yaw.
                ResetSkyboxRotation();
                // The texture is read from the platform loader, not from the callback's arguments;
                // with a loader of another type the cast yields null and the cube map is set to
                // null.
                MediaView.SetCubemap((PhotoLoader.PlatformLoader as PhotoLoaderAndroid)?.SkyboxTexture);
                MediaView.FadeIn();
                MediaView.StopLoadingSpinner();
            });
            return;
        }

        // A spherical media without a usable 360 encoding is not shown flat. The flat path needs a
        // thumbnail uri even when a TwodImage exists, and the fallback to ThumbnailImage! on the
        // next line leans on this check.
        if (media.IsSpherical || MediaUtil.GetThumbnailUriForMedia(media) == null) return;
        ImageModel image = (media as MediaFieldsModel)?.TwodImage is { Uri.Length: > 0 } twod ? twod : media.ThumbnailImage!;
        MediaView.StartMedia(MediaType.MEDIA_2D);
        // The quad takes its shape from the record's width and height, before the texture has
        // arrived.
        MediaView.UpdateQuadAspectRatioOnMainThread(image.Width, image.Height);
        if (MediaView.GetMediaQuadTarget() is not { } quad) return;
        // The zeros are level, row and column, in the order the content tiles use them: the whole
        // picture counts as a single tile.
        PhotoLoader.LoadRemoteImageToTileTexture(image.Uri!, image.Uri!, quad, 0, 0, 0, (success, _) =>
        {
            if (!Current()) return;
            if (!success)
            {
                Lumberjack.E(TAG, "the picture could not be loaded: ", image.Uri);
                MediaView.ShowMediaLoadFailed();
                return;
            }
            // The viewer may have left the playback screens during the download; the finished
            // picture is then not faded in.
            if (!Routes.IsPlaybackRouteActive()) return;
            ResetSkyboxRotation();
            MediaView.FadeIn();
        });
    }

    private static void StartTiledCubemap(JsonElement metadata, List<PhotoTileModel> tiles, Func<bool> current)
    {
        new OstrelAnalytics.TiledCubemapEvent(OstrelAnalytics.TiledCubemapEvent.EventType.TILED_CUBEMAP_EXISTS).Log();
        MediaView.StartMedia(MediaType.PHOTO_TILING);
        MediaView.StartLoadingSpinner();
        TileRendererMap? map = MediaView.GetTileRendererMap();
        if (map == null)
        {
            Lumberjack.E(TAG, "the media view has no tile map");
            MediaView.ShowMediaLoadFailed();
            return;
        }
        // Must come before the first tile is counted: completion is an exact match of the counts,
        // so leftovers from the last photo would make it fire early or not at all.
        map.ResetTileCounts();
        map.SetPartialLimits(metadata);
        // A list of 30 tiles leaves 24 content tiles. With only the six background tiles this is
        // 0, no content load starts and the background remains the picture.
        map.ContentTileCount = tiles.Count - NUM_FACES;
        ResetSkyboxRotation();
        LoadBackgroundTiles(map, tiles, current);
    }

    private static void LoadBackgroundTiles(TileRendererMap map, List<PhotoTileModel> tiles, Func<bool> current)
    {
        // Level 0 marks the background; the remaining tiles wait until it is complete.
        foreach (PhotoTileModel tile in tiles.Where(t => t.Level == 0))
        {
            if (!TryTileTarget(map, tile, out FaceTileGroup? group))
            {
                // A tile that cannot be loaded is counted as failed at once; left out, the set
                // would never be complete and the spinner would keep turning.
                OnBackgroundTile(map, tiles, current, success: false);
                continue;
            }
            PhotoLoader.LoadRemoteImageToTileTexture(tile.Uri!, tile.Uri!, group!, 0, 0, 0,
                (success, _) => OnBackgroundTile(map, tiles, current, success));
        }
    }

    private static void OnBackgroundTile(TileRendererMap map, List<PhotoTileModel> tiles, Func<bool> current, bool success)
    {
        if (!current()) return;
        // True only for the tile that completes the set, so the steps below run once per photo.
        if (!map.AddBackgroundTile(success)) return;
        // One loaded tile is enough to go on: five loaded and one failed still show the photo, and
        // only six failures end here.
        if (map.BackgroundTilesLoaded == 0)
        {
            Lumberjack.E(TAG, "no background tile of the tiled photo could be loaded");
            MediaView.ShowMediaLoadFailed();
            return;
        }
        new OstrelAnalytics.TiledCubemapEvent(OstrelAnalytics.TiledCubemapEvent.EventType.LOADED_BG_TILES).Log();
        ResetSkyboxRotation();
        MediaView.FadeIn();
        MediaView.StopLoadingSpinner();
        map.ShowAllTiles();
        // Content starts after the background is visible, so the viewer has a picture while the
        // sharper tiles load.
        LoadContentTiles(map, tiles, current);
    }

    private static void LoadContentTiles(TileRendererMap map, List<PhotoTileModel> tiles, Func<bool> current)
    {
        foreach (PhotoTileModel tile in tiles.Where(t => t.Level != 0))
        {
            if (!TryTileTarget(map, tile, out FaceTileGroup? group))
            {
                OnContentTile(map, current);
                continue;
            }
            // The result is ignored: a failed tile counts as done, so one bad download does not
            // hold back the rest of the content.
            PhotoLoader.LoadRemoteImageToTileTexture(tile.Uri!, tile.Uri!, group!, MAX_LEVEL, tile.Row, tile.Col, (_, _) => OnContentTile(map, current));
        }
    }

    private static void OnContentTile(TileRendererMap map, Func<bool> current)
    {
        // The order matters: a tile of an earlier photo must be turned away before AddContentTile
        // would count it towards the new one.
        if (!current() || !map.AddContentTile()) return;
        new OstrelAnalytics.TiledCubemapEvent(OstrelAnalytics.TiledCubemapEvent.EventType.LOADED_CONTENT_TILES).Log();
        map.EnableContent();
    }

    /// <summary>
    /// On true the group is set and the tile's uri is not empty, which is what the callers'
    /// null-forgiving marks rely on; on false the group is null.
    /// </summary>
    private static bool TryTileTarget(TileRendererMap map, PhotoTileModel tile, out FaceTileGroup? group)
    {
        group = string.IsNullOrEmpty(tile.Uri) ? null : map.GetFaceTileGroup(tile.Face);
        if (group == null) Lumberjack.W(TAG, "a tile without a usable face or uri is skipped: ", tile.Face, " ", tile.Uri);
        return group != null;
    }

    // ----- live subscriptions -----

    public static void AddPerMediaSubscriptions(IMediaFields media)
    {
        AddLiveStatusSubscription(media);
        AddLiveCommentSubscription(media);
    }

    public static void AddLiveStatusSubscription(IMediaFields media)
    {
        // Only a media with an id and a broadcast status that MediaUtil finds interesting gets a
        // subscription; recorded videos and photos without one open none.
        if (!MediaUtil.IsLiveStatusInteresting(media.BroadcastStatus) || string.IsNullOrEmpty(media.Id)) return;
        string mediaId = media.Id;
        var operation = new LiveStatusSubscription
        {
            Data = new LiveStatusSubscriptionInput { ClientSubscriptionId = OperationUtil.GetClientSubscriptionId(), VideoId = mediaId },
        };
        AddToActiveSubscription(mediaId, new GraphQLSubscriptionRequest(operation), payload =>
        {
            LiveStatusSubscriptionModel? status = Read<LiveStatusSubscriptionModel>(payload);
            // Unreadable payloads arrive here as null and are dropped, as are statuses that are
            // not interesting, so the store keeps the last useful one.
            if (status != null && MediaUtil.IsLiveStatusInteresting(status.VideoBroadcastStatus))
            {
                Dispatch(new MediaStore.Dispatchables.LiveStatusChange(mediaId, status.VideoBroadcastStatus));
            }
        }, "live status subscription added for media: ");
    }

    public static void AddLiveCommentSubscription(IMediaFields media)
    {
        if (!MediaUtil.IsLiveStatusInteresting(media.BroadcastStatus) || string.IsNullOrEmpty(media.Id)) return;
        string mediaId = media.Id;
        var operation = new LiveCommentSubscription
        {
            Data = new LiveCommentSubscriptionInput
            {
                ClientSubscriptionId = OperationUtil.GetClientSubscriptionId(),
                FeedbackId = (media as MediaFieldsModel)?.Feedback?.Id,
            },
        };
        AddToActiveSubscription(mediaId, new GraphQLSubscriptionRequest(operation), payload =>
        {
            // The comment is handed on with the id captured at subscribe time, not the current
            // media's. While no handler is set it is dropped.
            if (Read<LiveCommentSubscriptionModel>(payload)?.Comment is { } comment) LatestLiveComment?.Invoke(mediaId, comment);
        }, "live comment subscription added for media: ");
    }

    public static void AddToActiveSubscription(string mediaId, GraphQLSubscriptionBase request, Action<string> onPayload, string logLine)
    {
        // The whole body is queued because activeSubscriptions has no lock and relies on being
        // touched by the main thread alone.
        RunOnMainThread(() =>
        {
            // Comes before the bookkeeping, so a request whose subscribe throws is not listed as
            // open.
            Subscribe(request, onPayload);
            // A live media opens both kinds under the same id, so its list holds two requests and
            // ActiveSubscriptionCounts reports 2.
            if (!activeSubscriptions.TryGetValue(mediaId, out List<GraphQLSubscriptionBase>? list))
            {
                list = new List<GraphQLSubscriptionBase>();
                activeSubscriptions[mediaId] = list;
            }
            list.Add(request);
            Lumberjack.D(TAG, logLine, mediaId);
        });
    }

    public static void RemoveActiveSubscriptions()
    {
        RunOnMainThread(() =>
        {
            foreach (List<GraphQLSubscriptionBase> list in activeSubscriptions.Values)
            {
                foreach (GraphQLSubscriptionBase request in list)
                {
                    // Each request has its own try: one that fails to close neither keeps the
                    // others open nor prevents the map from being cleared.
                    try
                    {
                        Unsubscribe(request);
                    }
                    catch (Exception e)
                    {
                        Lumberjack.E(TAG, "unsubscribing failed: ", e);
                    }
                }
            }
            activeSubscriptions.Clear();
            Lumberjack.D(TAG, "All subscriptions removed");
        });
    }

    /// <summary>The media ids with open subscriptions and how many each has (main thread).</summary>
    public static IReadOnlyDictionary<string, int> ActiveSubscriptionCounts() =>
        activeSubscriptions.ToDictionary(pair => pair.Key, pair => pair.Value.Count, StringComparer.Ordinal);

    private static T? Read<T>(string payload) where T : class
    {
        try
        {
            return GraphQLSubscriptionService.Deserialize<T>(payload);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            Lumberjack.E(TAG, "an unreadable subscription payload is dropped: ", e.Message);
            return null;
        }
    }

    /// <summary>
    /// Carries just the id and tracking code in the shape the playback tracker takes; both may be
    /// null.
    /// </summary>
    private sealed record MediaTracking(string? Id, string? TrackingCode) : IMediaTracking;
}
