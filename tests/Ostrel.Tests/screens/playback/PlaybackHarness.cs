/*
 * Gives playback tests a controllable surrounding by replacing the static hooks of
 * `PlaybackHelper` and `PlaybackStore` with recorders. A test calls the helper, reads what reached
 * the view, ambience or routes in `Calls`, and then calls `Flush` to let the stores see the queued
 * dispatches. Because the hooks are static, two harnesses must not be alive at once; `Dispose`
 * rewires the real implementations. Small builders supply media and tiles, and a recording photo
 * loader lets the test choose when and how a load is answered.
 */
using System.Text.Json;
using Ostrel.Engine;
using Ostrel.Platform.Native;
using Ostrel.Screens;
using Ostrel.Services;
using Ostrel.Tests.UI.Core;
using Ostrel.UI.Components;
using Ostrel.UI.Core;

namespace Ostrel.Tests.Screens.Playback;

/// <summary>
/// The playback helper with its outside recorded: dispatches wait in a queue until <see cref="Flush"/> hands them to the
/// playback store (as the UI system thread would, later), main-thread work runs at once, the media view, subscriptions,
/// ambience and route switches are written down as lines, and logged analytics event names are kept.
/// </summary>
internal sealed class PlaybackHarness : IDisposable
{
    private readonly FreshStores stores = new();
    private readonly Queue<IKlintDispatchable> pending = new();
    /// <summary>
    /// Kept in a field because `Dispose` must remove the same delegate instance that the
    /// constructor added to the static event.
    /// </summary>
    private readonly Action<string, string> recordEvent;
    /// <summary>
    /// Read before the constructor body runs, so it holds the view from before `RecordingView` took
    /// its place.
    /// </summary>
    private readonly IPlaybackMediaView previousView = PlaybackHelper.MediaView;

    public readonly List<string> Calls = new();
    public readonly List<string?> Fetched = new();
    public readonly List<IKlintDispatchable> Dispatched = new();
    public readonly List<string> Events = new();
    public readonly List<(GraphQLSubscriptionBase Request, Action<string> OnPayload)> Subscribed = new();
    public readonly List<GraphQLSubscriptionBase> Unsubscribed = new();
    public readonly RecordingView View;

    public PlaybackHarness()
    {
        View = new RecordingView(Calls);
        PlaybackHelper.MediaView = View;
        PlaybackHelper.Room = new NoPlaybackRoom();
        // Recorded at once but delivered later: `Dispatched` keeps the full history, while
        // `pending` holds what the stores have not yet seen.
        PlaybackHelper.Dispatch = d => { Dispatched.Add(d); pending.Enqueue(d); };
        PlaybackHelper.RunOnMainThread = job => job();
        PlaybackHelper.Subscribe = (request, onPayload) => Subscribed.Add((request, onPayload));
        PlaybackHelper.Unsubscribe = Unsubscribed.Add;
        PlaybackHelper.StopAmbience = () => Calls.Add("ambience stop");
        PlaybackHelper.PlayAmbience = () => Calls.Add("ambience play");
        PlaybackHelper.ResetSkyboxRotation = () => Calls.Add("recenter");
        // Kept as text such as "route /player", in the same list as view and ambience calls, so
        // that a test can check their order across these sources.
        PlaybackStore.GoToRoute = route => Calls.Add("route " + route.GenerateURI());
        PlaybackStore.FetchSectionsAround = id => Fetched.Add(id);
        // Clears what an earlier test left in the static helper and tracker. It runs after the
        // hooks are swapped, so the unsubscribes land in the recorder, and the lists are emptied
        // afterwards.
        PlaybackHelper.RemoveActiveSubscriptions();
        PlaybackTracker.Instance.OnLeavingPlayback();
        Subscribed.Clear();
        Unsubscribed.Clear();
        recordEvent = (name, _) => { lock (Events) Events.Add(name); };
        // Attached after the tracker has left playback, so an event that closes an older playback
        // is not counted for this test.
        ZelqQuillmark.EventLogged += recordEvent;
        lock (Events) Events.Clear();
        Calls.Clear();
    }

