/*
 * Starts media in one of two scene views and forwards playback, fade and query calls to whichever
 * view is active. Awake must run first: until it has found a view, those calls do nothing or
 * return defaults. StartVideo chooses surface, start position and source, StartMedia then moves on
 * to the next view, and only after that is a player started, so that it belongs to the new view.
 * After Awake, the active view, current media and rotation are used under one lock, while node
 * activation and rotation are submitted to the main thread. Rotation and the stereo switch go to
 * all views, so they survive a change of media.
 */
using System.Numerics;
using Ostrel.Engine;
using Ostrel.Foundation;
using Ostrel.UI.Components;

namespace Ostrel.Screens;

/// <summary>
/// What surrounds the viewer. Two views ("MediaView0", "MediaView1") take turns: starting a media fades the current
/// view out and brings the other in, so two media cross-fade. Every operation acts on the active view.
/// </summary>
public sealed class MediaViewController : Singleton<MediaViewController>
{
    public const string TAG = "MediaViewController";
    public const string STEREO_TOP_BOTTOM = "top-bottom";
    public const string STEREO_LEFT_RIGHT = "left-right";
    public const string USE_STEREO_TOP_BOTTOM = "USE_STEREO_TOP_BOTTOM";
    public const string USE_STEREO_TOP_BOTTOM_LEFT_EYE = "USE_STEREO_TOP_BOTTOM_LEFT_EYE";
    public const string USE_STEREO_LEFT_RIGHT = "USE_STEREO_LEFT_RIGHT";
    public const string USE_STEREO_LEFT_RIGHT_LEFT_EYE = "USE_STEREO_LEFT_RIGHT_LEFT_EYE";
    public const string MEDIA_VIEW_0 = "MediaView0";
    public const string MEDIA_VIEW_1 = "MediaView1";
    /// <summary>
    /// ApplyStereoscopic walks this list to enable the wanted keyword and disable the rest, so a
    /// keyword missing here would be neither set nor cleared on a material.
    /// </summary>
    public static readonly IReadOnlyList<string> USE_STEREO_KEYWORDS =
        [USE_STEREO_TOP_BOTTOM, USE_STEREO_TOP_BOTTOM_LEFT_EYE, USE_STEREO_LEFT_RIGHT, USE_STEREO_LEFT_RIGHT_LEFT_EYE];

    /// <summary>
    /// Guards the active view and its index, the current media and eulerAngles, so a reader on
    /// another thread sees the index and the view change together.
    /// </summary>
    private readonly object gate = new();
    private MediaViewInternalController[] mediaViewInternalControllers = [];
    private int activeControllerIndex;
    private MediaViewInternalController? activeController;
    private IPlayableMedia? media;
    private Vector3 eulerAngles;

    /// <summary>The end of a video, called on the main thread in report order; the boot wires the main scene's handler.</summary>
    public static Action? OnVideoPlaybackEnded { get; set; }

    /// <summary>Whether a media record is a 360 video; the media helpers wire their test in.</summary>
    public static Func<IPlayableMedia, bool> IsSphericalVideo { get; set; } = static m => m.IsSphericalVideo;

    /// <summary>Whether a media record is live; the media helpers wire their test in.</summary>
    public static Func<IPlayableMedia, bool> IsLive { get; set; } = static m => m.IsLive;

    /// <summary>
    /// First link of a chain: StartVideo fills this, copies it to the new view, and the view's
    /// Allocate copies it to the player. Each copy has to happen before the player starts.
    /// </summary>
    public LoggingExtra LoggingExtra { get; } = new();

    public int ActiveControllerIndex { get { lock (gate) return activeControllerIndex; } }

    public MediaViewInternalController? ActiveController { get { lock (gate) return activeController; } }

