/*
 * Builds the sign-in node tree in code: the camera rig first, then the backdrop, the panel and its
 * groups, and last the components that need references to them. Quad, Text and Button each start
 * from Child, so they share its parenting and local pose. The panel is scaled down by
 * UNITS_PER_METRE, so positions and quad sizes beneath it are in hundredths of a metre. The
 * switchable groups are deactivated before the handler is created, and the handler then receives
 * them as fields along with the camera and toasts.
 */
using System.Numerics;
using Ostrel.Engine;
using Ostrel.Platform.Headset;
using Ostrel.Screens;
using Ostrel.UI.Components;

namespace Ostrel.App;

/// <summary>
/// The sign-in scene "Login" as its author lays it out: a backdrop sphere that dims while the user looks at the panel,
/// the panel with its instruction groups, the "Continue as" button and profile picture, a spinner, toasts and the
/// sign-in handler.
/// </summary>
public static class LoginScene
{
    public const string NAME = "Login";
    public const string INSTALL_TITLE = "To sign in, you need the Corvane app on your phone.";
    public const string INSTALL_INSTRUCTIONS = "1. Install Corvane App.";
    public const string INSTALL_NEXT_STEP = "Then take off the headset, sign in there and put it back on.";
    public const string SIGN_IN_INSTRUCTIONS = "Open the Corvane app on your phone and sign in, then put the headset back on.";
    public const string LINK_INSTRUCTIONS = "Link your Corvane account in the headset's home to continue.";
    public const string LINK_BUTTON_LABEL = "Link account";
    public const string DESCRIPTION = "An exciting new place to discover and enjoy 360 photos and videos";
    public const string SPINNER_LABEL = "Signing in…";

    public static readonly Color BACKDROP_COLOR = new(0.22f, 0.30f, 0.42f, 1f);
    public static readonly Color PANEL_COLOR = new(0.10f, 0.11f, 0.14f, 0.92f);
    public static readonly Color BUTTON_COLOR = Color.White;
    public static readonly Color BUTTON_TEXT_COLOR = new(0.10f, 0.11f, 0.14f, 1f);

    /// <summary>
    /// Divides the panel's scale, so the 180 by 120 background comes out 1.8 m wide and 1.2 m high.
    /// </summary>
    private const float UNITS_PER_METRE = 100f;
    private const float PANEL_DISTANCE = 2.5f;
    /// <summary>
    /// Base of the panel's draw order: background at 3000, picture at 3001, button faces at 3002,
    /// spinner dot at 3003 and text at 3004. The backdrop uses 1000, so it comes before them all.
    /// Keep these offsets in order when adding an element, or it may be drawn over its own label.
    /// </summary>
    private const int RENDER_QUEUE = 3000;

    /// <summary>Builds the scene's nodes into the current scene; the handler starts on the next frame.</summary>
    public static CvnLoginHandler Build()
    {
        OstrelMainSceneReferences references = SceneRig.Build(OstrelMainScene.BACKGROUND_COLOR, out HeadsetCameraRig rig);
        ToastController toasts = ToastController.Create();
        references.toastController = toasts;

        MeshRenderer backdrop = BuildBackdrop();

        var panel = new SceneNode("Panel");
        panel.AddComponent(typeof(RectTransform));
        panel.Transform.Position = new Vector3(0f, 0f, PANEL_DISTANCE);
        panel.Transform.LocalScale = Vector3.One / UNITS_PER_METRE;
        Quad(panel, "Background", new Vector2(180f, 120f), PANEL_COLOR, RENDER_QUEUE);
        // The gaze on this area dims the backdrop.
        var panelArea = Child(panel, "PanelArea", Vector3.Zero);
        panelArea.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.2f, 0.02f);

        // The panel lies along positive Z, so a local Z of -1 brings text 1 cm nearer the origin,
        // to 2.49 m, and keeps it off the background's plane.
        SceneNode description = Text(panel, "DescriptionText", DESCRIPTION, new Vector3(0f, 48f, -1f), 60f);

