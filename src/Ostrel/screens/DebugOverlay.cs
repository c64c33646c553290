/*
 * Measures frame times and shows them with the video state on a panel that moves with the head.
 * Start lays out the background and the text and registers OnBandwidthSample with VideoSource, so
 * the video layer has to set its source before that. Update passes the frame time to CountFrame,
 * which gathers the counts and, when an interval is full, has BuildText compose the whole text
 * anew. BuildText takes its readings as arguments and touches no instance state. LocalNow both
 * stamps the samples and measures their age, so the two times are comparable.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Ostrel.Engine;
using Ostrel.Foundation;
using Ostrel.UI.Components;

namespace Ostrel.Screens;

/// <summary>
/// A semi-transparent text panel fixed to the head camera with frame timing, render settings, the video players,
/// the streaming bandwidth and the media view, refreshed four times a second. Created by the first toggle.
/// </summary>
public sealed class DebugOverlay : Component
{
    /// <summary>
    /// ToggleActive also searches the scene by this name, so another node named alike could be
    /// toggled in the overlay's place.
    /// </summary>
    public const string NODE_NAME = "DebugOverlay";
    public const float CANVAS_RECT_WIDTH = 1.0f;
    public const float CANVAS_RECT_HEIGHT = 0.8f;
    public const float PIXELS_PER_UNIT = 8000f;
    public const double BANDWIDTH_DISPLAY_THRESHOLD = 3.0;
    /// <summary>
    /// About 18.2 ms: a frame at 60 per second (16.7 ms) passes, one at 50 per second (20 ms)
    /// counts as dropped.
    /// </summary>
    public const float DROP_FRAME_SECONDS = 1f / 55f;
    public const int BASE_RENDER_QUEUE = 4801;
    public const float WORLD_SPACE_FONT_SIZE = 32f;
    public const string OUTLINE_OFFSET = "_OutlineOffset";
    public static readonly Vector3 LOCAL_POSITION = new(0f, 0.4f, 2f);
    public static readonly Color BACKGROUND_COLOR = new(0f, 0f, 0f, 0.25f);

    // The panel is laid out in rect units at this many per world unit, so that its font size reads as authored.
    private const float RECT_UNITS_PER_WORLD_UNIT = 100f;
    private const string TAG = "DebugOverlay";

    /// <summary>
    /// Static, so it can outlive the node it points to; ToggleActive tests it for life before use.
    /// </summary>
    private static SceneNode? overlayNode;

    public FontAsset? font;
    public Material? fontMaterial;
    public float updateInterval = 0.25f;
    public float fontSize = 0.025f;
    public bool worldSpace = true;
    public RectTransform? canvasRectTransform;
    public TextMeshRenderer? text;
    public RectTransform? textRectTransform;

    private float fps;
    /// <summary>
    /// Frames since the last refresh, without the frame that completes an interval.
    /// </summary>
    private int fpsCount;
    private int dropFrames;
    private float updateTime;
    private Vector2 cachedSizeDelta;
    private long bitrate;
    private bool adaptiveLoadControlEnabled;
    /// <summary>
    /// Starts at the earliest date, so before the first sample the age is far above the threshold
    /// and the bandwidth line shows "--".
    /// </summary>
    private DateTime bitrateUpdateTime = DateTime.MinValue;

    /// <summary>Where the players and the media view are read; the video layer sets it.</summary>
    public static IDebugOverlayVideoSource VideoSource { get; set; } = new NoVideoOverlaySource();

    /// <summary>The local time bandwidth samples are stamped and judged with.</summary>
    public static Func<DateTime> LocalNow { get; set; } = static () => DateTime.Now;

    public int DropFrames => dropFrames;

    public string? DisplayedText => text?.Text;

    /// <summary>Creates the overlay under the head camera, or hides or shows the one there is.</summary>
    public static void ToggleActive()
    {
        SceneNode? existing = EngineObject.IsAlive(overlayNode) ? overlayNode : EngineRuntime.Find(NODE_NAME);
        if (existing != null)
        {
            overlayNode = existing;
            existing.SetActive(!existing.ActiveSelf);
            return;
        }
        SceneNode? cameraNode = EngineRuntime.FindWithTag(Camera.MainCameraTag);
        if (cameraNode == null)
        {
            Lumberjack.W(TAG, "no head camera to fix the debug overlay to");
            return;
        }
        var node = new SceneNode(NODE_NAME);
        // Start casts the node's Transform to RectTransform and gives up when that fails, so this
        // must be on the node.
        node.AddComponent(typeof(RectTransform));
        node.Transform.SetParent(cameraNode.Transform, false);
        node.Transform.LocalPosition = LOCAL_POSITION;
        node.Transform.LocalRotation = Quaternion.Identity;
        node.Transform.LocalScale = Vector3.One;
        node.AddComponent<DebugOverlay>();
        overlayNode = node;
    }

    protected override void Start()
    {
        canvasRectTransform = Transform as RectTransform;
        if (canvasRectTransform == null)
        {
            return;
        }
        // 1.0 by 0.8 world units become 100 by 80 rect units, and the scale of 1/100 below brings
        // the panel back to its world size.
        var panelSize = new Vector2(CANVAS_RECT_WIDTH, CANVAS_RECT_HEIGHT) * RECT_UNITS_PER_WORLD_UNIT;
        canvasRectTransform.SizeDelta = panelSize;
        Transform.LocalScale = Vector3.One / RECT_UNITS_PER_WORLD_UNIT;
        font = FontLibrary.Get(FontLibrary.ArialFontName) ?? FontLibrary.Get(FontLibrary.ArialBoldFontName) ?? FontLibrary.Default;
        fontMaterial = Materials.Instance.GetMaterial(Materials.Instance.DebugOverlay ?? font?.Material, BASE_RENDER_QUEUE);

        SceneNode background = CreateChild("Background");
        var quad = background.AddComponent<TintedQuadMesh>();
        // Queue 4800, one below the 4801 asked for the text, so the background is drawn first and
        // the text lands on top.
        quad.material = new Material(new Shader("UI", BASE_RENDER_QUEUE - 1)) { Name = "debug overlay background" };
        quad.SetColor(BACKGROUND_COLOR);
        ((RectTransform)background.Transform).SizeDelta = panelSize;

        SceneNode textNode = CreateChild("Text");
        textNode.Transform.LocalPosition = new Vector3(0f, 0f, -0.5f);
        text = textNode.AddComponent<TextMeshRenderer>();
        textRectTransform = (RectTransform)textNode.Transform;
        text.Font = font ?? text.Font;
        text.Color = Color.White;
        text.Alignment = TextAlignment.TopLeft;
        text.WordWrap = false;
        if (fontMaterial != null)
        {
            text.SharedFontMaterial = fontMaterial;
            textNode.GetComponent<MeshRenderer>()!.SharedMaterial = fontMaterial;
            fontMaterial.SetFloat(OUTLINE_OFFSET, worldSpace ? 0.008f : 0.0025f);
        }
        // When not in world space, the text's size and font size are left to CountFrame, which
        // takes them from the canvas size.
        if (worldSpace)
        {
            textRectTransform.SizeDelta = panelSize;
            text.FontSize = WORLD_SPACE_FONT_SIZE;
        }
        VideoSource.SetBandwidthSampleHandler(OnBandwidthSample);
    }

    /// <summary>A bandwidth sample from the video players (any thread).</summary>
    public void OnBandwidthSample(long bitsPerSecond, bool adaptiveLoadControl)
    {
        bitrate = bitsPerSecond;
        adaptiveLoadControlEnabled = adaptiveLoadControl;
        bitrateUpdateTime = LocalNow();
    }

    protected override void Update()
    {
        // Unscaled time, so a slowed or paused game clock does not bend the figures.
        CountFrame(Time.UnscaledDeltaTime);
        // The font atlas may have grown since the text was laid out.
        if (text != null && text.IsDirty)
        {
            text.ForceMeshUpdate();
        }
    }

    /// <summary>One frame of the given duration: counts it and refreshes the text once an interval is full.</summary>
    public void CountFrame(float frameSeconds)
    {
        // One count per slow frame, however long it lasted; the total is not reset at a refresh.
        if (frameSeconds > DROP_FRAME_SECONDS)
        {
            dropFrames++;
        }
        float before = updateTime;
        updateTime += frameSeconds;
        if (updateTime > updateInterval)
        {
            // The frame that fills the interval is left out of both the count and the time. With
            // frames of 0.02 s, 12 are counted in 0.24 s, the 13th passes 0.25 s, and the result
            // is 12 / 0.24 = 50. If one frame alone is longer than the interval, count and time
            // are both zero; the floor of 0.0001 avoids dividing by zero and the figure is 0.
            fps = fpsCount / Math.Max(before, 0.0001f);
            fpsCount = 0;
            updateTime = 0f;
            if (text != null)
            {
                text.Text = BuildText(dropFrames, fps, QualitySettings.RenderScale, QualitySettings.AntiAliasing, VideoSource,
                    bitrate, adaptiveLoadControlEnabled, LocalNow() - bitrateUpdateTime);
            }
        }
        else
        {
            fpsCount++;
        }
        // The cached size begins at zero, so the first frame after Start gets in here; later ones
        // do so when the canvas was resized.
        if (canvasRectTransform != null && canvasRectTransform.SizeDelta != cachedSizeDelta)
        {
            cachedSizeDelta = canvasRectTransform.SizeDelta;
            if (!worldSpace && textRectTransform != null && text != null)
            {
                textRectTransform.SizeDelta = cachedSizeDelta;
                // The shorter side decides, and the cast cuts the fraction: a canvas of 800 by 600
                // at 0.025 gives font size 15.
                text.FontSize = (int)(Math.Min(cachedSizeDelta.X, cachedSizeDelta.Y) * fontSize);
            }
        }
    }

    /// <summary>The overlay's text, one item per line.</summary>
    public static string BuildText(int dropFrames, float fps, float renderScale, int msaa, IDebugOverlayVideoSource video,
        long bitrate, bool adaptive, TimeSpan bitrateAge)
    {
        CultureInfo c = CultureInfo.InvariantCulture;
        var lines = new StringBuilder();
        lines.Append("Drop Frames: ").Append(dropFrames.ToString(c)).Append('\n');
        lines.Append("FPS: ").Append(fps.ToString("G7", c)).Append('\n');
        lines.Append("RenderScale: ").Append(renderScale.ToString("G7", c)).Append("  MSAA: ").Append(msaa.ToString(c)).Append('\n');
        // Read once, so the count in the heading and the rows below come from the same list.
        IReadOnlyList<DebugOverlayPlayer> players = video.ActivePlayers;
        lines.Append(string.Format(c, "VideoPlayer active {0} / pooled {1}", players.Count, video.PooledCount)).Append('\n');
        int mediaViewPlayer = video.MediaViewPlayerObjectId;
        foreach (DebugOverlayPlayer player in players)
        {
            // Object id 7 in the media view with format HLS, state READY and 12340 ms gives "7MV:
            // HLS READY 12.3s"; a player outside the media view has no MV.
            lines.Append(string.Format(c, "{0}{1}: {2} {3} {4:0.0}s", player.ObjectId, player.ObjectId == mediaViewPlayer ? "MV" : "",
                player.StreamingFormat, player.PlayerState, player.PositionMs / 1000.0)).Append('\n');
        }
        // A sample 3 seconds old or older gives "--". The bits are divided by 1024 twice, so
        // 5242880 shows as 5.0 Mbps.
        lines.Append("Bandwidth ").Append(bitrateAge.TotalSeconds < BANDWIDTH_DISPLAY_THRESHOLD
            ? string.Format(c, "{0} {1:0.0} Mbps", adaptive ? "ADAPTIVE" : "DEFAULT", bitrate / 1024.0 / 1024.0)
            : "--").Append('\n');
        lines.Append("MediaView ").Append(video.MediaViewMediaType).Append('\n');
        lines.Append(string.Format(c, "MVTex {0}x{1} Stereo {2}", video.VideoTextureWidth, video.VideoTextureHeight, StereoCode(video.StereoscopicMode))).Append('\n');
        lines.Append(string.Format(c, "Audio {0}", video.AudioChannelConfiguration)).Append('\n');
        return lines.ToString();
    }

    /// <summary>
    /// Names must match exactly; the _LEFT_EYE variants give the Mono codes, and null or an
    /// unlisted name gives "No".
    /// </summary>
    public static string StereoCode(string? stereoscopicMode) => stereoscopicMode switch
    {
        "USE_STEREO_TOP_BOTTOM" => "TB",
        "USE_STEREO_TOP_BOTTOM_LEFT_EYE" => "MonoTB",
        "USE_STEREO_LEFT_RIGHT" => "LR",
        "USE_STEREO_LEFT_RIGHT_LEFT_EYE" => "MonoLR",
        _ => "No",
    };

    /// <summary>
    /// The RectTransform is added here because Start casts the Transform of both children to it.
    /// </summary>
    private SceneNode CreateChild(string name)
    {
        var child = new SceneNode(name);
        child.AddComponent(typeof(RectTransform));
        child.Transform.SetParent(Transform, false);
        child.Transform.LocalPosition = Vector3.Zero;
        child.Transform.LocalRotation = Quaternion.Identity;
        child.Transform.LocalScale = Vector3.One;
        return child;
    }
}
