namespace Ostrel.Avatar;

/// <summary>
/// The catalogue ids of the generated bundle, list by list, and a few complete descriptions made of them. Seeded
/// avatars of the content service use these; the generator writes its catalogue from them.
/// </summary>
public static class AvatarCatalogueIds
{
    public static readonly int[] UpperLips = [0, 1, 2];
    public static readonly int[] LowerLips = [0, 1, 2];
    public static readonly int[] Eyes = [1, 2, 3];
    public static readonly int[] Eyebrows = [1, 2, 3];

    /// <summary>Id 0 is the bald hair: no template, only stubble.</summary>
    public static readonly int[] Hairs = [0, 1, 2, 3];

    /// <summary>Id 0 is no beard.</summary>
    public static readonly int[] Beards = [0, 1, 2];

    /// <summary>Id 0 is no glasses.</summary>
    public static readonly int[] Glasses = [0, 1, 2];

    public static readonly int[] HairColors = [1, 2, 3, 4, 5, 6];
    public static readonly int[] SkinColors = [1, 2, 3, 4, 5];
    public static readonly int[] EyeIrisColors = [1, 2, 3, 4];
    public static readonly int[] GlassesColors = [1, 2, 3, 4];
    public static readonly int[] TShirtColors = [1, 2, 3, 4, 5, 6];

    /// <summary>Id 0 is the transparent lip colour (bare lips).</summary>
    public static readonly int[] LipColors = [0, 1, 2, 3];

    /// <summary>Valid descriptions for seeded users, as JSON-ready records.</summary>
    public static AvatarDescription[] SeedDescriptions() =>
    [
        Seed(eye: 1, brow: 1, hair: 1, beard: 0, glasses: 0, upper: 0, lower: 0, skin: 1, lip: 0, iris: 1, shirt: 1, hairColor: 1),
        Seed(eye: 2, brow: 2, hair: 2, beard: 1, glasses: 1, upper: 1, lower: 1, skin: 3, lip: 1, iris: 2, shirt: 2, hairColor: 2),
        Seed(eye: 3, brow: 3, hair: 0, beard: 2, glasses: 0, upper: 2, lower: 2, skin: 5, lip: 0, iris: 3, shirt: 3, hairColor: 4),
        Seed(eye: 1, brow: 2, hair: 3, beard: 0, glasses: 2, upper: 1, lower: 2, skin: 2, lip: 3, iris: 4, shirt: 6, hairColor: 6),
    ];

    private static AvatarDescription Seed(int eye, int brow, int hair, int beard, int glasses, int upper, int lower, int skin, int lip,
        int iris, int shirt, int hairColor) => new()
    {
        eyeID = eye,
        eyebrowID = brow,
        hairID = hair,
        beardID = beard,
        glassesID = glasses,
        lipUpperID = upper,
        lipLowerID = lower,
        skinColorID = skin,
        lipColorID = lip,
        eyeIrisColorID = iris,
        tshirtColorID = shirt,
        eyebrowColorID = hairColor,
        hairColorID = hairColor,
        hairTipColorID = hairColor,
        beardColorID = hairColor,
        glassesColorID = 1,
        headIndex = hair % 4,
        noseIndex = eye % 3,
        lipIndex = brow % 3,
    };
}
