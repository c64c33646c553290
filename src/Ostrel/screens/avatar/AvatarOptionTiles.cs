using Ostrel.Engine;
using Ostrel.UI.Components;
using static Ostrel.UI.Components.IconShapes;

namespace Ostrel.Screens;

/// <summary>
/// Paints (main thread) the picture of a part or shape choice for its tile: a face outline with the category's feature, varied
/// along the catalogue; a "none" choice shows a struck-out feature.
/// </summary>
public static class AvatarOptionTiles
{
    /// <summary>Painted at half the atlas cell's side; the cell's bilinear upscale keeps the shapes smooth.</summary>
    public const int SIZE = 64;

    // Painting is the costly part of opening the screen: each picture is painted once per process.
    private static readonly Dictionary<(string, int, int, bool), Texture2D> painted = new();

    private static readonly Color Face = new(0.93f, 0.80f, 0.68f, 1f);
    private static readonly Color Feature = new(0.22f, 0.16f, 0.12f, 1f);
    private static readonly Color Strike = new(0.94f, 0.24f, 0.26f, 1f);

    /// <param name="choice">Position among the category's choices.</param>
    /// <param name="count">How many choices the category has.</param>
    /// <param name="none">The choice is the category's "none".</param>
    public static Texture2D Paint(string category, int choice, int count, bool none)
    {
        if (painted.TryGetValue((category, choice, count, none), out Texture2D? kept) && !kept.IsDestroyed)
        {
            return kept;
        }

        Texture2D texture = PaintUncached(category, choice, count, none);
        painted[(category, choice, count, none)] = texture;
        return texture;
    }

    /// <summary>A new picture, not kept (for measuring).</summary>
    public static Texture2D PaintUncached(string category, int choice, int count, bool none)
    {
        float v = count > 1 ? choice / (float)(count - 1) : 0f;
        var canvas = new IconCanvas(SIZE);
        canvas.Fill(Box(0.5f, 0.5f, 0.5f, 0.5f, 0.12f), new Color(0.16f, 0.18f, 0.22f, 1f));
        IconShape head = category == "Head" ? Ellipse(0.5f, 0.5f, 0.24f + 0.12f * v, 0.34f) : Ellipse(0.5f, 0.5f, 0.28f, 0.34f);
        canvas.Fill(head, Face);
        IconShape? feature = FeatureOf(category, v);
        if (feature is not null)
        {
            canvas.Fill(feature, Feature);
        }

        if (none)
        {
            canvas.Fill(Segment(0.18f, 0.18f, 0.82f, 0.82f, 0.035f), Strike);
        }

        return canvas.ToTexture("avatar_option_" + category + "_" + choice);
    }

    private static IconShape? FeatureOf(string category, float v) => category switch
    {
        "Hair" => Arc(0.5f, 0.52f, 0.31f, 160f - 60f * v, 20f + 60f * v, 0.05f + 0.05f * v),
        "Beard" => Arc(0.5f, 0.5f, 0.3f, 200f + 30f * v, 340f - 30f * v, 0.04f + 0.05f * (1f - v)),
        "Glasses" => Union(Ring(0.38f, 0.56f, 0.08f + 0.03f * v, 0.015f), Ring(0.62f, 0.56f, 0.08f + 0.03f * v, 0.015f),
            Segment(0.46f + 0.03f * v, 0.56f, 0.54f - 0.03f * v, 0.56f, 0.012f)),
        "Eyes" => Union(Ellipse(0.39f, 0.56f, 0.06f, 0.025f + 0.03f * v), Ellipse(0.61f, 0.56f, 0.06f, 0.025f + 0.03f * v)),
        "Eyebrows" => Union(Segment(0.32f, 0.64f - 0.04f * v, 0.45f, 0.66f + 0.04f * v, 0.012f + 0.012f * v),
            Segment(0.55f, 0.66f + 0.04f * v, 0.68f, 0.64f - 0.04f * v, 0.012f + 0.012f * v)),
        "Upper lip" => Ellipse(0.5f, 0.34f, 0.1f + 0.03f * v, 0.015f + 0.02f * v),
        "Lower lip" => Ellipse(0.5f, 0.3f, 0.1f + 0.03f * v, 0.015f + 0.025f * v),
        "Mouth" => Arc(0.5f, 0.42f, 0.1f + 0.04f * v, 200f + 20f * v, 340f - 20f * v, 0.018f),
        "Nose" => Polygon(0.5f, 0.54f, 0.45f - 0.04f * v, 0.42f, 0.55f + 0.04f * v, 0.42f),
        "Head" => Union(Ellipse(0.4f, 0.56f, 0.035f, 0.035f), Ellipse(0.6f, 0.56f, 0.035f, 0.035f)),
        _ => null,
    };
}
