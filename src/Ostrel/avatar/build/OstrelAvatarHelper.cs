/*
 * Makes random avatar descriptions and maps feedback reactions to avatar animations.
 * GetRandomAvatarDesc takes the part IDs and indices, the shape parameters and the colours from an
 * AvatarBuilder's lists, then ApplyFinalDraws may clear some of those picks. The draws here come
 * from the shared RANDOM, so a seed repeats an avatar only while the order and number of draws
 * stay the same; call Seed before generating.
 */
using Ostrel.UI.Components;

namespace Ostrel.Avatar;

/// <summary>The app's random avatars (parameters drawn from a normal distribution) and its reaction animations.</summary>
public static class OstrelAvatarHelper
{
    /// <summary>
    /// Low bound at index 0, high at index 1. They centre and scale the normal draw; the result is
    /// not clamped to them.
    /// </summary>
    public static readonly float[] MODIFIER_RANGE = [-0.75f, 0.75f];

    public static readonly IReadOnlyDictionary<FeedbackReactionType, AvatarAnimationName> AVATAR_REACTION_ANIMATION =
        new Dictionary<FeedbackReactionType, AvatarAnimationName>
        {
            [FeedbackReactionType.LIKE] = AvatarAnimationName.Grin,
            [FeedbackReactionType.LOVE] = AvatarAnimationName.Love,
            [FeedbackReactionType.HAHA] = AvatarAnimationName.Happy,
            [FeedbackReactionType.WOW] = AvatarAnimationName.Shocked,
            [FeedbackReactionType.ANGER] = AvatarAnimationName.Grumpy,
        };

    /// <summary>Seeded from the clock on first use; <see cref="Seed"/> makes the draws repeatable.</summary>
    public static Random RANDOM { get; private set; } = new();

    public static void Seed(int seed) => RANDOM = new Random(seed);

    /// <summary>
    /// A reaction without an entry gives null, not the enum's default value.
    /// </summary>
    public static AvatarAnimationName? GetAvatarAnimationForReaction(FeedbackReactionType reaction) =>
        AVATAR_REACTION_ANIMATION.TryGetValue(reaction, out AvatarAnimationName animation) ? animation : null;

    public static AvatarDescription GetRandomAvatarDesc(float stdDev) => GetRandomAvatarDesc(AvatarBuilder.Instance, stdDev);

    public static AvatarDescription GetRandomAvatarDesc(AvatarBuilder builder, float stdDev)
    {
        Random random = RANDOM;
        // The initialiser runs in written order, one draw per line, so reordering these lines
        // changes what a given seed produces.
        var desc = new AvatarDescription
        {
            lipUpperID = builder.GetLipUpperAt(random.Next(builder.GetLipUpperCount())),
            lipLowerID = builder.GetLipLowerAt(random.Next(builder.GetLipLowerCount())),
            eyeID = builder.GetEyeAt(random.Next(builder.GetEyesCount())),
            eyebrowID = builder.GetEyebrowAt(random.Next(builder.GetEyebrowsCount())),
            hairID = builder.GetHairAt(random.Next(builder.GetHairCount())),
            beardID = builder.GetBeardAt(random.Next(builder.GetBeardCount())),
            glassesID = builder.GetGlassesAt(random.Next(builder.GetGlassesCount())),
        };
        desc.headIndex = random.Next(builder.GetHeadCount());
        desc.lipIndex = random.Next(builder.GetLipLineCount());
        desc.noseIndex = random.Next(builder.GetNoseCount());
        foreach (AvatarDescription.ParameterRef parameter in AvatarDescription.ValidatedParameters)
        {
            // The delegate returns a reference into desc, so the assignment writes the field
            // itself. Each parameter uses two draws and centres on 0; a stdDev of 0.1 spreads it
            // by 1.5 * 0.1 = 0.15.
            parameter(desc) = (float)RandomAvatarModifier(MODIFIER_RANGE, stdDev);
        }

        desc.skinColorID = builder.GetSkinColorAt(random.Next(builder.GetSkinColorCount()));
        desc.lipColorID = builder.GetLipColorAt(random.Next(builder.GetLipColorCount()));
        desc.eyeIrisColorID = builder.GetEyeIrisColorAt(random.Next(builder.GetEyeIrisColorCount()));
        // Eyebrows, hair and beard share the hair palette but draw separately, so their colours
        // can differ.
        desc.eyebrowColorID = builder.GetHairColorAt(random.Next(builder.GetHairColorCount()));
        desc.hairColorID = builder.GetHairColorAt(random.Next(builder.GetHairColorCount()));
        desc.beardColorID = builder.GetHairColorAt(random.Next(builder.GetHairColorCount()));
        desc.glassesColorID = builder.GetGlassesColorAt(random.Next(builder.GetGlassesColorCount()));
        desc.tshirtColorID = builder.GetTShirtColorAt(random.Next(builder.GetTShirtColorCount()));
        ApplyFinalDraws(desc, random.NextDouble(), random.NextDouble(), random.NextDouble(), random.NextDouble());
        return desc;
    }

    public static double RandomAvatarModifier(float[] range, double stdDev) => RandomAvatarModifier(range[0], range[1], stdDev);

    public static double RandomAvatarModifier(double lo, double hi, double stdDev)
    {
        if (lo >= hi)
        {
            throw new ArgumentOutOfRangeException(nameof(lo));
        }

        // A sample of 0.5 lands on the midpoint: -0.75 + 1.5 * 0.5 = 0.
        return lo + (hi - lo) * RandomGaussian01(stdDev);
    }

    public static double RandomGaussian01(double stdDev)
    {
        double u1 = RANDOM.NextDouble();
        double u2 = RANDOM.NextDouble();
        // Box-Muller transform of two uniform draws. NextDouble can return 0 but not 1, so 1 - u1
        // stays above 0 and the logarithm finite.
        double z = Math.Sqrt(-2.0 * Math.Log(1.0 - u1)) * Math.Sin(2.0 * Math.PI * (1.0 - u2));
        return z * stdDev + 0.5;
    }

    /// <summary>The four last draws of both generators: mirrored hair, and glasses, beard and lip colour kept or dropped.</summary>
    internal static void ApplyFinalDraws(AvatarDescription desc, double flip, double glasses, double beard, double lipColor)
    {
        // With uniform draws, hair is mirrored half the time, and glasses survive in about 61% of
        // avatars, beards in 21% and lip colour in 20%.
        desc.hairFlipX = flip > 0.5;
        if (glasses > 0.61)
        {
            desc.glassesID = 0;
        }

        if (beard > 0.21)
        {
            desc.beardID = 0;
        }

        if (lipColor > 0.2)
        {
            desc.lipColorID = 0;
        }
    }
}
