/*
 * Builds UI elements from plain numbers: each builder fills the props of its component, has Place
 * pin them to the parent's top-left corner, and passes them to CreateElement. Container differs in
 * that it takes props the caller has already positioned, with Place or Centre, and adds the
 * children to them. The helpers keep no state; stacking comes from the render queue, which the
 * overlay flag switches in the builders that have it, and from the default depths: 0 for panels,
 * -1 for text, -2 for icons and buttons.
 */
using System.Numerics;
using Ostrel.Engine;
using Ostrel.Foundation;
using Ostrel.UI.Components;
using Ostrel.UI.Core;

namespace Ostrel.Screens;

/// <summary>
/// Element builders the browsing screens share: every element is placed from its parent's top-left corner in UI
/// pixels, y growing downwards.
/// </summary>
public static class GridLayout
{
    public static readonly Color PANEL_COLOR = new(0.11f, 0.12f, 0.15f, 0.92f);
    public static readonly Color TILE_COLOR = new(0.18f, 0.19f, 0.23f, 1f);
    public static readonly Color LOADING_COLOR = new(0.24f, 0.25f, 0.29f, 1f);
    public static readonly Color SUBTLE_TEXT = new(0.72f, 0.75f, 0.8f, 1f);
    /// <summary>
    /// Also the idle background of a button built with highlighted set, so changing it affects more
    /// than tabs.
    /// </summary>
    public static readonly Color SELECTED_TAB = Colors.Blue.HIGHLIGHT;

    // Render layers: backgrounds, then pictures, then text and icons; an overlay (the settings panel) above them all.
    public const int BACKGROUND_QUEUE = (int)RenderLayer.MAIN_BACK;
    /// <summary>
    /// Button backgrounds use this layer too, which puts them between a panel and their own label
    /// and icon.
    /// </summary>
    public const int PICTURE_QUEUE = (int)RenderLayer.MAIN_MIDDLE;
    public const int FOREGROUND_QUEUE = (int)RenderLayer.MAIN_FRONT;
    public const int OVERLAY_BACKGROUND_QUEUE = (int)RenderLayer.OVERLAY_BACK;
    public const int OVERLAY_MIDDLE_QUEUE = (int)RenderLayer.OVERLAY_MIDDLE;
    public const int OVERLAY_FOREGROUND_QUEUE = (int)RenderLayer.OVERLAY_FRONT;

    /// <summary>Places the props at (x, y) from the parent's top-left corner, size (w, h), at depth z.</summary>
    public static T Place<T>(T props, float x, float y, float w, float h, float z = 0f) where T : KlintUIBaseComponent.Props
    {
        // Both anchors sit on one point, so sizeDelta below is the element's full size rather than
        // an addition to the parent's size. The pivot is the same corner, so the position refers
        // to the element's own top left.
        props.anchorMin = new Vector2(0f, 1f);
        props.anchorMax = new Vector2(0f, 1f);
        props.pivot = new Vector2(0f, 1f);
        // Callers count y downwards while the engine counts it upwards, hence the sign change: x
        // 10, y 20 becomes (10, -20).
        props.anchoredPosition3D = new Vector3(x, -y, z);
        props.sizeDelta = new Vector2(w, h);
        // The caller's own object comes back, changed in place, so anchors, pivot, position or
        // size set before the call are lost; set them afterwards to override.
        return props;
    }

    /// <summary>Centres the props in the parent, size (w, h).</summary>
    public static T Centre<T>(T props, float w, float h, float z = 0f) where T : KlintUIBaseComponent.Props
    {
        // One point serves as anchors and pivot, so the element stays centred whatever its size,
        // and a position of zero means the middle of the parent.
        var centre = new Vector2(0.5f, 0.5f);
        props.anchorMin = centre;
        props.anchorMax = centre;
        props.pivot = centre;
        props.anchoredPosition3D = new Vector3(0f, 0f, z);
        props.sizeDelta = new Vector2(w, h);
        return props;
    }