    protected override void Awake()
    {
        var views = new List<MediaViewInternalController>();
        foreach (string name in new[] { MEDIA_VIEW_0, MEDIA_VIEW_1 })
        {
            if (EngineRuntime.Find(name)?.GetComponent<MediaViewInternalController>() is { } view)
            {
                // The static handler is read when a video ends, not here, so one assigned after
                // Awake is still called. The default skybox below is looked up late in the same
                // way.
                view.VideoPlaybackEnded = () => OnVideoPlaybackEnded?.Invoke();
                view.DefaultSkybox = () => Textures.ExistingInstance?.dogparkSkyboxCubemap;
                views.Add(view);
            }
            else
            {
                // A missing view is logged and left out, so the array may hold two, one or no
                // views. StartMedia's modulo copes with one, and its length check with none.
                Lumberjack.E(TAG, "no media view ", name, " in the scene");
            }
        }
        mediaViewInternalControllers = views.ToArray();
        activeControllerIndex = 0;
        activeController = views.FirstOrDefault();
        // Only the first view starts visible, which matches index 0 set above.
        for (int i = 0; i < views.Count; i++) views[i].Node.SetActive(i == 0);
    }

    protected override void OnSingletonDestroy()
    {
    }

    /// <summary>
    /// Moves to the next view, with two views 0, 1, 0 and so on; with a single view the index stays
    /// 0 and that view is reused. The fade-in is not started here: for a video the view does it
    /// when the first texture arrives.
    /// </summary>
    public void StartMedia(MediaType type)
    {
        MediaViewInternalController? next;
        lock (gate)
        {
            if (mediaViewInternalControllers.Length == 0) return;
            // The old player is only stopped here. It stays allocated while the view fades, and
            // FinishFadeOut returns it to the pool.
            activeController?.StopVideo();
            activeController?.FadeOut();
            activeControllerIndex = (activeControllerIndex + 1) % mediaViewInternalControllers.Length;
            next = mediaViewInternalControllers[activeControllerIndex];
            activeController = next;
        }
        // A fade-out of this view still pending would hide it under the new media: finish it first.
        next.FinishPendingFades();
        next.SetMediaType(type);
        next.ResetFade();
        MainThreadExecutor.Instance.Submit(() => next.Node.SetActive(true));
    }

    /// <summary>
    /// The order matters: compare with the previous media, read the old position, switch views,
    /// copy the logging data, then start the player on the new view. Null video changes nothing.
    /// </summary>
    public void StartVideo(IPlayableMedia? video, string playbackOrigin, long startPositionMs, Action? onVideoReady)
    {
        if (video == null) return;
        bool sameMedia;
        long currentPosition;
        lock (gate)
        {
            // Compared by Id before media is overwritten, because the result decides below whether
            // playback carries on from the old position.
            sameMedia = media != null && media.Id == video.Id;
            media = video;
        }
        // Read before StartMedia switches views: afterwards the active view is the new one, without a player.
        currentPosition = GetVideoCurrentPositionMs();
        bool spherical = IsSphericalVideo(video);
        MediaType type;
        string projection;
        if (!spherical)
        {
            (type, projection) = (MediaType.MEDIA_2D, "");
        }
        else
        {
            (type, projection) = video.ProjectionType switch
            {
                "cubemap" => (MediaType.VIDEO_CUBE, "cubemap"),
                "half_equirectangular" => (MediaType.VIDEO_HALF_SPHERE, "half_equirectangular"),
                "rotated_cubemap" => (MediaType.VIDEO_ROTATED_CUBE, "rotated_cubemap"),
                _ => (MediaType.VIDEO_SPHERE, "equirectangular"),
            };
        }
        // Projection is the name matching the chosen surface, not the raw field: an unknown or
        // missing type on a spherical video is recorded as "equirectangular", and a flat video as
        // an empty string.
        LoggingExtra.Set(video, LoggingExtra.REASON_USER, LoggingExtra.FORMAT_FULL_SCREEN, playbackOrigin, projection);
        StartMedia(type);
        MediaViewInternalController? view = ActiveController;
        if (view == null) return;
        view.loggingExtra.Copy(LoggingExtra);

        // Whole-sphere videos prefer the rotated cube map manifest and fall back to Playlist when
        // it is null or empty. Half-sphere and flat videos go straight to Playlist.
        string? manifest = spherical && projection != "half_equirectangular" ? video.PlaylistRotatedCubemap : null;
        if (string.IsNullOrEmpty(manifest)) manifest = video.Playlist;
        if (IsLive(video))
        {
            // Live playback takes no start position and does not go on to the recorded sources
            // below.
            if (!string.IsNullOrEmpty(video.DashPlayableUrl)) view.PlayLive(video.DashPlayableUrl, manifest ?? "", onVideoReady);
            return;
        }
        // A start of 0 on the same media means "carry on": with the old player at 42000 ms, 0
        // gives 42000, while 5000 gives 5000. For another media 0 stays 0, and negative values are
        // raised to 0.
        long start = Math.Max(0, startPositionMs == 0 && sameMedia ? currentPosition : startPositionMs);
        if (!string.IsNullOrEmpty(manifest)) view.PlayDash(manifest, start, onVideoReady);
        else if (!string.IsNullOrEmpty(video.PlayableUrl)) view.PlayVideo(video.PlayableUrl, start, onVideoReady);
    }

