/*
 * Shows one media at a time on the surface that fits its type, and drives that surface's texture,
 * brightness and stereo keywords. Calls and player events store a value and raise a dirty flag;
 * Update, once per frame, applies node changes, then stereo, then fades, then material values. A
 * builder sets the public node fields and then calls CollectSceneNodes, without which no surface
 * is switched on or off. Allocate takes a player from the pool and hooks up its events, and
 * FreeVideoPlayer undoes both, either before the next player or when the fade-out finishes. The
 * first texture from the player, not the play call, starts the fade-in.
 */
using System.Numerics;
using Ostrel.Engine;
using Ostrel.Foundation;
using Ostrel.Services;

namespace Ostrel.Screens;

/// <summary>
/// One of the two media views: its display nodes, its video player while it shows a video, and three exposure fades
/// (the whole view, the flat quad, the skybox). Dirty flags carry changes made on other threads to the main thread.
/// </summary>
public sealed class MediaViewInternalController : Component
{
    public const string TAG = "MediaView";
    public const float FADE_SECONDS = 0.4f;
    /// <summary>
    /// Serves as the starting skybox level and as the resting level when no media or the default
    /// skybox is shown.
    /// </summary>
    public const float DARKENED_SKYBOX = 0.4f;
    /// <summary>The quad's keyword for a video picture (three planes) in place of a photo's colour texture.</summary>
    public const string VIDEO_YUV = "VIDEO_YUV";
    public static readonly Vector3 NomalCubeSkyboxRotation = new(0, 0, 180);
    public static readonly Vector3 RotatedCubeSkyboxRotation = new(0, 45, 315);
    public static readonly int ExposureId = Shader.PropertyToID("_Exposure");
    public static readonly int RotationId = Shader.PropertyToID("_Rotation");
    public static readonly int CubeId = Shader.PropertyToID("_Cube");
    public static readonly int AlphaId = Shader.PropertyToID("_Alpha");

    /// <summary>
    /// Covers the exchange of videoPlayerObject and onVideoReady. FreeVideoPlayer takes the player
    /// out and clears the field in one step, so two callers cannot return the same player to the
    /// pool.
    /// </summary>
    private readonly object gate = new();
    public SceneNode? loadingSpinner;
    public SceneNode? mediaQuad;
    public MeshRenderer? quadImageMesh;
    public SceneNode? cubemapSkybox;
    public MeshRenderer? cubemapRenderer;
    public SceneNode? tileRenderer;
    public SceneNode? cubeSkybox;
    public MeshRenderer? cubeRenderer;
    public SceneNode? sphereSkybox;
    public MeshRenderer? sphereRenderer;
    public SceneNode? halfSphereSkybox;
    public MeshRenderer? halfSphereRenderer;
    public SceneNode? barrelSkybox;
    public MeshRenderer? barrelRenderer;
    public SceneNode? cdsSkybox;
    public MeshRenderer? cdsRenderer;

    /// <summary>
    /// Written by callers and by the player's projection event, read in Update; volatile lets the
    /// main thread see the latest value.
    /// </summary>
    private volatile MediaType mediaType = MediaType.NONE;
    private readonly List<SceneNode> sceneNodes = new();
    private readonly List<MeshRenderer> skyboxRenderers = new();
    /// <summary>
    /// The three fades are created in Awake, so fading or reading an exposure before that fails on
    /// null.
    /// </summary>
    private ExposureController fade = null!;
    private ExposureController quadFade = null!;
    private ExposureController skyboxFade = null!;
    private VideoPlayerObject? videoPlayerObject;
    private VideoPlayerObject.PlayerState videoPlayerState = VideoPlayerObject.PlayerState.IDLE;
    private Action? deferredOnVideoTextureChanged;
    private readonly float[] videoListenerRotation = new float[16];
    /// <summary>
    /// The keyword the video itself asks for, null for mono. stereoscopicMode below is the one last
    /// applied, which differs from it while stereo is switched off.
    /// </summary>
    private volatile string? stereoscopicMedia;
    private string? stereoscopicMode;
    private volatile bool stereoscopicEnabled = true;
    /// <summary>
    /// Last values reported by the three fades. They start equal to the fades' own starting levels
    /// (0, 0 and 0.4), so a flag is raised only by a real change.
    /// </summary>
    private float fadeExposure;
    private float mediaQuadExposure;
    private float skyboxExposure = DARKENED_SKYBOX;
    private volatile bool shouldActivateSceneNodes;
    private volatile bool shouldUpdateMediaQuad;
    private volatile bool shouldUpdateSkybox;
    private volatile bool shouldUpdateStereoscopic;
    private float mediaQuadStartingHeight = 1f;
    private float mediaQuadStartingDistance = 3f;
    private int textureWidth;
    private int textureHeight;
    /// <summary>
    /// Kept after being called, so it runs again on each texture change until Allocate replaces it.
    /// </summary>
    private Action? onVideoReady;

