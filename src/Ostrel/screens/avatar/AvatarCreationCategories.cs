/*
 * Declares the avatar editor's choices as data: each entry pairs delegates that read a catalogue
 * from the builder with delegates that get and set fields of an avatar description. The private
 * factories Part, Shape, Modifiers and Colour fill in what entries of one kind share, chiefly the
 * tab and how a choice index becomes a stored value. Code elsewhere addresses a category by its
 * index in All, which FirstOf and OfTab work out for a tab. Primary and Iris turn a colour asset
 * into the colour of its swatch.
 */
using Ostrel.Avatar;
using Ostrel.Engine;

namespace Ostrel.Screens;

/// <summary>The avatar creation screen's categories, tab by tab, in the order the screen lists them.</summary>
public static class AvatarCreationCategories
{
    /// <summary>
    /// Position is a category's identity, since names such as "Hair" and "Eyes" occur under both
    /// Parts and Colors; AvatarCreationCatalogue builds its arrays in this same order. Some setters
    /// write two fields while the getter reads one: hair colour also sets the tip colour, and the
    /// eye and brow "Size" modifiers set the U and V scales together to keep them equal.
    /// </summary>
    public static readonly IReadOnlyList<AvatarCreationCategory> All =
    [
        Part("Hair", b => b.GetHairCount(), (b, i) => b.GetHairAt(i), d => d.hairID, (d, v) => d.hairID = v, zeroIsNone: true,
            toggle: new AvatarToggle("Flip hair", d => d.hairFlipX, (d, v) => d.hairFlipX = v)),
        Part("Beard", b => b.GetBeardCount(), (b, i) => b.GetBeardAt(i), d => d.beardID, (d, v) => d.beardID = v, zeroIsNone: true),
        Part("Glasses", b => b.GetGlassesCount(), (b, i) => b.GetGlassesAt(i), d => d.glassesID, (d, v) => d.glassesID = v, zeroIsNone: true),
        Part("Eyes", b => b.GetEyesCount(), (b, i) => b.GetEyeAt(i), d => d.eyeID, (d, v) => d.eyeID = v),
        Part("Eyebrows", b => b.GetEyebrowsCount(), (b, i) => b.GetEyebrowAt(i), d => d.eyebrowID, (d, v) => d.eyebrowID = v),
        Part("Upper lip", b => b.GetLipUpperCount(), (b, i) => b.GetLipUpperAt(i), d => d.lipUpperID, (d, v) => d.lipUpperID = v),
        Part("Lower lip", b => b.GetLipLowerCount(), (b, i) => b.GetLipLowerAt(i), d => d.lipLowerID, (d, v) => d.lipLowerID = v),

        Shape("Head", b => b.GetHeadCount(), d => d.headIndex, (d, v) => d.headIndex = v,
            Mod("Width", d => d.headModg0X, (d, v) => d.headModg0X = v), Mod("Height", d => d.headModg0Y, (d, v) => d.headModg0Y = v),
            Mod("Jaw", d => d.headModg1X, (d, v) => d.headModg1X = v), Mod("Chin", d => d.headModg1Y, (d, v) => d.headModg1Y = v),
            Mod("Ear size", d => d.earModg0X, (d, v) => d.earModg0X = v), Mod("Ear height", d => d.earModg0Y, (d, v) => d.earModg0Y = v)),
        Shape("Nose", b => b.GetNoseCount(), d => d.noseIndex, (d, v) => d.noseIndex = v,
            Mod("Width", d => d.noseModg0X, (d, v) => d.noseModg0X = v), Mod("Height", d => d.noseModg0Y, (d, v) => d.noseModg0Y = v),
            Mod("Bridge", d => d.noseModu0X, (d, v) => d.noseModu0X = v)),
        Shape("Mouth", b => b.GetLipLineCount(), d => d.lipIndex, (d, v) => d.lipIndex = v,
            Mod("Width", d => d.lipModg0X, (d, v) => d.lipModg0X = v), Mod("Height", d => d.lipModg0Y, (d, v) => d.lipModg0Y = v)),
        Modifiers("Eye placement",
            Mod("Size", d => d.eyeScaleU, (d, v) => (d.eyeScaleU, d.eyeScaleV) = (v, v)), Mod("Tilt", d => d.eyeAngle, (d, v) => d.eyeAngle = v),
            Mod("Spacing", d => d.eyeOffsetU, (d, v) => d.eyeOffsetU = v), Mod("Height", d => d.eyeOffsetV, (d, v) => d.eyeOffsetV = v)),
        Modifiers("Brow placement",
            Mod("Size", d => d.eyebrowScaleU, (d, v) => (d.eyebrowScaleU, d.eyebrowScaleV) = (v, v)), Mod("Tilt", d => d.eyebrowAngle, (d, v) => d.eyebrowAngle = v),
            Mod("Spacing", d => d.eyebrowOffsetU, (d, v) => d.eyebrowOffsetU = v), Mod("Height", d => d.eyebrowOffsetV, (d, v) => d.eyebrowOffsetV = v)),
        Modifiers("Body",
            Mod("Girth", d => d.girthModg0X, (d, v) => d.girthModg0X = v), Mod("Chest", d => d.chestModg0X, (d, v) => d.chestModg0X = v),
            Mod("Waist", d => d.waistModg0X, (d, v) => d.waistModg0X = v), Mod("Hips", d => d.hipsModg0X, (d, v) => d.hipsModg0X = v),
            Mod("Shoulders", d => d.shldrsModg0X, (d, v) => d.shldrsModg0X = v), Mod("Hands", d => d.handsModg0X, (d, v) => d.handsModg0X = v)),

        Colour("Skin", b => b.GetSkinColorCount(), (b, i) => b.GetSkinColorAt(i), (b, id) => Primary(b.GetSkinColor(id)),
            d => d.skinColorID, (d, v) => d.skinColorID = v),
        Colour("Hair", b => b.GetHairColorCount(), (b, i) => b.GetHairColorAt(i), (b, id) => Primary(b.GetHairColor(id)),
            d => d.hairColorID, (d, v) => (d.hairColorID, d.hairTipColorID) = (v, v)),
        Colour("Beard", b => b.GetHairColorCount(), (b, i) => b.GetHairColorAt(i), (b, id) => Primary(b.GetHairColor(id)),
            d => d.beardColorID, (d, v) => d.beardColorID = v),
        Colour("Eyebrows", b => b.GetHairColorCount(), (b, i) => b.GetHairColorAt(i), (b, id) => Primary(b.GetHairColor(id)),
            d => d.eyebrowColorID, (d, v) => d.eyebrowColorID = v),
        Colour("Eyes", b => b.GetEyeIrisColorCount(), (b, i) => b.GetEyeIrisColorAt(i), (b, id) => Iris(b.GetEyeIrisColor(id)),
            d => d.eyeIrisColorID, (d, v) => d.eyeIrisColorID = v),
        Colour("Glasses", b => b.GetGlassesColorCount(), (b, i) => b.GetGlassesColorAt(i), (b, id) => Primary(b.GetGlassesColor(id)),
            d => d.glassesColorID, (d, v) => d.glassesColorID = v),
        Colour("T-shirt", b => b.GetTShirtColorCount(), (b, i) => b.GetTShirtColorAt(i), (b, id) => Primary(b.GetTShirtColor(id)),
            d => d.tshirtColorID, (d, v) => d.tshirtColorID = v),
        Colour("Lips", b => b.GetLipColorCount(), (b, i) => b.GetLipColorAt(i), (b, id) => Primary(b.GetLipColor(id)),
            d => d.lipColorID, (d, v) => d.lipColorID = v),
    ];