    public void PlayVideo(string url, long startMs, Action? onVideoReady) => ActiveController?.PlayVideo(url, startMs, onVideoReady);

    public void PlayDash(string manifest, long startMs, Action? onVideoReady) => ActiveController?.PlayDash(manifest, startMs, onVideoReady);

    public void PlayLive(string mpdUrl, string manifest, Action? onVideoReady) => ActiveController?.PlayLive(mpdUrl, manifest, onVideoReady);

    public void Pause() => Player?.Pause();

    public void Resume() => Player?.Resume();

    public void Stop() => Player?.Stop();

    public void SeekTo(float fraction) => Player?.SeekTo(fraction);

    public void SetAudioDisabled(bool disabled) => Player?.SetAudioDisabled(disabled);

    public void SetCubemap(Texture? cubemap) => ActiveController?.SetCubemap(cubemap);

    public void FadeIn() => ActiveController?.FadeIn();

    public void FadeOutMediaQuad() => ActiveController?.FadeOutMediaQuad();

    /// <summary>
    /// Two separate fades: the skybox settles at 0.4 while the quad goes to 0, so the surroundings
    /// stay dimly visible after the picture has gone.
    /// </summary>
    public void DarkenSkyboxAndFadeOutMediaQuad()
    {
        ActiveController?.DarkenSkybox();
        ActiveController?.FadeOutMediaQuad();
    }

    public void StartLoadingSpinner() => ActiveController?.SetLoadingSpinner(true);

    public void StopLoadingSpinner() => ActiveController?.SetLoadingSpinner(false);

    /// <summary>A photo that could not be loaded: the spinner goes and the viewer is told.</summary>
    public void ShowMediaLoadFailed()
    {
        StopLoadingSpinner();
        Toasts.ShowRequestErrorToast();
    }

    /// <summary>
    /// The active view is looked up when the submitted action runs, so a StartMedia in between
    /// makes the new view take the size.
    /// </summary>
    public void UpdateQuadAspectRatioOnMainThread(float width, float height) =>
        MainThreadExecutor.Instance.Submit(() => ActiveController?.UpdateQuadAspectRatio(width, height));

    public MeshRenderer? GetMediaQuadImageMesh() => ActiveController?.quadImageMesh;

    public float GetMediaQuadStartingDistance() => ActiveController?.MediaQuadStartingDistance ?? 0f;

    public float GetMediaQuadStartingHeight() => ActiveController?.MediaQuadStartingHeight ?? 0f;

    /// <summary>
    /// This is the view's own transform, the one RotateInternalControllersY turns, not that of a
    /// single skybox node.
    /// </summary>
    public Transform? GetSkyboxTransform() => ActiveController?.Node.Transform;