    /// <summary>Called once the view shows a video's first picture with its texture; the facade sets it.</summary>
    internal Action? VideoPlaybackEnded { get; set; }

    public LoggingExtra loggingExtra { get; } = new();

    /// <summary>Where a flat picture's texture goes: the quad's material, its handle kept until the next picture.</summary>
    public ITileTextureTarget QuadTextureTarget => quadTextureTarget ??= new MediaQuadTextureTarget(this);

    private MediaQuadTextureTarget? quadTextureTarget;

    public MediaType MediaType => mediaType;

    public VideoPlayerObject? VideoPlayer => videoPlayerObject;

    /// <summary>
    /// The last state a player reported. Freeing the player does not reset it.
    /// </summary>
    public VideoPlayerObject.PlayerState VideoPlayerState => videoPlayerState;

    public float FadeExposure => fade.CurrentExposure;

    public float MediaQuadExposure => quadFade.CurrentExposure;

    public float SkyboxExposure => skyboxFade.CurrentExposure;

    public string? StereoscopicMode => stereoscopicMode;

    public int TextureWidth => textureWidth;

    public int TextureHeight => textureHeight;

    public float MediaQuadStartingHeight => mediaQuadStartingHeight;

    public float MediaQuadStartingDistance => mediaQuadStartingDistance;

    protected override void Awake()
    {
        // The whole-view fade is a factor in both the quad's alpha and the skybox exposure, so it
        // marks both. The other two fades each mark only their own surface.
        fade = new ExposureController(0f, value => { if (value != fadeExposure) { fadeExposure = value; shouldUpdateMediaQuad = true; shouldUpdateSkybox = true; } });
        quadFade = new ExposureController(0f, value => { if (value != mediaQuadExposure) { mediaQuadExposure = value; shouldUpdateMediaQuad = true; } });
        skyboxFade = new ExposureController(DARKENED_SKYBOX, value => { if (value != skyboxExposure) { skyboxExposure = value; shouldUpdateSkybox = true; } });
    }

    /// <summary>Takes the references a builder set: every display node and every skybox renderer.</summary>
    public void CollectSceneNodes()
    {
        // Cleared first so that a second call does not list nodes twice. The spinner is left out
        // on purpose of the list below: ActivateSceneNodes hides listed nodes that do not suit the
        // media type, and the spinner follows the player state instead.
        sceneNodes.Clear();
        skyboxRenderers.Clear();
        foreach (SceneNode? node in new[] { mediaQuad, cubemapSkybox, tileRenderer, cubeSkybox, sphereSkybox, halfSphereSkybox, barrelSkybox, cdsSkybox })
        {
            if (node != null) sceneNodes.Add(node);
        }
        foreach (MeshRenderer? renderer in new[] { cubemapRenderer, cubeRenderer, sphereRenderer, halfSphereRenderer, barrelRenderer, cdsRenderer })
        {
            if (renderer != null) skyboxRenderers.Add(renderer);
        }
        if (mediaQuad != null)
        {
            // The height is the quad's Y scale, which UpdateQuadAspectRatio leaves alone; the
            // distance is measured from the parent's origin. Without a quad the defaults 1 and 3
            // remain.
            mediaQuadStartingHeight = mediaQuad.Transform.LocalScale.Y;
            mediaQuadStartingDistance = mediaQuad.Transform.LocalPosition.Length();
        }
    }

    /// <summary>
    /// The type is stored before the flag is raised, and Update lowers the flag before reading the
    /// type, so a change arriving in between is picked up in the next frame.
    /// </summary>
    public void SetMediaType(MediaType type)
    {
        mediaType = type;
        shouldActivateSceneNodes = true;
    }

    public void ResetFade() => fade.Reset();

    /// <summary>
    /// The quad's own fade is raised only for flat media, since its alpha is the product of both
    /// fades and other types do not show the quad.
    /// </summary>
    public void FadeIn()
    {
        fade.Set(1f, FADE_SECONDS, null);
        if (mediaType == MediaType.MEDIA_2D) quadFade.Set(1f, FADE_SECONDS, null);
    }