    public static KlintUIElement Container(string name, KlintUIContainerComponent.Props props, params KlintUIElement?[] children)
    {
        // Null children are skipped, so callers can pass an optional element without a check.
        // Children are appended to the props' own list, so passing the same props twice would
        // carry the first call's children into the second.
        foreach (KlintUIElement? child in children)
        {
            if (child != null) props.children.Add(child);
        }
        return KlintUISystem.CreateElement<KlintUIContainerComponent>(name, props);
    }

    public static KlintUIElement Panel(string name, float x, float y, float w, float h, Color color, float z = 0f, bool overlay = false) =>
        KlintUISystem.CreateElement<KlintUIImageMeshComponent>(name, Place(new KlintUIImageMeshComponent.Props
        {
            material = Materials.Instance.SimpleTexture,
            texture = Textures.Instance.nineSliceBg,
            sliceRect = Textures.NINE_SLICE_BG_RECT,
            border = new Vector2(12f, 12f),
            color = color,
            renderQueue = overlay ? OVERLAY_BACKGROUND_QUEUE : BACKGROUND_QUEUE,
        }, x, y, w, h, z));

    /// <summary>
    /// Text stays on one line and ends in an ellipsis when it is wider than w, so the width must
    /// allow for the longest text that has to be read in full. A null color means white.
    /// </summary>
    public static KlintUIElement Text(string name, string text, float fontSize, float x, float y, float w, float h,
        Color? color = null, TextAlignment alignment = TextAlignment.Left, float z = -1f, bool bold = false, bool overlay = false) =>
        KlintUISystem.CreateElement<KlintUITextMeshComponent>(name, Place(new KlintUITextMeshComponent.Props
        {
            // Service texts are shown as they are: no tag in them is ever read as markup.
            localizedText = LocalizedText.CreateUnlocalized(text),
            richText = false,
            fontSize = fontSize,
            fontStyle = bold ? FontStyles.Bold : default,
            color = color ?? Color.White,
            alignment = alignment,
            wordWrapEnabled = false,
            overflowMode = TextOverflowMode.Ellipsis,
            renderQueue = overlay ? OVERLAY_FOREGROUND_QUEUE : FOREGROUND_QUEUE,
        }, x, y, w, h, z));

    public static KlintUIElement Icon(string name, Texture? texture, float x, float y, float size, float z = -2f, Color? color = null) =>
        KlintUISystem.CreateElement<KlintUIImageMeshComponent>(name, Place(new KlintUIImageMeshComponent.Props
        {
            material = Materials.Instance.SimpleTexture,
            texture = texture,
            color = color ?? Color.White,
            renderQueue = FOREGROUND_QUEUE,
        }, x, y, size, size, z));

    /// <summary>
    /// The icon leaves 16 pixels of the height free and stops growing at 48: a height of 80 gives
    /// 48, a height of 50 gives 34. The height should therefore stay above 16 when there is an
    /// icon.
    /// </summary>
    public static KlintUIElement Button(string name, string? text, float x, float y, float w, float h,
        Action onClick, Texture? icon = null, bool highlighted = false, float fontSize = 30f, bool overlay = false) =>
        KlintUISystem.CreateElement<ButtonComponent>(name, Place(new ButtonComponent.Props
        {
            text = text,
            icon = icon,
            iconSize = Math.Min(h - 16f, 48f),
            fontSize = fontSize,
            backgroundIdleColor = highlighted ? SELECTED_TAB : Colors.Spectrum.BLUE_GRAY,
            backgroundHoverColor = Colors.Blue.WWW_BUTTON_HOVERED,
            backgroundRenderQueue = overlay ? OVERLAY_MIDDLE_QUEUE : PICTURE_QUEUE,
            iconRenderQueue = overlay ? OVERLAY_FOREGROUND_QUEUE : FOREGROUND_QUEUE,
            textRenderQueue = overlay ? OVERLAY_FOREGROUND_QUEUE : FOREGROUND_QUEUE,
            clickUpEvent = (_, e) =>
            {
                // Only the select button, or an event that carries no button, runs the action;
                // releasing another button over the element does nothing.
                if (e.Button is VirtualButtons.SELECT or VirtualButtons.NONE) onClick();
            },
        }, x, y, w, h, -2f));
}