    /// <summary>The index of the tab's first category.</summary>
    public static int FirstOf(AvatarCreationTab tab)
    {
        // With the present list Parts starts at 0, Shapes at 7 and Colors at 13, so inserting an
        // entry shifts the indices after it.
        for (int i = 0; i < All.Count; i++)
        {
            if (All[i].Tab == tab)
            {
                return i;
            }
        }

        // A tab with no category falls back to index 0, which is still a valid index into All.
        return 0;
    }

    /// <summary>The indices of the tab's categories, in order.</summary>
    public static IEnumerable<int> OfTab(AvatarCreationTab tab) => Enumerable.Range(0, All.Count).Where(i => All[i].Tab == tab);

    /// <summary>
    /// The stored value is the catalogue id that idAt returns for a choice, which need not equal
    /// the choice's index. Style is left at its default, Tile.
    /// </summary>
    private static AvatarCreationCategory Part(string name, Func<AvatarBuilder, int> count, Func<AvatarBuilder, int, int> idAt,
        Func<AvatarDescription, int> get, Action<AvatarDescription, int> set, bool zeroIsNone = false, AvatarToggle? toggle = null) => new()
    {
        Name = name, Tab = AvatarCreationTab.Parts, Count = count, ValueAt = idAt, Get = get, Set = set, ZeroIsNone = zeroIsNone, Toggle = toggle,
    };