    /// <summary>
    /// The finish frees the player and hides nodes, so it is submitted to the main thread instead
    /// of running inside the fade's callback.
    /// </summary>
    public void FadeOut() => fade.Set(0f, FADE_SECONDS, () => MainThreadExecutor.Instance.Submit(FinishFadeOut));

    /// <summary>
    /// Only the spinner is hidden at the end. Unlike FadeOut, this leaves the view active and its
    /// player allocated.
    /// </summary>
    public void FadeOutMediaQuad() => quadFade.Set(0f, FADE_SECONDS, () => MainThreadExecutor.Instance.Submit(() => loadingSpinner?.SetActive(false)));

    public void DarkenSkybox() => skyboxFade.Set(DARKENED_SKYBOX, FADE_SECONDS, null);

    /// <summary>
    /// Real media goes to full exposure, while no media or the default skybox stays at 0.4.
    /// </summary>
    public void UndarkenSkybox() => skyboxFade.Set(mediaType is MediaType.NONE or MediaType.DEFAULT_SKYBOX ? DARKENED_SKYBOX : 1f, FADE_SECONDS, null);

    /// <summary>Runs a fade-out's finish now when one is pending, so a new media never meets a late finish.</summary>
    public void FinishPendingFades()
    {
        if (!fade.Active) return;
        // A step far longer than the 0.4 second fade takes it to its end at once, which submits
        // FinishFadeOut if it was a fade-out. The quad and skybox fades are not touched.
        fade.Update(float.MaxValue);
    }

    public void SetStereoscopicEnabled(bool enabled)
    {
        if (stereoscopicEnabled == enabled) return;
        stereoscopicEnabled = enabled;
        shouldUpdateStereoscopic = true;
    }

    public void SetLoadingSpinner(bool shown) => MainThreadExecutor.Instance.Submit(() => loadingSpinner?.SetActive(shown));

    public void SetCubemap(Texture? cubemap)
    {
        // Does nothing when the cube map renderer or its material is missing.
        if (cubemapRenderer?.SharedMaterial is not { } material) return;
        material.SetTexture(CubeId, cubemap);
        // The photo loader fills cube maps upright for this world's axes: no turn on top of the view's own.
        material.SetMatrix(RotationId, Matrix4x4.Identity);
    }

    public void UpdateQuadAspectRatio(float width, float height)
    {
        // Written as negated comparisons so that NaN is refused along with zero and negative
        // sizes.
        if (mediaQuad == null || !(height > 0f) || !(width > 0f)) return;
        Vector3 scale = mediaQuad.Transform.LocalScale;
        // The height stays fixed and the width follows the picture: 1920 by 1080 with a starting
        // height of 2 gives an X scale of about 3.56.
        float wanted = width / height * mediaQuadStartingHeight;
        if (scale.X != wanted) mediaQuad.Transform.LocalScale = new Vector3(wanted, scale.Y, scale.Z);
    }

    public void PlayVideo(string url, long startMs, Action? ready) => Allocate(ready).Play(url, startMs, 0, false);

    public void PlayDash(string manifest, long startMs, Action? ready) => Allocate(ready).PlayDash(manifest, startMs, 0, false);

    public void PlayLive(string mpdUrl, string manifest, Action? ready) => Allocate(ready).PlayLive(mpdUrl, manifest);

    public void StopVideo() => videoPlayerObject?.Stop();

    /// <summary>
    /// The previous player goes back to the pool before a new one is requested. Events are hooked
    /// up before the player is returned, so the caller's play call cannot report anything unheard.
    /// </summary>
    private VideoPlayerObject Allocate(Action? ready)
    {
        FreeVideoPlayer();
        VideoPlayerObject player = VideoPlayerPool.Allocate();
        player.LoggingExtra.Copy(loggingExtra);
        player.OnTextureChanged += OnVideoTextureChanged;
        player.OnPlayerStateChanged += OnPlayerStateChanged;
        player.OnPlaybackFailed += OnPlaybackFailed;
        // Forgets the previous video's layout, so a mono video does not inherit it. With null,
        // ApplyStereoscopic disables all the stereo keywords.
        stereoscopicMedia = null;
        stereoscopicMode = null;
        // Assigned, not added, because this callback returns a value and has one owner.
        player.OnCvnProjectionChanged = OnProjectionChanged;
        player.OnCvnStereoModeChanged += OnStereoModeChanged;
        lock (gate)
        {
            videoPlayerObject = player;
            onVideoReady = ready;
        }
        return player;
    }

