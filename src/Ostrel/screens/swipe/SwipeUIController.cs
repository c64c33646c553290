/*
 * Shows two icon nodes for a moment after a swipe and then hides them. Create builds the nodes,
 * Awake finds them by name, and Swipe sets their textures and restarts the timing. Update then
 * counts delay down, lowers alpha and finally deactivates the nodes; their active flags tell it
 * whether there is anything to do. A missing icon is tolerated throughout, and the other one still
 * works.
 */
using System.Numerics;
using Ostrel.Engine;
using Ostrel.UI.Components;

namespace Ostrel.Screens;

/// <summary>
/// A short-lived hint for a swipe: an arrow for its direction beside an icon for what it does. It holds for a second,
/// then fades out over a second and a half.
/// </summary>
public sealed class SwipeUIController : Component
{
    public const string SWIPE_ICON_NAME = "SwipeIcon";
    public const string ACTION_ICON_NAME = "ActionIcon";
    public const int RENDER_QUEUE = 4801;
    public const float HOLD_SECONDS = 1f;
    public const float START_ALPHA = 0.7f;
    /// <summary>
    /// START_ALPHA divided by this rate gives the fade time: 0.7 / 0.46666667 = 1.5 seconds.
    /// </summary>
    public const float FADE_PER_SECOND = 0.46666667f;

    private SceneNode? swipeIcon;
    private SceneNode? actionIcon;
    private float delay;
    private float alpha;

    public float Alpha => alpha;

    public SceneNode? SwipeIcon => swipeIcon;

    public SceneNode? ActionIcon => actionIcon;

    /// <summary>A hint with its two icons side by side, hidden until the first swipe.</summary>
    public static SwipeUIController Create(Transform? parent = null)
    {
        var root = new SceneNode("SwipeUIController");
        var rootRect = root.AddComponent<RectTransform>();
        if (parent is not null) rootRect.SetParent(parent, keepWorld: false);
        // The children are added before the controller because its Awake looks them up by name.
        AddIcon(rootRect, SWIPE_ICON_NAME, new Vector2(-60f, 0f));
        AddIcon(rootRect, ACTION_ICON_NAME, new Vector2(60f, 0f));
        return root.AddComponent<SwipeUIController>();
    }

    private static void AddIcon(RectTransform parent, string name, Vector2 position)
    {
        // Both icons are 100 wide and their positions lie 120 apart, which leaves a gap of 20
        // between them.
        var node = new SceneNode(name);
        var rect = node.AddComponent<RectTransform>();
        rect.SetParent(parent, keepWorld: false);
        rect.SizeDelta = new Vector2(100f, 100f);
        rect.AnchoredPosition = position;
        var mesh = node.AddComponent<ImageMesh>();
        mesh.material = Materials.Instance.SimpleTexture;
        node.SetActive(false);
    }

    protected override void Awake()
    {
        swipeIcon = FindChild(SWIPE_ICON_NAME);
        actionIcon = FindChild(ACTION_ICON_NAME);
        DrawOverPanels(swipeIcon);
        DrawOverPanels(actionIcon);
    }

    public void SwipeLeft() => Swipe(Textures.Instance.swipeLeft, Textures.Instance.prev);

    public void SwipeRight() => Swipe(Textures.Instance.swipeRight, Textures.Instance.next);

    /// <summary>
    /// A vertical swipe is paired with zoom icons: up shows zoomOut and down shows zoomIn.
    /// </summary>
    public void SwipeUp() => Swipe(Textures.Instance.swipeUp, Textures.Instance.zoomOut);

    public void SwipeDown() => Swipe(Textures.Instance.swipeDown, Textures.Instance.zoomIn);

    /// <summary>
    /// A call during the hold or the fade starts over at full hold time and START_ALPHA. The alpha
    /// is applied at once, so no frame shows the faded value left by the previous hint.
    /// </summary>
    public void Swipe(Texture? swipeTexture, Texture? actionTexture)
    {
        delay = HOLD_SECONDS;
        alpha = START_ALPHA;
        Show(swipeIcon, swipeTexture);
        Show(actionIcon, actionTexture);
        ApplyAlpha();
    }

    protected override void Update()
    {
        bool swipeShown = swipeIcon is not null && swipeIcon.ActiveSelf;
        bool actionShown = actionIcon is not null && actionIcon.ActiveSelf;
        if (!swipeShown && !actionShown) return;
        // The frame that uses up the delay still returns here, so fading starts on the following
        // frame.
        if (delay > 0f)
        {
            delay -= Time.DeltaTime;
            return;
        }
        if (alpha > 0f)
        {
            // The last step can overshoot: an alpha of 0.01 less 0.0467 for a 0.1 s frame is
            // negative. ApplyAlpha shows that as 0, and the next Update deactivates the icons.
            alpha -= FADE_PER_SECOND * Time.DeltaTime;
            ApplyAlpha();
            return;
        }
        swipeIcon?.SetActive(false);
        actionIcon?.SetActive(false);
    }

    /// <summary>
    /// Searches direct children only and returns the first match, or null.
    /// </summary>
    private SceneNode? FindChild(string name)
    {
        Transform own = Node.Transform;
        for (int i = 0; i < own.ChildCount; i++)
        {
            SceneNode child = own.GetChild(i).Node;
            if (child.Name == name) return child;
        }
        return null;
    }

    /// <summary>
    /// Sets the queue on the mesh and on its material, preferring the material the renderer already
    /// uses over the one assigned to the mesh. The helper supplies the material for that queue, so
    /// the shared material's own queue is not changed here.
    /// </summary>
    private static void DrawOverPanels(SceneNode? icon)
    {
        if (icon?.GetComponent<ImageMesh>() is not { } mesh) return;
        mesh.renderQueue = RENDER_QUEUE;
        if ((mesh.MeshRenderer?.SharedMaterial ?? mesh.material) is { } material)
        {
            mesh.SetMaterial(MaterialRenderQueueHelper.GetMaterialWithRenderQueue(material, RENDER_QUEUE));
        }
    }

    /// <summary>
    /// The icon is activated even for a null texture, which is passed on to the mesh.
    /// </summary>
    private static void Show(SceneNode? icon, Texture? texture)
    {
        if (icon is null) return;
        icon.SetActive(true);
        icon.GetComponent<ImageMesh>()?.SetTexture(texture);
    }

    private void ApplyAlpha()
    {
        float shown = Math.Max(0f, alpha);
        if (swipeIcon?.GetComponent<AlphaWrapper>() is { } swipe) swipe.alpha = shown;
        if (actionIcon?.GetComponent<AlphaWrapper>() is { } action) action.alpha = shown;
    }
}
