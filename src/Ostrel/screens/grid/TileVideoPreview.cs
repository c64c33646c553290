using System.Numerics;
using Ostrel.Engine;
using Ostrel.Foundation;
using Ostrel.Services;
using Ostrel.UI.Components;

namespace Ostrel.Screens;

/// <summary>
/// A video tile's muted preview, drawn over its picture: after a short dwell it takes a player from the pool, plays the
/// video from the start and shows its frames in a material of its own (the picture's shared material is never touched).
/// Stopping, disabling or destroying it returns the player. Main thread only.
/// </summary>
public sealed class TileVideoPreview : Component
{
    public const string TAG = "TileVideoPreview";
    public const string NODE_NAME = "HoverPreview";
    public const float DWELL_SECONDS = 0.5f;

    // In front of the picture, in the picture's own units.
    private const float FRONT_OFFSET = -0.5f;

    private IMediaFields? media;
    private Material? ownMaterial;
    private ImageMesh? frames;
    private AlphaWrapper? framesAlpha;
    private VideoPlayerObject? player;
    private float dwellLeft;
    private bool started;
    private bool stopped;

    public IMediaFields? Media => media;

    public VideoPlayerObject? Player => player;

    /// <summary>The material the frames are drawn in; made for this preview alone.</summary>
    public Material? OwnMaterial => ownMaterial;

    public ImageMesh? Frames => frames;

    /// <summary>Whether the video's first frame arrived and is drawn.</summary>
    public bool ShowsVideo { get; private set; }

    public bool IsStopped => stopped;

    /// <summary>
    /// Puts a preview of <paramref name="media"/> over <paramref name="picture"/>, drawn in a copy of the picture's look
    /// on <paramref name="previewMaterial"/>'s video shader. Null when the picture has no mesh to follow.
    /// </summary>
    public static TileVideoPreview? Attach(ImageMesh picture, IMediaFields media, Material previewMaterial, float dwellSeconds = DWELL_SECONDS)
    {
        ArgumentNullException.ThrowIfNull(previewMaterial);
        if (!EngineObject.IsAlive(picture) || !picture.IsValid) return null;
        SceneNode host = picture.Node;
        var node = new SceneNode(NODE_NAME) { Layer = host.Layer };
        node.Transform.SetParent(host.Transform, false);
        RectTransform rect = node.AddComponent<RectTransform>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        rect.Pivot = (host.Transform as RectTransform)?.Pivot ?? new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition3D = new Vector3(0f, 0f, FRONT_OFFSET);
        ImageMesh frames = node.AddComponent<ImageMesh>();
        frames.curved = picture.curved;
        frames.curvedDistance = picture.curvedDistance;
        AlphaWrapper alpha = node.GetComponent<AlphaWrapper>() ?? node.AddComponent<AlphaWrapper>();
        alpha.visible = false;
        TileVideoPreview preview = node.AddComponent<TileVideoPreview>();
        preview.media = media;
        preview.frames = frames;
        preview.framesAlpha = alpha;
        preview.dwellLeft = Math.Max(0f, dwellSeconds);
        preview.ownMaterial = OwnMaterialFor(picture.MeshRenderer?.SharedMaterial, previewMaterial, media.Id);
        frames.SetMaterial(preview.ownMaterial);
        return preview;
    }

    /// <summary>
    /// The picture's look (stencil, curving, queue) on the video shader, one step above the picture in the queue.
    /// </summary>
    private static Material OwnMaterialFor(Material? pictureMaterial, Material previewMaterial, string? mediaId)
    {
        Material own = pictureMaterial is null ? new Material(previewMaterial) : new Material(pictureMaterial) { Shader = previewMaterial.Shader };
        foreach (string keyword in previewMaterial.EnabledKeywords) own.EnableKeyword(keyword);
        own.EnableKeyword(BaseMaterials.VIDEO_KEYWORD);
        own.RenderQueue = Math.Min((pictureMaterial ?? previewMaterial).RenderQueue + 1, Materials.RENDER_QUEUE_MAX);
        own.MainTexture = Texture2D.WhiteTexture;
        own.Name = "HoverPreview " + mediaId;
        return own;
    }

    protected override void Update()
    {
        if (stopped || started) return;
        dwellLeft -= Time.DeltaTime;
        if (dwellLeft > 0f) return;
        started = true;
        StartPlayer();
    }

    private void StartPlayer()
    {
        IPlayableMedia video = PlayableMedia.From(media!);
        string? url = video.PlayableUrl, manifest = video.Playlist, live = video.DashPlayableUrl;
        bool isLive = video.IsLive;
        if (isLive ? string.IsNullOrEmpty(live) : string.IsNullOrEmpty(url) && string.IsNullOrEmpty(manifest))
        {
            Lumberjack.W(TAG, "nothing to preview for ", video.Id ?? "(no id)");
            return;
        }
        VideoPlayerObject allocated;
        try
        {
            allocated = VideoPlayerPool.Allocate();
        }
        catch (InvalidOperationException failure)
        {
            Lumberjack.E(TAG, "no player for the preview of ", video.Id ?? "(no id)", ": ", failure.Message);
            return;
        }
        player = allocated;
        allocated.OnTextureChanged += OnTextureChanged;
        allocated.SetAudioDisabled(true);
        if (isLive) allocated.PlayLive(live!, manifest ?? "");
        else if (!string.IsNullOrEmpty(url)) allocated.Play(url, 0, 0, loop: true);
        else allocated.PlayDash(manifest!, 0, 0, loop: true);
    }

    private void OnTextureChanged(Texture texture)
    {
        if (stopped || ownMaterial is null || frames is null) return;
        ownMaterial.MainTexture = texture;
        frames.SetTexture(texture);
        if (framesAlpha != null) framesAlpha.visible = true;
        ShowsVideo = true;
    }

    /// <summary>Stops the video, returns its player to the pool and removes the preview from the tile.</summary>
    public void Stop()
    {
        if (stopped) return;
        ReleasePlayer();
        if (EngineObject.IsAlive(Node)) EngineRuntime.Destroy(Node);
    }

    private void ReleasePlayer()
    {
        stopped = true;
        ShowsVideo = false;
        VideoPlayerObject? released = player;
        player = null;
        if (released != null)
        {
            released.OnTextureChanged -= OnTextureChanged;
            VideoPlayerPool.Free(released);
        }
    }

    // A tile put away (its node pooled or destroyed) takes its preview with it.
    protected override void OnDisable()
    {
        if (!stopped) Stop();
    }

    protected override void OnDestroy()
    {
        ReleasePlayer();
        if (ownMaterial != null)
        {
            EngineRuntime.Destroy(ownMaterial);
            ownMaterial = null;
        }
    }
}