    public PlaybackStore Store => PlaybackHelper.PLAYBACK_STORE;

    public MediaStore Media => PlaybackHelper.MEDIA_STORE;

    public SectionStore Sections => PlaybackHelper.SECTION_STORE;

    /// <summary>
    /// Returns a copy taken under the lock, so a test can enumerate it while events are still being
    /// logged.
    /// </summary>
    public string[] EventNames() { lock (Events) return Events.ToArray(); }

    /// <summary>The UI system thread reaches the queued dispatches.</summary>
    public void Flush()
    {
        // Loops until the queue is empty, so a dispatch that a store causes while handling another
        // is delivered in the same call.
        while (pending.Count > 0)
        {
            var args = new KlintDispatch.KlintDispatchEventArgs(pending.Dequeue());
            // The playback store sees each dispatch before the media store. Other stores are not
            // reached, and a test that needs them must call their `HandleDispatch` itself.
            foreach (KlintStore store in new KlintStore[] { Store, Media })
            {
                store.HandleDispatch(args);
            }
        }
    }

    /// <summary>
    /// Returns its argument, so a test can store media and play it in one expression.
    /// </summary>
    public MediaFieldsModel Put(MediaFieldsModel media)
    {
        Media.PutMedia(media);
        return media;
    }

    /// <summary>
    /// Values follow from the id: "1" gives feedback "fb1" and an address ending in "1.mkv". The
    /// defaults describe a spherical recording that is ready to play.
    /// </summary>
    public static MediaFieldsModel VideoMedia(string id, VideoBroadcastStatus status = VideoBroadcastStatus.VOD_READY, bool spherical = true) => new()
    {
        TypeName = MediaUtil.VIDEO_TYPENAME,
        Id = id,
        BroadcastStatus = status,
        IsSpherical = spherical,
        PlayableUrl = "https://media.example/" + id + ".mkv",
        Feedback = new FeedbackModel { Id = "fb" + id },
    };

    /// <summary>
    /// The photo has a thumbnail even when no encodings are passed, in which case `PhotoEncodings`
    /// is an empty list, not null.
    /// </summary>
    public static MediaFieldsModel Photo(string id, bool spherical, params PhotoEncodingModel[] encodings) => new()
    {
        TypeName = "Photo",
        Id = id,
        IsSpherical = spherical,
        ThumbnailImage = new ImageModel { Uri = "https://media.example/" + id + "-thumb.png", Width = 96, Height = 96 },
        PhotoEncodings = encodings.ToList(),
    };

    public static ComponentModel Tile(string type, string id, MediaFieldsModel? media = null) => new() { ComponentType = type, Id = id, Media = media };

    public void Dispose()
    {
        // Detached first, so closing the playback below adds nothing to `Events`.
        ZelqQuillmark.EventLogged -= recordEvent;
        // Must run while `Unsubscribe` is still the recorder: the requests were only noted, not
        // opened with the service, so the real hook has nothing to close for them.
        PlaybackHelper.RemoveActiveSubscriptions();
        PlaybackTracker.Instance.OnLeavingPlayback();
        PlaybackHelper.MediaView = previousView;
        // The hooks from here on are set to the real wiring written out here, not to saved values.
        // A change to a hook's default in the helper or store must be repeated here.
        PlaybackHelper.Dispatch = static d => KlintDispatch.Instance.Dispatch(d);
        PlaybackHelper.RunOnMainThread = static job => KlintUISystem.RunOnMainThread(() => job());
        PlaybackHelper.Subscribe = static (request, onPayload) => GraphQLSubscriptionService.Instance.Subscribe(request, onPayload);
        PlaybackHelper.Unsubscribe = static request => request.Unsubscribe();
        PlaybackHelper.StopAmbience = static () => Ostrel.Audio.AudAmbManagerScene.ExistingInstance?.Stop();
        PlaybackHelper.PlayAmbience = static () => Ostrel.Audio.AudAmbManagerScene.ExistingInstance?.Play();
        PlaybackHelper.ResetSkyboxRotation = RecenterManager.ResetSkyboxRotation;
        PlaybackStore.GoToRoute = static route => KlintUISystem.Current.GoToRouteImmediate(route, false);
        PlaybackStore.FetchSectionsAround = PlaybackStore.MaybeFetchSections;
        stores.Dispose();
    }