        // The instruction groups share the panel's centre and their text boxes overlap, so showing
        // two of them together would print one over the other.
        SceneNode notInstalled = Child(panel, "CvnNotInstalledUIGroup", Vector3.Zero);
        Text(notInstalled, "Title", INSTALL_TITLE, new Vector3(0f, 20f, -1f), 72f);
        SceneNode installInstructions = Text(notInstalled, "CvnInstallInstructions", INSTALL_INSTRUCTIONS, new Vector3(0f, 0f, -1f), 96f);
        Text(notInstalled, "NextStep", INSTALL_NEXT_STEP, new Vector3(0f, -20f, -1f), 60f);

        SceneNode notLoggedIn = Child(panel, "CvnNotLoggedInUIGroup", Vector3.Zero);
        Text(notLoggedIn, "Instructions", SIGN_IN_INSTRUCTIONS, new Vector3(0f, 0f, -1f), 72f);

        SceneNode link = Child(panel, "CvnLinkUIGroup", Vector3.Zero);
        Text(link, "Instructions", LINK_INSTRUCTIONS, new Vector3(0f, 15f, -1f), 72f);
        SceneNode linkButton = Button(link, "CvnLinkButton", LINK_BUTTON_LABEL, new Vector3(0f, -20f, -1f));

        SceneNode continueAs = Child(panel, "ContinueAsUIGroup", Vector3.Zero);
        SceneNode picture = Child(continueAs, "ProfilePicture", new Vector3(0f, 12f, -1f));
        ((RectTransform)picture.Transform).SizeDelta = new Vector2(40f, 40f);
        // The mesh takes its creation-time material in Awake, which runs inside AddComponent: set it afterwards.
        picture.AddComponent<ImageMesh>().SetMaterial(new Material(new Shader("UI", RENDER_QUEUE + 1)) { Name = "profile picture" });
        SceneNode button = Button(continueAs, "ContinueAsButton", "Continue as", new Vector3(0f, -30f, -1f));

        SceneNode spinner = Child(panel, "LoadingSpinner", new Vector3(0f, -30f, -2f));
        spinner.AddComponent<LoadingSpinnerRotation>();
        // Quad places the dot on the spinner's pivot, so it is moved 8 units up afterwards. That
        // offset makes it travel round a circle as the pivot turns.
        Quad(spinner, "Dot", new Vector2(10f, 10f), BUTTON_COLOR, RENDER_QUEUE + 3).Transform.LocalPosition = new Vector3(0f, 8f, 0f);
        Text(panel, "SpinnerLabel", SPINNER_LABEL, new Vector3(0f, -48f, -1f), 48f).Transform.SetParent(spinner.Transform, keepWorld: true);

        var exposure = new SceneNode(nameof(CvnLoginSceneSkyboxExposureController)).AddComponent<CvnLoginSceneSkyboxExposureController>();
        exposure.camera = rig.CenterEyeCamera;
        // The controller compares the hit collider's node with this one by reference, so it must
        // be the very node that carries the panel's collider.
        exposure.fadeInOutColliderSceneNode = panelArea;
        exposure.skyboxRenderer = backdrop;

        new SceneNode(nameof(SceneInitialization)).AddComponent<SceneInitialization>();

        // With these inactive, only the panel's background and description remain visible. A new
        // group that should start hidden has to be added to this list.
        foreach (SceneNode group in new[] { spinner, notInstalled, notLoggedIn, continueAs, link })
        {
            group.SetActive(false);
        }

