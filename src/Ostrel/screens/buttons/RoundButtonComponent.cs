/*
 * Builds a round button whose look depends on a hover flag in its state block. Render reads the
 * flag once, picks the colours, decides whether the label is shown and wraps everything in a
 * RoundButtonColliderComponent. The collider's hover callbacks go to SetHover, which calls the
 * caller's handler, stores the flag and asks for a re-render, so the new look comes from a second
 * pass through Render and not from an animation. Click and hold events go through Forward and
 * leave the state untouched.
 */
using System.Numerics;
using Ostrel.Engine;
using Ostrel.Foundation;
using Ostrel.UI.Components;
using Ostrel.UI.Core;

namespace Ostrel.Screens;

/// <summary>A circular icon button with a label under it, shown always or only while hovered.</summary>
public partial class RoundButtonComponent : KlintUICompositeComponent
{
    public const float ICON_SIZE = 40f;
    public const float FONT_SIZE = 40f;
    /// <summary>
    /// Used as the label's y position. The value is negative because y grows upwards, which puts
    /// the label below the button's centre.
    /// </summary>
    public const float TEXT_OFFSET = -100f;
    public const float RETICLE_SCALE = 1.5f;
    public const int BACKGROUND_RENDER_QUEUE = 2801;
    public const int FOREGROUND_RENDER_QUEUE = 3001;
    public const string CONTAINER_ELEM_NAME = "Container";
    public const string BACKGROUND_ELEM_NAME = "Background";
    public const string ICON_ELEM_NAME = "Icon";
    public const string TEXT_ELEM_NAME = "Text";
    public static readonly Color BACKGROUND_IDLE_COLOR = Colors.Spectrum.BLUE_GRAY;
    public static readonly Color BACKGROUND_HOVER_COLOR = Colors.Spectrum.BLUE_GRAY.Tint(0.75f);
    public static readonly Color TEXT_IDLE_COLOR = Color.White;
    public static readonly Color TEXT_HOVER_COLOR = Color.White;

    /// <summary>
    /// The state block carries the hover flag from SetHover to the next Render. Without it
    /// IsHovering would stay false and the hover colours would not appear.
    /// </summary>
    public override KlintUIBaseComponent.State? OnCreateStateBlock() => new State();

    public bool IsHovering => (GetState() as State)?.hovering ?? false;

    public override List<KlintUIElement>? Render(KlintUIBaseComponent.Props? baseProps)
    {
        var props = (Props)baseProps!;
        // Read once, so that the background, the label's colour and its visibility agree within
        // one render even if the flag changes meanwhile.
        bool hovering = IsHovering;
        var collider = new RoundButtonColliderComponent.Props
        {
            reticleScale = RETICLE_SCALE,
            flexStyle = StylesOstrel.AbsoluteZeroPositionStyle,
            collidable = true,
            blocksRaycast = true,
            hoverOnEvent = (_, e) => SetHover(true, e),
            hoverOffEvent = (_, e) => SetHover(false, e),
            clickDownEvent = (_, e) => Forward(GetProps()?.clickDownEvent, e),
            clickUpEvent = (_, e) => Forward(GetProps()?.clickUpEvent, e),
            holdRepeatEvent = (_, e) => Forward(GetProps()?.holdRepeatEvent, e),
        };
        collider.children.Add(KlintUISystem.CreateElement<KlintUIImageMeshComponent>(BACKGROUND_ELEM_NAME,
            new KlintUIImageMeshComponent.Props
            {
                flexStyle = StylesOstrel.AbsoluteZeroPositionStyle,
                material = Materials.Instance.SimpleTexture,
                renderQueue = BACKGROUND_RENDER_QUEUE,
                texture = Textures.Instance.circleBg,
                color = hovering ? props.backgroundHoverColor : props.backgroundIdleColor,
            }));
        var iconStyle = new TesselNode();
        // The size is set on a copy, because the background and the collider use
        // AbsoluteZeroPositionStyle itself. The fixed width and height then keep the icon at
        // iconSize whatever the size of the button.
        iconStyle.CopyStyle(StylesOstrel.AbsoluteZeroPositionStyle);
        iconStyle.Width = TesselValue.Point(props.iconSize);
        iconStyle.Height = TesselValue.Point(props.iconSize);
        collider.children.Add(KlintUISystem.CreateElement<KlintUIImageMeshComponent>(ICON_ELEM_NAME,
            new KlintUIImageMeshComponent.Props
            {
                flexStyle = iconStyle,
                texture = props.icon,
                color = props.iconColor,
                material = Materials.Instance.SimpleTexture,
                renderQueue = FOREGROUND_RENDER_QUEUE,
            }));
        // With showTextOnIdle false the label element exists only during a hover and is dropped by
        // the re-render after it. An empty text never adds one.
        if (!string.IsNullOrEmpty(props.text) && (hovering || props.showTextOnIdle))
        {
            // Absolute positioning keeps the label out of the flex flow, so that its width, which
            // follows the text, does not move the icon or the background.
            var textStyle = new TesselNode { PositionType = TesselPositionType.Absolute };
            collider.children.Add(KlintUISystem.CreateElement<KlintUITextMeshComponent>(TEXT_ELEM_NAME,
                new KlintUITextMeshComponent.Props
                {
                    flexStyle = textStyle,
                    anchoredPosition3D = new Vector3(0f, props.textOffset, 0f),
                    renderQueue = FOREGROUND_RENDER_QUEUE,
                    localizedText = LocalizedText.CreateUnlocalized(props.text!),
                    fontSize = props.fontSize,
                    fontStyle = FontStyles.Bold,
                    alignment = TextAlignment.Center,
                    horizontalFitMode = FitMode.PreferredSize,
                    verticalFitMode = FitMode.PreferredSize,
                    wordWrapEnabled = false,
                    color = hovering ? props.textHoverColor : props.textIdleColor,
                }));
        }
        return [KlintUISystem.CreateElement<RoundButtonColliderComponent>(CONTAINER_ELEM_NAME, collider)];
    }

    /// <summary>
    /// The handler runs before the flag is stored, so a handler that reads IsHovering still sees
    /// the previous value. The flag must be set before ReRender, because Render takes its colours
    /// and label from it. Without an element nothing happens, and the flag keeps its value.
    /// </summary>
    private void SetHover(bool on, HoverEventArgs e)
    {
        if (Element is not { } element) return;
        var handler = on ? GetProps()?.hoverOnEvent : GetProps()?.hoverOffEvent;
        handler?.Invoke(element, e);
        if (GetState() is State state) state.hovering = on;
        element.ReRender();
    }

    /// <summary>
    /// The collider callbacks fetch the handler from the props at the time of the event. Here it is
    /// called with this component's element in place of the collider's, or skipped when either is
    /// null.
    /// </summary>
    private void Forward(Action<KlintUIElement, ButtonEventArgs>? handler, ButtonEventArgs e)
    {
        if (Element is { } element) handler?.Invoke(element, e);
    }
}