    /// <summary>A media view that writes down what it is asked.</summary>
    internal sealed class RecordingView(List<string> calls) : IPlaybackMediaView
    {
        public Action? LastReady;

        public void StartVideo(IMediaFields media, string? playbackOrigin, long startPositionMs, Action? onVideoReady)
        {
            LastReady = onVideoReady;
            // Writes a line such as "video 9 grid_select 1500 ready=none". The last word says
            // whether a ready callback was given, with "quad" standing for one that is not null.
            calls.Add($"video {media.Id} {playbackOrigin} {startPositionMs} ready={(onVideoReady == null ? "none" : "quad")}");
        }

        public void StartMedia(MediaType type) => calls.Add("media " + type);
        public void Pause() => calls.Add("pause");
        public void Resume() => calls.Add("resume");
        public void Stop() => calls.Add("stop");
        /// <summary>
        /// The invariant culture keeps the decimal point on machines that write a comma, so 0.5 is
        /// recorded as "seek 0.5".
        /// </summary>
        public void SeekTo(float fraction) => calls.Add("seek " + fraction.ToString(System.Globalization.CultureInfo.InvariantCulture));
        public void FadeIn() => calls.Add("fade in");
        public void FadeOutMediaQuad() => calls.Add("fade out quad");
        public void StartLoadingSpinner() => calls.Add("spinner on");
        public void StopLoadingSpinner() => calls.Add("spinner off");
        public void ShowMediaLoadFailed() => calls.Add("load failed");
        public void SetCubemap(Texture? cubemap) => calls.Add("cubemap");
        public void UpdateQuadAspectRatioOnMainThread(float width, float height) => calls.Add($"aspect {width}x{height}");
        public ITileTextureTarget? GetMediaQuadTarget() => Quad;
        public TileRendererMap? GetTileRendererMap() => Map;

        /// <summary>
        /// Null until a test sets it, as is `Map`, so the view has no quad or tile map by default.
        /// </summary>
        public ITileTextureTarget? Quad { get; set; }
        public TileRendererMap? Map { get; set; }
    }

    /// <summary>A photo loader that keeps every tile request and answers it when told.</summary>
    internal sealed class RecordingPhotoLoader : IPhotoLoader
    {
        /// <summary>
        /// The test answers a request by calling `Done`, in whatever order it likes and with
        /// success or failure as the first argument.
        /// </summary>
        public readonly List<(string Uri, ITileTextureTarget Target, int Level, int Row, int Col, PhotoLoadedCallback? Done)> Tiles = new();
        public readonly List<(string Uri, PhotoLoadedCallback? Done)> Cubemaps = new();

        public void Init() { }
        public void LoadRemoteImageToTexture(string id, string photoUri, ImageMesh imageMesh, PhotoLoadedCallback? callback) { }
        public void DownloadCubemapPhotoIntoTexture(string photoUri, PhotoLoadedCallback? onLoaded) => Cubemaps.Add((photoUri, onLoaded));
        public void LoadRemoteImageToTileTexture(string id, string photoUri, ITileTextureTarget target, int level, int row, int col, PhotoLoadedCallback? callback) =>
            Tiles.Add((photoUri, target, level, row, col, callback));
        public void DestroyTexture(ITextureHandle? textureHandle) { }
        public int GetPreallocated2DTextureMaxUsedCount() => 0;
        public void Reset() { }
    }

    /// <summary>
    /// The document is not disposed, because the returned element reads from its memory. The limits
    /// run from -90 to 90 in yaw and from -45 to 60 in pitch.
    /// </summary>
    public static JsonElement FullSphere() => JsonDocument.Parse("""{"partial_pano_limits":{"min_yaw":-90,"max_yaw":90,"min_pitch":-45,"max_pitch":60}}""").RootElement;
}
