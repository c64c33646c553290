/*
 * Builds a button as a collider that contains the background, the icon and the label, and plays
 * the hover overlay on the background's material. Render creates the elements and gives the
 * collider callbacks that lead back into this component. OnHoverOn, OnHoverOff and Forward then
 * read the current props, drop the event when the button is inactive or has no element, and pass
 * it on with this component's element. The hover handlers go on to RunOverlay, which finds the
 * background by element name and animates it without asking for a re-render.
 */
using System.Numerics;
using Ostrel.Engine;
using Ostrel.Foundation;
using Ostrel.UI.Components;
using Ostrel.UI.Core;

namespace Ostrel.Screens;

/// <summary>A rectangular button: a nine-slice background with a hover overlay, an optional icon and an optional label.</summary>
public partial class ButtonComponent : KlintUICompositeComponent
{
    public const string CONTAINER_ELEM_NAME = "Container";
    /// <summary>
    /// RunOverlay looks the background up by this name and ResetBackground compares the node's name
    /// with it, so the element must be created with the same constant or the overlay stops working.
    /// </summary>
    public const string BACKGROUND_ELEM_NAME = "Background";
    public const string ICON_ELEM_NAME = "Icon";
    public const string TEXT_ELEM_NAME = "Text";
    public const string PROGRESS_ANIM_NAME = "ProgressAnimation";
    public const string PROGRESS_PROPERTY = "_Progress";
    public const string COLOR_PROPERTY = "_OverlayColor";
    public const float SHOW_SECONDS = 0.1f;
    public const float HIDE_SECONDS = 0.3f;
    public static readonly Color PROGRESS_OVERLAY_COLOR_NONE = new(1f, 1f, 1f, 0f);
    public static readonly Color PROGRESS_OVERLAY_COLOR_MAX = new(1f, 1f, 1f, 0.9f);

    public override KlintUIBaseComponent.State? OnCreateStateBlock() => null;

    public override List<KlintUIElement>? Render(KlintUIBaseComponent.Props? baseProps)
    {
        var props = (Props)baseProps!;
        var children = new List<KlintUIElement> { Background(props) };
        // The icon is added before the label, so the row puts it first. A null icon or an empty
        // text adds no element at all, and the one that remains is centred alone.
        if (props.icon is not null) children.Add(Icon(props));
        if (!string.IsNullOrEmpty(props.text)) children.Add(Label(props));

        var style = new TesselNode();
        // The row settings go onto a copy, because AbsoluteZeroPositionStyle itself is handed to
        // other elements, such as the background, as it is.
        style.CopyStyle(StylesOstrel.AbsoluteZeroPositionStyle);
        style.FlexDirection = TesselFlexDirection.Row;
        style.JustifyContent = TesselJustify.Center;
        style.AlignItems = TesselAlign.Center;
        var collider = new ButtonColliderComponent.Props
        {
            colliderPadding = props.colliderPadding,
            reticleRadius = props.cornerRadius,
            flexStyle = style,
            collidable = true,
            blocksRaycast = true,
            hoverOnEvent = (_, e) => OnHoverOn(e),
            hoverOffEvent = (_, e) => OnHoverOff(e),
            clickDownEvent = (_, e) => Forward(p => p.clickDownEvent, e),
            clickUpEvent = (_, e) => Forward(p => p.clickUpEvent, e),
            holdRepeatEvent = (_, e) => Forward(p => p.holdRepeatEvent, e),
        };
        collider.children.AddRange(children);
        return [KlintUISystem.CreateElement<ButtonColliderComponent>(CONTAINER_ELEM_NAME, collider)];
    }

    /// <summary>
    /// The corner radius serves as the nine-slice border on both axes, and Render passes the same
    /// value to the collider as its reticle radius, so the two change together.
    /// </summary>
    private static KlintUIElement Background(Props props) =>
        KlintUISystem.CreateElement<KlintUIImageMeshComponent>(BACKGROUND_ELEM_NAME, new KlintUIImageMeshComponent.Props
        {
            flexStyle = StylesOstrel.AbsoluteZeroPositionStyle,
            material = props.backgroundMaterial,
            renderQueue = props.backgroundRenderQueue,
            texture = Textures.Instance.nineSliceBg,
            sliceRect = Textures.NINE_SLICE_BG_RECT,
            border = new Vector2(props.cornerRadius, props.cornerRadius),
            color = props.backgroundIdleColor,
        });

    private static KlintUIElement Icon(Props props)
    {
        var style = new TesselNode
        {
            Width = TesselValue.Point(props.iconSize),
            Height = TesselValue.Point(props.iconSize),
            MarginLeft = TesselValue.Point(props.margin / 2f),
            MarginRight = TesselValue.Point(props.margin / 2f),
        };
        return KlintUISystem.CreateElement<KlintUIImageMeshComponent>(ICON_ELEM_NAME, new KlintUIImageMeshComponent.Props
        {
            flexStyle = style,
            texture = props.icon,
            color = props.iconColor,
            material = props.iconMaterial,
            renderQueue = props.iconRenderQueue,
        });
    }

