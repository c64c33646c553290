/*
 * Plays toast requests one after another through a single reusable set of nodes. Awake builds the
 * box, icon and text and leaves the toast inactive; Show adds to the queue, and Update takes the
 * next entry when the toast is inactive. ShowImmediate fills the nodes, lays them out and starts
 * the fade-in, whose callback starts the fade-out, whose callback deactivates the toast. That
 * active flag is thus the signal that lets the queue move on. The animator callbacks go through
 * MainThreadExecutor before they touch a node.
 */
using System.Numerics;
using Ostrel.Engine;
using Ostrel.Foundation;
using Ostrel.UI.Components;

namespace Ostrel.Screens;

/// <summary>
/// Shows queued toasts one at a time on a small panel in front of the viewer, drawn above the panels: each fades in,
/// stays, fades out, and the next appears once the toast has been hidden.
/// </summary>
public sealed class ToastController : Component
{
    public const float DEFAULT_FADE_IN_SECONDS = 0.3f;
    public const float DEFAULT_DURATION_SECONDS = 3f;
    public const float DEFAULT_FADE_OUT_SECONDS = 1f;
    public const int RENDER_QUEUE = 4000;
    public const string FadeInAnimatorName = "ToastFadeInAlphaAnimator";
    public const string FadeOutAnimatorName = "ToastFadeOutAlphaAnimator";

    /// <summary>
    /// Holds controllers from Awake to OnDestroy, newest last. Current takes the last, so when that
    /// one is destroyed the one before it becomes current again.
    /// </summary>
    private static readonly List<ToastController> Live = new();
    private static readonly Color BoxColor = new Color32(40, 43, 50, 235).ToColor();

    public sealed class Props
    {
        public string text = "";
        public Texture2D? icon;
        public float fadeInSeconds = DEFAULT_FADE_IN_SECONDS;
        public float durationSeconds = DEFAULT_DURATION_SECONDS;
        public float fadeOutSeconds = DEFAULT_FADE_OUT_SECONDS;
    }

    [NonSerialized]
    private readonly Queue<Props> queue = new();
    [NonSerialized]
    private readonly ToastLayoutHelper layoutHelper = new();
    private SceneNode? toast;
    private SceneNode? iconNode;
    private SceneNode? textNode;
    private AlphaWrapper? alphaWrapper;
    private TextMeshRenderer? text;
    private Material? iconMaterial;
    private AlphaAnimator? fadeInAnimator;
    private AlphaAnimator? fadeOutAnimator;

    /// <summary>
    /// Called with the text and icon of every toast shown (main thread). The composition root logs the analytics toast
    /// event from it, with the current route.
    /// </summary>
    public static Action<string, Texture2D?>? ToastShown;

    /// <summary>The scene's live controller, if any.</summary>
    public static ToastController? Current => Live.Count > 0 ? Live[^1] : null;

    public SceneNode? ToastNode => toast;

    public SceneNode? IconNode => iconNode;

    public SceneNode? TextNode => textNode;

    public int PendingCount => queue.Count;

    /// <summary>Whether a toast is on screen (fading included).</summary>
    public bool IsShowing => toast is not null && toast.ActiveSelf;

    /// <summary>A controller on a node of its own, 1.4 m in front of the viewer and a little below the eyes.</summary>
    public static ToastController Create(Transform? parent = null)
    {
        var node = new SceneNode("ToastController");
        if (parent is not null) node.Transform.SetParent(parent, keepWorld: false);
        node.Transform.LocalPosition = new Vector3(0f, -0.3f, 1.4f);
        node.Transform.LocalScale = new Vector3(0.001f, 0.001f, 0.001f);
        return node.AddComponent<ToastController>();
    }

    /// <summary>
    /// Queue has no locking and Update removes from it on the main thread, so call this on the same
    /// thread.
    /// </summary>
    public void Show(Props props) => queue.Enqueue(props);

    public void ShowImmediate(Props props)
    {
        // The nodes are null until Awake has run; a request made before that is dropped, not
        // queued.
        if (toast is null || iconNode is null || textNode is null || text is null) return;
        bool withIcon = props.icon is not null;
        iconNode.SetActive(withIcon);
        if (withIcon) iconMaterial!.MainTexture = props.icon;
        // Text is declared non-null but a caller can still set null. Empty text hides its node, so
        // an icon can appear alone.
        string shown = props.text ?? string.Empty;
        textNode.SetActive(shown.Length > 0);
        text.Text = shown;
        toast.SetActive(true);
        layoutHelper.UpdateToastLayout((RectTransform)toast.Transform, (RectTransform)iconNode.Transform, text);
        SetupAnimators(props.fadeInSeconds, props.durationSeconds, props.fadeOutSeconds);
        EngineBridge.AnimateOnSceneNode(fadeInAnimator!, toast);
        // A failing subscriber is logged and must not stop the toast, whose fade-in is already
        // under way.
        try
        {
            ToastShown?.Invoke(shown, props.icon);
        }
        catch (Exception e)
        {
            Lumberjack.E("ToastController", "Logging the toast failed: ", e);
        }
    }

