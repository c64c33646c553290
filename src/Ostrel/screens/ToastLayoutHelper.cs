using System.Numerics;
using Ostrel.Engine;

namespace Ostrel.Screens;

/// <summary>Fits the toast's box around its icon and text, the text wrapped within the box's maximum width.</summary>
public sealed class ToastLayoutHelper
{
    public const float TOAST_BOX_MAX_WIDTH = 850f;
    public const float TOAST_TEXT_FONT_SIZE = 240f;
    public const float PADDING = 40f;
    public const float ICON_SIZE = 96f;
    public const float ICON_GAP = 30f;

    /// <summary>Sizes the box and places the shown children; returns the box size in UI units.</summary>
    public Vector2 UpdateToastLayout(RectTransform box, RectTransform? icon, TextMeshRenderer? text)
    {
        bool hasIcon = icon is not null && icon.Node.ActiveSelf;
        bool hasText = text is not null && text.Node.ActiveSelf;
        float iconSpace = hasIcon ? ICON_SIZE + (hasText ? ICON_GAP : 0f) : 0f;
        float textWidthLimit = TOAST_BOX_MAX_WIDTH - 2 * PADDING - iconSpace;
        Vector2 textSize = Vector2.Zero;
        if (hasText)
        {
            text!.FontSize = TOAST_TEXT_FONT_SIZE; // one em is a tenth of the size in UI units
            text.WordWrap = true;
            Vector2 preferred = text.MeasurePreferred(textWidthLimit, float.PositiveInfinity);
            textSize = new Vector2(MathF.Min(MathF.Ceiling(preferred.X), textWidthLimit), MathF.Ceiling(preferred.Y));
        }

        float contentHeight = MathF.Max(hasIcon ? ICON_SIZE : 0f, textSize.Y);
        var size = new Vector2(2 * PADDING + iconSpace + textSize.X, 2 * PADDING + contentHeight);
        box.SizeDelta = size;
        float left = -size.X / 2 + PADDING;
        if (hasIcon)
        {
            icon!.SizeDelta = new Vector2(ICON_SIZE, ICON_SIZE);
            icon.AnchoredPosition = new Vector2(left + ICON_SIZE / 2, 0);
        }
        if (hasText && text!.Transform is RectTransform textRect)
        {
            textRect.SizeDelta = textSize;
            textRect.AnchoredPosition = new Vector2(left + iconSpace + textSize.X / 2, 0);
        }
        return size;
    }
}