    private static KlintUIElement Label(Props props)
    {
        var style = new TesselNode
        {
            MarginLeft = TesselValue.Point(props.margin / 2f),
            MarginRight = TesselValue.Point(props.margin / 2f),
        };
        return KlintUISystem.CreateElement<KlintUITextMeshComponent>(TEXT_ELEM_NAME, new KlintUITextMeshComponent.Props
        {
            flexStyle = style,
            localizedText = LocalizedText.CreateUnlocalized(props.text!),
            fontSize = props.fontSize,
            fontStyle = FontStyles.Bold,
            color = props.textColor,
            alignment = TextAlignment.Left,
            horizontalFitMode = FitMode.PreferredSize,
            verticalFitMode = FitMode.PreferredSize,
            wordWrapEnabled = false,
            renderQueue = props.textRenderQueue,
        });
    }

    // ----- input -----

    private void OnHoverOn(HoverEventArgs e)
    {
        // The props are read when the event arrives, not captured in Render, so a change of the
        // active flag or of a handler counts at once. The caller's handler runs before the overlay
        // starts.
        if (GetProps() is not Props { active: true } props || Element is not { } element) return;
        props.hoverOnEvent?.Invoke(element, e);
        RunOverlay(ShowOverlay(props));
    }

    private void OnHoverOff(HoverEventArgs e)
    {
        if (GetProps() is not Props { active: true } props || Element is not { } element) return;
        props.hoverOffEvent?.Invoke(element, e);
        RunOverlay(HideOverlay(props));
    }

    /// <summary>
    /// Takes a selector rather than a handler so that the handler is picked from the props current
    /// at the time of the event. The caller receives this component's element, not the collider's.
    /// </summary>
    private void Forward(Func<Props, Action<KlintUIElement, ButtonEventArgs>?> handler, ButtonEventArgs e)
    {
        if (GetProps() is not Props { active: true } props || Element is not { } element) return;
        handler(props)?.Invoke(element, e);
    }

    /// <summary>
    /// Walks from this element through the container to the background. If any link is missing, the
    /// chain yields null and no animation is started.
    /// </summary>
    private void RunOverlay(IEngineBridgeAnimator animator)
    {
        KlintUIElement? background = Element?.GetChild(CONTAINER_ELEM_NAME)?.GetChild(BACKGROUND_ELEM_NAME);
        background?.GetComponent()?.AnimateOnEngineBridge(animator, null);
    }

    /// <summary>
    /// Has two modes. With a hover duration of 2, progress runs from 0 to 1 over 2 seconds while
    /// the white overlay goes from alpha 0.9 to 0. With the default of -1, or with 0, progress
    /// stays at 1 and the hover colour fades in from alpha 0 over 0.1 seconds; starting from the
    /// same colour at alpha 0 means only the opacity changes.
    /// </summary>
    public static MaterialPropertiesAnimator ShowOverlay(Props props)
    {
        bool progress = props.progressHoverDurationSeconds > 0f;
        Color hover = props.backgroundHoverColor;
        return new MaterialPropertiesAnimator(PROGRESS_ANIM_NAME, new MaterialPropertiesAnimator.Props
        {
            durationInSeconds = progress ? props.progressHoverDurationSeconds : SHOW_SECONDS,
            startValues = progress
                ? Values(0f, PROGRESS_OVERLAY_COLOR_MAX)
                : Values(1f, hover.Alpha(0f)),
            endValues = progress ? Values(1f, PROGRESS_OVERLAY_COLOR_NONE) : Values(1f, hover),
        });
    }

    /// <summary>
    /// Starts from the current values, so leaving halfway through the show animation fades from the
    /// colour reached by then without a jump. Only the colour is animated; progress keeps its value
    /// until ResetBackground runs as the callback.
    /// </summary>
    public static MaterialPropertiesAnimator HideOverlay(Props props)
    {
        Color end = props.progressHoverDurationSeconds > 0f ? PROGRESS_OVERLAY_COLOR_NONE : props.backgroundHoverColor.Alpha(0f);
        return new MaterialPropertiesAnimator(PROGRESS_ANIM_NAME, new MaterialPropertiesAnimator.Props
        {
            durationInSeconds = HIDE_SECONDS,
            startFromCurrent = true,
            endValues = new Dictionary<string, object> { [COLOR_PROPERTY] = end },
            callback = ResetBackground,
        });
    }

    private static Dictionary<string, object> Values(float progress, Color overlay) =>
        new() { [PROGRESS_PROPERTY] = progress, [COLOR_PROPERTY] = overlay };

    /// <summary>
    /// Puts progress back to 0 and the overlay to transparent white. Both fade-out end colours
    /// already have alpha 0, so the change of colour cannot be seen. A node with another name or
    /// without an image mesh is left alone.
    /// </summary>
    private static void ResetBackground(SceneNode node)
    {
        if (node.Name != BACKGROUND_ELEM_NAME || node.GetComponent<ImageMesh>() is not { } mesh) return;
        mesh.SetFloat(MaterialPropertyUtils.GetPropertyId(PROGRESS_PROPERTY), 0f);
        mesh.SetColor(MaterialPropertyUtils.GetPropertyId(COLOR_PROPERTY), PROGRESS_OVERLAY_COLOR_NONE);
    }
}