    private void FreeVideoPlayer()
    {
        VideoPlayerObject? player;
        lock (gate)
        {
            player = videoPlayerObject;
            videoPlayerObject = null;
        }
        if (player == null) return;
        // Every handler must be removed before the player goes back: the pool may hand it to the
        // other view, and a leftover handler would let that video change this view.
        player.OnTextureChanged -= OnVideoTextureChanged;
        player.OnPlayerStateChanged -= OnPlayerStateChanged;
        player.OnPlaybackFailed -= OnPlaybackFailed;
        player.OnCvnStereoModeChanged -= OnStereoModeChanged;
        player.OnCvnProjectionChanged = null;
        VideoPlayerPool.Free(player);
    }

    /// <summary>
    /// Lets the player's stream correct the surface guessed at the start. "barrel" switches to
    /// VIDEO_BARREL and returns "barrel"; an unknown name returns null and leaves the type as it
    /// was.
    /// </summary>
    private string? OnProjectionChanged(string projection)
    {
        MediaType? type = projection switch
        {
            "cubemap" => MediaType.VIDEO_CUBE,
            "equirectangular" => MediaType.VIDEO_SPHERE,
            "half_equirectangular" => MediaType.VIDEO_HALF_SPHERE,
            "rotated_cubemap" => MediaType.VIDEO_ROTATED_CUBE,
            "barrel" => MediaType.VIDEO_BARREL,
            "cds_barrel" => MediaType.VIDEO_CDS,
            _ => null,
        };
        if (type is not { } known) return null;
        SetMediaType(known);
        return projection;
    }

    private void OnStereoModeChanged(string mode)
    {
        string? keyword = mode switch
        {
            MediaViewController.STEREO_TOP_BOTTOM => MediaViewController.USE_STEREO_TOP_BOTTOM,
            MediaViewController.STEREO_LEFT_RIGHT => MediaViewController.USE_STEREO_LEFT_RIGHT,
            _ => null,
        };
        // An unchanged layout needs no new pass over the material. Modes other than top-bottom and
        // left-right count as mono, which is null.
        if (keyword == stereoscopicMedia) return;
        stereoscopicMedia = keyword;
        shouldUpdateStereoscopic = true;
    }

    /// <summary>
    /// Puts the new texture on the surface for the current type, then fades in and reports ready.
    /// Types without a video surface get no texture, but the fade-in and the ready call still
    /// happen.
    /// </summary>
    private void OnVideoTextureChanged(Texture texture)
    {
        textureWidth = texture.Width;
        textureHeight = texture.Height;
        if (mediaType == MediaType.MEDIA_2D && quadImageMesh == null)
        {
            // With no quad mesh yet, the whole call is put off and Update repeats it, so neither
            // the fade-in nor the ready call comes before the quad can take the picture.
            deferredOnVideoTextureChanged = () => OnVideoTextureChanged(texture);
            return;
        }
        MeshRenderer? target = mediaType switch
        {
            MediaType.MEDIA_2D => quadImageMesh,
            MediaType.VIDEO_CUBE or MediaType.VIDEO_ROTATED_CUBE => cubeRenderer,
            MediaType.VIDEO_SPHERE => sphereRenderer,
            MediaType.VIDEO_HALF_SPHERE => halfSphereRenderer,
            MediaType.VIDEO_BARREL => barrelRenderer,
            MediaType.VIDEO_CDS => cdsRenderer,
            _ => null,
        };
        if (target?.SharedMaterial is { } material)
        {
            material.MainTexture = texture;
            if (mediaType == MediaType.MEDIA_2D)
            {
                material.RenderQueue = 2000;
                material.EnableKeyword(VIDEO_YUV);
            }
        }
        FadeIn();
        Action? ready;
        // Read under the lock but called outside it, so a slow callback does not block another
        // thread in Allocate.
        lock (gate) ready = onVideoReady;
        ready?.Invoke();
    }

