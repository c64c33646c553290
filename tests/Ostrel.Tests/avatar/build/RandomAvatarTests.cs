/*
 * Checks two random avatar generators by their statistics: the builder's own and the app's
 * OstrelAvatarHelper, chosen by the strings "builder" and "app". Draw seeds both sources with
 * fixed values and returns 4000 descriptions, from which the tests work out shares, mean and
 * spread and hold them against tolerance bands. As the seeds are fixed, a failure points to
 * changed odds or a changed order of draws, not to an unlucky run.
 */
using Ostrel.Avatar;

namespace Ostrel.Tests.Avatar;

public class RandomAvatarTests
{
    private const int Draws = 4000;

    private readonly AvatarLog log = new();
    private readonly AvatarBuilder builder = GeneratedBundle.StartBuilder(GeneratedBundle.Path);

    public static TheoryData<string> Generators => new() { "builder", "app" };

    [Theory]
    [MemberData(nameof(Generators))]
    public void OddsOfKeptGlassesBeardLipColourAndFlippedHairFollowTheThresholds(string generator)
    {
        AvatarDescription[] descriptions = Draw(generator);
        double Share(Func<AvatarDescription, bool> test) => descriptions.Count(test) / (double)Draws;

        // A kept part may still be the catalogue's neutral id 0; the share of non-zero ids is the keep odds times the catalogue's share.
        double glassesIds = AvatarCatalogueIds.Glasses.Count(id => id != 0) / (double)AvatarCatalogueIds.Glasses.Length;
        double beardIds = AvatarCatalogueIds.Beards.Count(id => id != 0) / (double)AvatarCatalogueIds.Beards.Length;
        double lipIds = AvatarCatalogueIds.LipColors.Count(id => id != 0) / (double)AvatarCatalogueIds.LipColors.Length;
        // Over 4000 draws the standard error of a share is at most about 0.008, so bands of 0.04
        // and 0.03 leave several errors of room on either side.
        Assert.InRange(Share(d => d.glassesID != 0), 0.61 * glassesIds - 0.04, 0.61 * glassesIds + 0.04);
        Assert.InRange(Share(d => d.beardID != 0), 0.21 * beardIds - 0.03, 0.21 * beardIds + 0.03);
        Assert.InRange(Share(d => d.lipColorID != 0), 0.2 * lipIds - 0.03, 0.2 * lipIds + 0.03);
        Assert.InRange(Share(d => d.hairFlipX), 0.46, 0.54);
        Assert.All(descriptions, d => Assert.Equal(0, d.hairTipColorID));
        Assert.All(descriptions, d => Assert.Equal(0f, d.noseModu0X));
        Assert.All(descriptions, d => Assert.InRange(d.headIndex, 0, builder.GetHeadCount() - 1));
        Assert.All(descriptions, d => Assert.Contains(d.hairColorID, AvatarCatalogueIds.HairColors));
    }

    [Fact]
    public void TheBuildersParametersAreUniformWithinPointEight()
    {
        float[] values = Draw("builder").SelectMany(d => d.ParameterValues).ToArray();
        Assert.All(values, v => Assert.InRange(v, -0.8f, 0.8f));
        // A uniform value between -0.8 and 0.8 exceeds 0.4 with probability 0.4 / 1.6 = 0.25, the
        // middle of this band. The range check alone would also pass for values crowded around
        // zero.
        Assert.InRange(values.Count(v => v > 0.4f) / (double)values.Length, 0.22, 0.28);
    }

    [Fact]
    public void TheAppsParametersAreNormalAroundZeroWithSpreadPointTwoTwoFive()
    {
        float[] values = Draw("app").SelectMany(d => d.ParameterValues).ToArray();
        double mean = values.Average();
        // Root of the mean squared deviation from the sample's own mean. The band below is centred
        // on 0.225 and holds for the 0.15 that Draw passes to the helper.
        double spread = Math.Sqrt(values.Select(v => (v - mean) * (v - mean)).Average());
        Assert.InRange(mean, -0.01, 0.01);
        Assert.InRange(spread, 0.215, 0.235);
    }

    [Fact]
    public void ASeededSourceRepeatsItsDescriptions()
    {
        OstrelAvatarHelper.Seed(11);
        string first = OstrelAvatarHelper.GetRandomAvatarDesc(builder, 0.15f).ToJson();
        OstrelAvatarHelper.Seed(11);
        Assert.Equal(first, OstrelAvatarHelper.GetRandomAvatarDesc(builder, 0.15f).ToJson());
    }

    private AvatarDescription[] Draw(string generator)
    {
        AvatarBuilder.RandomSource = new Random(5);
        OstrelAvatarHelper.Seed(5);
        // The array pins the draws down: a lazy sequence would draw fresh values on each pass a
        // test makes over it.
        return Enumerable.Range(0, Draws)
            .Select(_ => generator == "builder" ? builder.GetRandomAvatarDesc() : OstrelAvatarHelper.GetRandomAvatarDesc(builder, 0.15f))
            .ToArray();
    }
}