    /// <summary>
    /// Shapes have no ids: the choice index itself is stored, so picking choice 3 writes 3, and
    /// reordering the builder's shapes would change what a stored description means.
    /// </summary>
    private static AvatarCreationCategory Shape(string name, Func<AvatarBuilder, int> count, Func<AvatarDescription, int> get,
        Action<AvatarDescription, int> set, params AvatarModifier[] modifiers) => new()
    {
        Name = name, Tab = AvatarCreationTab.Shapes, Count = count, ValueAt = static (_, i) => i, Get = get, Set = set, Modifiers = modifiers,
    };

    /// <summary>
    /// A category with sliders only. The count of 0 makes Values return an empty array, and Get and
    /// Set do nothing because the type requires them although there is no choice to store.
    /// </summary>
    private static AvatarCreationCategory Modifiers(string name, params AvatarModifier[] modifiers) => new()
    {
        Name = name, Tab = AvatarCreationTab.Shapes, Count = static _ => 0, ValueAt = static (_, i) => i, Get = static _ => 0,
        Set = static (_, _) => { }, Modifiers = modifiers,
    };

    /// <summary>
    /// The Swatch style makes the catalogue skip painting tile pictures, so these choices are shown
    /// by the colour that swatch returns, which may be null.
    /// </summary>
    private static AvatarCreationCategory Colour(string name, Func<AvatarBuilder, int> count, Func<AvatarBuilder, int, int> idAt,
        Func<AvatarBuilder, int, Color?> swatch, Func<AvatarDescription, int> get, Action<AvatarDescription, int> set) => new()
    {
        Name = name, Tab = AvatarCreationTab.Colors, Style = AvatarOptionStyle.Swatch, Count = count, ValueAt = idAt, Get = get, Set = set,
        SwatchColor = swatch,
    };

    private static AvatarModifier Mod(string label, Func<AvatarDescription, float> get, Action<AvatarDescription, float> set) => new(label, get, set);

    /// <summary>
    /// Gives null when the entry is missing, lacks the primary colour property, or holds something
    /// other than a Color under that key.
    /// </summary>
    private static Color? Primary(AvatarBuilderAsset? entry) =>
        entry is not null && entry.props.TryGetValue(AvatarBuilderAsset.PROP_KEY_PRIMARY_COLOR, out object? value) && value is Color color ? color : null;

    // The iris texture's average over its opaque pixels.
    private static Color? Iris(AvatarBuilderAsset? entry)
    {
        // One pattern rejects a missing entry, a missing texture and a texture already destroyed,
        // whose pixels must not be read.
        if (entry?.GetProperty<Texture2D>(AvatarBuilderAsset.PROP_KEY_EYE_IRIS_TEXTURE) is not { IsDestroyed: false } texture)
        {
            return null;
        }

        float r = 0f, g = 0f, b = 0f, weight = 0f;
        // Samples a coarse grid rather than every pixel: a 256-pixel side gives a step of 16 and
        // 16 samples. Sides under 16 would divide to 0 and loop forever, so the step is at least
        // 1; rounding down means a side never yields more than 31 samples.
        int stepX = Math.Max(1, texture.Width / 16), stepY = Math.Max(1, texture.Height / 16);
        for (int y = 0; y < texture.Height; y += stepY)
        {
            for (int x = 0; x < texture.Width; x += stepX)
            {
                Color32 pixel = texture.GetPixel32(x, y);
                // Alpha serves as the weight, so faint pixels count little and clear ones not at
                // all. One opaque red sample and one blue sample with alpha 51 (0.2) give a weight
                // of 1.2 and an average of about 0.83 red and 0.17 blue.
                float a = pixel.A / 255f;
                (r, g, b, weight) = (r + pixel.R / 255f * a, g + pixel.G / 255f * a, b + pixel.B / 255f * a, weight + a);
            }
        }

        // Zero weight means that no sample had any opacity; returning null avoids dividing by
        // zero. Otherwise the swatch is made fully opaque.
        return weight > 0f ? new Color(r / weight, g / weight, b / weight, 1f) : null;
    }
}