    private void OnPlayerStateChanged(VideoPlayerObject.PlayerState state)
    {
        videoPlayerState = state;
        if (state == VideoPlayerObject.PlayerState.END && VideoPlaybackEnded is { } ended)
        {
            // Posted so the end arrives on the main thread, after everything the player reported before it.
            MainThreadExecutor.Instance.Submit(ended);
        }
        // Worked out from the state being reported, not when the action runs, so each submitted
        // action matches its own event.
        bool stalling = VideoPlayerObject.IsStalling(state);
        MainThreadExecutor.Instance.Submit(() =>
        {
            if (loadingSpinner != null && loadingSpinner.ActiveSelf != stalling) loadingSpinner.SetActive(stalling);
        });
    }

    /// <summary>
    /// Hides the spinner, since no further state may come to do it, and shows an error. The player
    /// stays allocated until the next Allocate or the end of a fade-out.
    /// </summary>
    private void OnPlaybackFailed(string message)
    {
        MainThreadExecutor.Instance.Submit(() => loadingSpinner?.SetActive(false));
        Toasts.ShowRequestErrorToast();
    }

    private void FinishFadeOut()
    {
        // The player is freed only now, so its last picture can stay on the surface during the
        // fade.
        FreeVideoPlayer();
        tileRenderer?.SetActive(false);
        // The spinner needs its own switch-off, because ActivateSceneNodes does not handle it when
        // the view is shown again.
        loadingSpinner?.SetActive(false);
        Node.SetActive(false);
    }

    /// <summary>
    /// Order matters: activating nodes raises the stereo flag and starts a skybox fade, so both
    /// take effect in the same frame. The fades advance before the material writes, which then use
    /// this frame's values.
    /// </summary>
    protected override void Update()
    {
        if (shouldActivateSceneNodes)
        {
            shouldActivateSceneNodes = false;
            ActivateSceneNodes();
        }
        if (shouldUpdateStereoscopic)
        {
            shouldUpdateStereoscopic = false;
            ApplyStereoscopic();
        }
        float dt = Time.DeltaTime;
        fade.Update(dt);
        quadFade.Update(dt);
        skyboxFade.Update(dt);
        if (shouldUpdateMediaQuad)
        {
            shouldUpdateMediaQuad = false;
            // Both factors count: a view faded to 0.5 with its quad at 1 gives alpha 0.5, and
            // either one at 0 hides the quad.
            quadImageMesh?.SharedMaterial?.SetFloat(AlphaId, fadeExposure * mediaQuadExposure);
        }
        if (shouldUpdateSkybox)
        {
            shouldUpdateSkybox = false;
            // Halfway through a view fade over a darkened skybox this is 0.5 × 0.4 = 0.2. The tile
            // map is not among these renderers, so it gets the same value separately.
            foreach (MeshRenderer renderer in skyboxRenderers) renderer.SharedMaterial?.SetFloat(ExposureId, fadeExposure * skyboxExposure);
            tileRenderer?.GetComponent<TileRendererMap>()?.SetExposure(fadeExposure * skyboxExposure);
        }
        SendListenerRotation();
        Action? deferred = deferredOnVideoTextureChanged;
        // Cleared before the call: if the quad is still missing, the call stores itself again, and
        // clearing afterwards would lose it.
        deferredOnVideoTextureChanged = null;
        deferred?.Invoke();
    }

    /// <summary>
    /// Collects the nodes the type needs, then sets each listed node on or off, so surfaces of the
    /// previous type disappear in the same pass.
    /// </summary>
    private void ActivateSceneNodes()
    {
        var show = new HashSet<SceneNode>();
        void Add(SceneNode? node) { if (node != null) show.Add(node); }
        switch (mediaType)
        {
            case MediaType.DEFAULT_SKYBOX or MediaType.PHOTO_CUBEMAP or MediaType.NONE:
                Add(cubemapSkybox);
                break;
            case MediaType.MEDIA_2D:
                Add(cubemapSkybox);
                Add(mediaQuad);
                break;
            case MediaType.PHOTO_TILING:
                Add(tileRenderer);
                break;
            case MediaType.VIDEO_CUBE or MediaType.VIDEO_ROTATED_CUBE:
                Add(cubeSkybox);
                // One cube node serves both layouts, so its rotation is set on each change of
                // type; otherwise it would keep the other layout's turn.
                if (cubeSkybox != null) cubeSkybox.Transform.LocalEulerAngles = mediaType == MediaType.VIDEO_CUBE ? NomalCubeSkyboxRotation : RotatedCubeSkyboxRotation;
                break;
            case MediaType.VIDEO_SPHERE:
                Add(sphereSkybox);
                break;
            case MediaType.VIDEO_HALF_SPHERE:
                Add(halfSphereSkybox);
                break;
            case MediaType.VIDEO_BARREL:
                Add(barrelSkybox);
                break;
            case MediaType.VIDEO_CDS:
                Add(cdsSkybox);
                break;
        }
        UpdateSkybox();
        Node.SetActive(true);
        foreach (SceneNode node in sceneNodes) node.SetActive(show.Contains(node));
        // The surface may have changed, and stereo keywords belong to its material, so they must
        // be applied again.
        shouldUpdateStereoscopic = true;
    }

