/*
 * Exercises Validate on avatar descriptions, using a builder started from the generated bundle. A
 * test fills a description, calls Validate, then reads back the fields it changed in place and,
 * for bad ids, the errors it logged. The log field must stay above the builder field: initialisers
 * run in textual order, and creating the log resets the engine.
 */
using Ostrel.Avatar;

namespace Ostrel.Tests.Avatar;

public class AvatarDescriptionValidateTests
{
    private readonly AvatarLog log = new();
    private readonly AvatarBuilder builder = GeneratedBundle.StartBuilder(GeneratedBundle.Path);

    [Fact]
    public void UnknownIdsBecomeTheFirstActiveEntryOfTheirCatalogue()
    {
        // 999, -4 and 77 stand for ids that are not in their catalogues, while glasses 0 and eye 2
        // must come through unchanged.
        var description = new AvatarDescription { hairID = 999, glassesID = 0, eyeID = 2, skinColorID = -4, hairTipColorID = 77 };
        description.Validate(builder);
        Assert.Equal(AvatarCatalogueIds.Hairs[0], description.hairID);
        Assert.Equal(0, description.glassesID);
        Assert.Equal(2, description.eyeID);
        Assert.Equal(AvatarCatalogueIds.SkinColors[0], description.skinColorID);
        Assert.Equal(AvatarCatalogueIds.HairColors[0], description.hairTipColorID);
        Assert.Contains("Could not find a index for the hair at ID: 999", log.Errors);
        Assert.Contains("Could not find a index for the skin color at ID: -4", log.Errors);
    }

    [Fact]
    public void ANewDescriptionIsRepairedWithoutErrors()
    {
        // Ids left at their defaults are filled in silently, unlike the unknown ids above, which
        // log an error. Glasses and lip colour may stay 0.
        var description = new AvatarDescription();
        description.Validate(builder);
        Assert.Empty(log.Errors);
        Assert.Equal(AvatarCatalogueIds.Eyes[0], description.eyeID);
        Assert.Equal(AvatarCatalogueIds.HairColors[0], description.hairTipColorID);
        Assert.Equal(AvatarCatalogueIds.SkinColors[0], description.skinColorID);
        Assert.Equal(0, description.glassesID);
        Assert.Equal(0, description.lipColorID);
    }

    [Theory]
    [InlineData(4f, 1f)]
    [InlineData(-7f, -1f)]
    [InlineData(0.25f, 0.25f)]
    public void ParametersAndTheNoseModifierAreClampedToPlusMinusOne(float value, float expected)
    {
        var description = new AvatarDescription { eyeScaleU = value, shldrsModg0X = value, noseModu0X = value };
        description.Validate(builder);
        Assert.Equal((expected, expected, expected), (description.eyeScaleU, description.shldrsModg0X, description.noseModu0X));
    }

    [Theory]
    [InlineData(9, 4, 3, 3)]
    [InlineData(-2, 0, 0, 0)]
    [InlineData(2, 2, 2, 2)]
    public void ShapeIndicesStayWithinTheirGroups(int value, int head, int nose, int lip)
    {
        // One value feeds three groups of different length, so 9 ends at 4, 3 and 3, and -2 ends
        // at 0 in each.
        var description = new AvatarDescription { headIndex = value, noseIndex = value, lipIndex = value };
        description.Validate(builder);
        Assert.Equal((head, nose, lip), (description.headIndex, description.noseIndex, description.lipIndex));
    }

    [Fact]
    public void SeedDescriptionsAreValidAsTheyAre()
    {
        foreach (AvatarDescription seed in AvatarCatalogueIds.SeedDescriptions())
        {
            // Comparing the JSON before and after catches a change in any serialised field without
            // naming the fields.
            string before = seed.ToJson();
            seed.Validate(builder);
            Assert.Equal(before, seed.ToJson());
        }

        Assert.Empty(log.Errors);
    }
}