    /// <summary>
    /// Makes both animators but starts neither. The fade-out's delay counts from its own start,
    /// after the fade-in, so the defaults take 0.3 + 3 + 1, about 4.3 s from showing to hiding.
    /// </summary>
    public void SetupAnimators(float fadeInSeconds, float durationSeconds, float fadeOutSeconds)
    {
        SceneNode shownToast = toast!;
        fadeOutAnimator = new AlphaAnimator(FadeOutAnimatorName, new AlphaAnimator.Props
        {
            durationInSeconds = fadeOutSeconds,
            delayInSeconds = durationSeconds,
            startFromCurrent = true,
            endValue = 0f,
            callback = _ => MainThreadExecutor.Instance.Submit(() =>
            {
                // The executor may run this after the node was destroyed, hence the check.
                // Deactivating the toast frees Update to show the next entry.
                if (IsAlive(shownToast)) shownToast.SetActive(false);
            }),
        });
        // A local copy, so the callback starts this toast's fade-out even when a later call has
        // replaced the field.
        AlphaAnimator fadeOut = fadeOutAnimator;
        fadeInAnimator = new AlphaAnimator(FadeInAnimatorName, new AlphaAnimator.Props
        {
            durationInSeconds = fadeInSeconds,
            startFromCurrent = true,
            endValue = 1f,
            callback = _ => MainThreadExecutor.Instance.Submit(() =>
            {
                if (IsAlive(shownToast)) EngineBridge.AnimateOnSceneNode(fadeOut, shownToast);
            }),
        });
    }

    protected override void Awake()
    {
        Live.Add(this);
        // The value is discarded; the instance is fetched here, ahead of the animator callbacks
        // that submit to it.
        _ = MainThreadExecutor.Instance;
        toast = new SceneNode("Toast");
        toast.AddComponent(typeof(RectTransform));
        toast.Transform.SetParent(Transform, keepWorld: false);
        alphaWrapper = toast.AddComponent<AlphaWrapper>();
        // Fades start from the current alpha, so this zero makes the first toast come up from
        // invisible; later ones start from the zero a finished fade-out leaves.
        alphaWrapper.alpha = 0f;
        var box = toast.AddComponent<TintedQuadMesh>();
        // Box 4000, icon 4001 and text 4002: the queues fix the drawing order from back to front.
        box.material = new Material(new Shader("UI", RENDER_QUEUE)) { Name = "toast box" };
        box.SetColor(BoxColor);

        iconNode = new SceneNode("Icon");
        iconNode.AddComponent(typeof(RectTransform));
        iconNode.Transform.SetParent(toast.Transform, keepWorld: false);
        iconNode.Transform.LocalPosition = new Vector3(0, 0, -1f);
        var icon = iconNode.AddComponent<TintedQuadMesh>();
        iconMaterial = new Material(new Shader("UI", RENDER_QUEUE + 1)) { Name = "toast icon" };
        icon.material = iconMaterial;

        textNode = new SceneNode("Text");
        textNode.Transform.SetParent(toast.Transform, keepWorld: false);
        text = textNode.AddComponent<TextMeshRenderer>();
        textNode.Transform.LocalPosition = new Vector3(0, 0, -2f);
        text.Font = LocalizationManager.Instance.GetFont() ?? text.Font;
        text.Alignment = TextAlignment.Left;
        text.Color = Colors.WHITE;
        if (text.Font?.Material is { } fontMaterial)
        {
            // A copy, so the queue set here does not change the font's own material, which other
            // texts may use.
            var textMaterial = new Material(fontMaterial) { RenderQueue = RENDER_QUEUE + 2, Name = "toast text" };
            text.SharedFontMaterial = textMaterial;
            textNode.GetComponent<MeshRenderer>()!.SharedMaterial = textMaterial;
        }
        // The toast must end inactive: Update would otherwise take it for one on screen and leave
        // the queue untouched.
        toast.SetActive(false);
    }

    protected override void Update()
    {
        if (toast is null) return;
        if (toast.ActiveSelf)
        {
            // The font atlas may have grown since the text was laid out.
            if (text is not null && text.IsDirty) text.ForceMeshUpdate();
            return;
        }
        if (queue.Count > 0) ShowImmediate(queue.Dequeue());
    }

    protected override void OnDestroy() => Live.Remove(this);
}