    private void UpdateSkybox()
    {
        if (mediaType is MediaType.NONE or MediaType.DEFAULT_SKYBOX)
        {
            // When no default texture is available yet, the cube map already on the material
            // stays.
            if (DefaultSkybox?.Invoke() is { } cubemap) SetCubemap(cubemap);
            DarkenSkybox();
        }
        else
        {
            UndarkenSkybox();
        }
    }

    /// <summary>The environment's default cube map; the facade wires the style's texture in.</summary>
    internal Func<Texture?>? DefaultSkybox { get; set; }

    /// <summary>
    /// Must match the choice in OnVideoTextureChanged, or the stereo keywords would land on a
    /// material other than the one holding the video. Photo types give null.
    /// </summary>
    private MeshRenderer? CurrentVideoRenderer => mediaType switch
    {
        MediaType.MEDIA_2D => quadImageMesh,
        MediaType.VIDEO_CUBE or MediaType.VIDEO_ROTATED_CUBE => cubeRenderer,
        MediaType.VIDEO_SPHERE => sphereRenderer,
        MediaType.VIDEO_HALF_SPHERE => halfSphereRenderer,
        MediaType.VIDEO_BARREL => barrelRenderer,
        MediaType.VIDEO_CDS => cdsRenderer,
        _ => null,
    };

    private void ApplyStereoscopic()
    {
        // Read once into a local, as a player event may change the field while this runs.
        string? media = stereoscopicMedia;
        // With stereo on, the video's keyword is used as it is. With stereo off,
        // USE_STEREO_TOP_BOTTOM becomes USE_STEREO_TOP_BOTTOM_LEFT_EYE, and a mono video stays
        // null.
        string? keyword = stereoscopicEnabled ? media : media switch
        {
            MediaViewController.USE_STEREO_TOP_BOTTOM => MediaViewController.USE_STEREO_TOP_BOTTOM_LEFT_EYE,
            MediaViewController.USE_STEREO_LEFT_RIGHT => MediaViewController.USE_STEREO_LEFT_RIGHT_LEFT_EYE,
            _ => media,
        };
        if (CurrentVideoRenderer?.SharedMaterial is { } material)
        {
            foreach (string candidate in MediaViewController.USE_STEREO_KEYWORDS)
            {
                if (candidate == keyword) material.EnableKeyword(candidate);
                else material.DisableKeyword(candidate);
            }
        }
        stereoscopicMode = keyword;
    }

    private void SendListenerRotation()
    {
        // Held in a local because FreeVideoPlayer may clear the field between the check and the
        // calls below.
        VideoPlayerObject? player = videoPlayerObject;
        if (player == null) return;
        VideoPlayerObject.AudioChannelConfiguration layout = player.GetAudioChannelConfiguration();
        // Players with no audio layout or plain stereo are skipped; other layouts get the camera's
        // rotation each frame, or identity without a main camera.
        if (layout is VideoPlayerObject.AudioChannelConfiguration.NONE or VideoPlayerObject.AudioChannelConfiguration.STEREO) return;
        Quaternion rotation = Camera.Main?.Node.Transform.Rotation ?? Quaternion.Identity;
        Matrix4x4 m = Matrix4x4.CreateFromQuaternion(rotation);
        // One array is refilled each frame to avoid an allocation. It is laid out row by row, so
        // M23 goes to index 6.
        float[] r = videoListenerRotation;
        (r[0], r[1], r[2], r[3]) = (m.M11, m.M12, m.M13, m.M14);
        (r[4], r[5], r[6], r[7]) = (m.M21, m.M22, m.M23, m.M24);
        (r[8], r[9], r[10], r[11]) = (m.M31, m.M32, m.M33, m.M34);
        (r[12], r[13], r[14], r[15]) = (m.M41, m.M42, m.M43, m.M44);
        player.SetAudioEngineListenerRotation(r);
    }
}