    public SceneNode? GetTileRendererMap() => ActiveController?.tileRenderer;

    public MediaType GetMediaType() => ActiveController?.MediaType ?? MediaType.NONE;

    /// <summary>
    /// Returns the last video given to StartVideo. StartMedia alone does not change it, so it can
    /// still name a video while a photo is shown.
    /// </summary>
    public IPlayableMedia? GetMedia()
    {
        lock (gate) return media;
    }

    public int GetVideoPlayerObjectId() => Player?.GetObjectId() ?? -1;

    public long GetVideoDurationMs() => Player?.GetDurationMs() ?? 0;

    public long GetVideoCurrentPositionMs() => Player?.GetCurrentPositionMs() ?? 0;

    public VideoPlayerObject.PlayerState GetPlayerState() => Player?.GetPlayerState() ?? VideoPlayerObject.PlayerState.IDLE;

    public Texture? GetVideoTexture() => Player?.GetTexture();

    /// <summary>
    /// Without a player the state is IDLE, so this is false even if a video ended before its player
    /// was freed.
    /// </summary>
    public bool IsVideoPlaybackEnded() => GetPlayerState() == VideoPlayerObject.PlayerState.END;

    public float GetVideoProgress() => Fraction(Player, p => p.GetCurrentPositionMs());

    public float GetVideoBufferProgress() => Fraction(Player, p => p.GetCurrentBufferPositionMs());

    /// <summary>
    /// Comes from the view, not the player, so the size of the last video texture remains after the
    /// player is freed.
    /// </summary>
    public int GetVideoTextureWidth() => ActiveController?.TextureWidth ?? 0;

    public int GetVideoTextureHeight() => ActiveController?.TextureHeight ?? 0;

    public string GetAudioChannelConfiguration() => Player?.GetAudioChannelConfiguration().ToString() ?? "";

    public void EnableStereoscopic() => ForEachView(view => view.SetStereoscopicEnabled(true));

    public void DisableStereoscopic() => ForEachView(view => view.SetStereoscopicEnabled(false));

    public string? GetStereoscopicMode() => ActiveController?.StereoscopicMode;

    /// <summary>
    /// With setAngle the angle is replaced, otherwise added to: from 30, y = 45 gives 45 or 75. The
    /// sum is not wrapped at 360. The copy made under the lock fixes the value this call submits.
    /// </summary>
    public void RotateInternalControllersY(float y, bool setAngle)
    {
        Vector3 angles;
        lock (gate)
        {
            eulerAngles.Y = setAngle ? y : eulerAngles.Y + y;
            angles = eulerAngles;
        }
        MainThreadExecutor.Instance.Submit(() => ForEachView(view => view.Node.Transform.LocalEulerAngles = angles));
    }

    /// <summary>
    /// Looked up afresh on each use, and null when there is no view or the view has no player;
    /// callers turn that into no action or a default.
    /// </summary>
    private VideoPlayerObject? Player => ActiveController?.VideoPlayer;

    /// <summary>
    /// Position divided by duration, as 30000 of 120000 ms gives 0.25. The cast comes before the
    /// division, which would otherwise cut to a whole number. A missing player or a duration not
    /// above 0 gives 0.
    /// </summary>
    private static float Fraction(VideoPlayerObject? player, Func<VideoPlayerObject, long> read)
    {
        if (player == null) return 0f;
        long duration = player.GetDurationMs();
        return duration > 0 ? (float)read(player) / duration : 0f;
    }

    private void ForEachView(Action<MediaViewInternalController> action)
    {
        MediaViewInternalController[] views;
        // Only the array reference is taken under the lock; the actions run outside it, so they do
        // not hold up other threads.
        lock (gate) views = mediaViewInternalControllers;
        foreach (MediaViewInternalController view in views) action(view);
    }
}