        // The node's name comes from the Java message constants and not from a literal, so the two
        // cannot drift apart.
        var handler = new SceneNode(Ostrel.Platform.Java.JavaMessages.LoginNode).AddComponent<CvnLoginHandler>();
        // These fields are filled after AddComponent has already run Awake, so the handler can
        // rely on them only from its start on the next frame.
        handler.Camera = rig.CenterEyeCamera;
        handler.CvnNotInstalledUIGroup = notInstalled;
        handler.CvnInstallInstructions = installInstructions;
        handler.CvnNotLoggedInUIGroup = notLoggedIn;
        handler.CvnLinkUIGroup = link;
        handler.CvnLinkButton = linkButton;
        handler.ContinueAsUIGroup = continueAs;
        handler.ContinueAsButton = button;
        handler.LoadingSpinner = spinner;
        handler.ProfilePicture = picture;
        handler.ToastController = toasts.Node;
        handler.DescriptionText = description;
        handler.ServerTimeoutIcon = Textures.Instance.serverTimeoutIcon;
        return handler;
    }

    private static MeshRenderer BuildBackdrop()
    {
        var sphere = new SceneNode("Backdrop");
        sphere.AddComponent<MeshFilter>().SharedMesh = MediaViewMeshes.InwardSphere(MediaViewBuilder.SKY_RADIUS, 48, 24, half: false);
        MeshRenderer renderer = sphere.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(new Shader("UI", 1000)) { Name = "login backdrop", MainTexture = Texture2D.WhiteTexture, Color = BACKDROP_COLOR };
        return renderer;
    }

    /// <summary>
    /// Parents the node without keeping its world pose and then sets the local pose outright, so
    /// localPosition is in the parent's units and the panel's scale carries down to every
    /// descendant.
    /// </summary>
    private static SceneNode Child(SceneNode parent, string name, Vector3 localPosition)
    {
        var node = new SceneNode(name);
        // Needed by the callers that cast Transform to RectTransform to set SizeDelta; without it
        // those casts would fail.
        node.AddComponent(typeof(RectTransform));
        node.Transform.SetParent(parent.Transform, keepWorld: false);
        node.Transform.LocalPosition = localPosition;
        node.Transform.LocalRotation = Quaternion.Identity;
        node.Transform.LocalScale = Vector3.One;
        return node;
    }

    /// <summary>
    /// Creates the quad centred on its parent; a caller that wants it elsewhere moves the returned
    /// node.
    /// </summary>
    private static SceneNode Quad(SceneNode parent, string name, Vector2 size, Color color, int renderQueue)
    {
        SceneNode node = Child(parent, name, Vector3.Zero);
        ((RectTransform)node.Transform).SizeDelta = size;
        var quad = node.AddComponent<TintedQuadMesh>();
        // Each quad gets its own material, so its queue can differ from that of its neighbours.
        quad.material = new Material(new Shader("UI", renderQueue)) { Name = name };
        quad.SetColor(color);
        return node;
    }

    /// <summary>
    /// Lays the text out in a box of 170 by 20 units, which leaves 5 units on each side of the
    /// 180-unit panel when centred. Longer text wraps within that width.
    /// </summary>
    private static SceneNode Text(SceneNode parent, string name, string text, Vector3 localPosition, float fontSize, Color? color = null)
    {
        SceneNode node = Child(parent, name, localPosition);
        ((RectTransform)node.Transform).SizeDelta = new Vector2(170f, 20f);
        var mesh = node.AddComponent<TextMeshRenderer>();
        mesh.Font = FontLibrary.Default ?? mesh.Font;
        mesh.FontSize = fontSize;
        mesh.Alignment = TextAlignment.Center;
        mesh.WordWrap = true;
        mesh.Color = color ?? Color.White;
        if (mesh.Font?.Material is { } fontMaterial)
        {
            // Works on a copy of the font's material, because changing the queue on the font's own
            // one would affect other text that uses it. The copy goes to both the text mesh and
            // its renderer so that they agree. A font without a material skips this step and keeps
            // what the mesh already has.
            var material = new Material(fontMaterial) { RenderQueue = RENDER_QUEUE + 4, Name = name + " text" };
            mesh.SharedFontMaterial = material;
            node.GetComponent<MeshRenderer>()!.SharedMaterial = material;
        }
        mesh.Text = text;
        return node;
    }

    private static SceneNode Button(SceneNode parent, string name, string label, Vector3 localPosition)
    {
        SceneNode node = Child(parent, name, localPosition);
        var size = new Vector2(90f, 16f);
        ((RectTransform)node.Transform).SizeDelta = size;
        var image = node.AddComponent<TintedQuadMesh>();
        image.material = new Material(new Shader("UI", RENDER_QUEUE + 2)) { Name = name };
        image.SetColor(BUTTON_COLOR);
        // Gives the face a collider of the same width and height, 90 by 16 units, so that the two
        // cover the same area.
        node.AddComponent<BoxCollider>().Size = new Vector3(size.X, size.Y, 1f);
        Text(node, "Label", label, new Vector3(0f, 0f, -1f), 72f, BUTTON_TEXT_COLOR);
        return node;
    }
}
