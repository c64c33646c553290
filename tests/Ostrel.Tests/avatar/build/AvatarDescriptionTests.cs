/*
 * Covers the avatar description and the small helpers around it: mapping parameters into ranges,
 * blend group sizes and modifier lookups, random modifiers, reactions, JSON and the copy from a
 * server definition. The tests are independent of each other and need no engine or bundle. Those
 * that expect error lines open an AvatarLog first and count what was logged.
 */
using Ostrel.Avatar;
using Ostrel.UI.Components;

namespace Ostrel.Tests.Avatar;

public class AvatarDescriptionTests
{
    /// <summary>
    /// Input runs from -1 to 1 across the range, so 0 gives the middle: with 0.4 and 1.9 as the
    /// ends that is 1.15. Input outside is clamped first, which is why -3 gives the lower end, 0.4.
    /// </summary>
    [Theory]
    [InlineData(0f, 1.15f)]
    [InlineData(1f, 1.9f)]
    [InlineData(-3f, 0.4f)]
    public void ParametersMapLinearlyIntoTheirRangeAndClamp(float value, float expected) =>
        Assert.Equal(expected, AvatarDescription.LerpAvatarParameter(value, AvatarDescription.EYE_SCALE_RANGE), 5);

    [Fact]
    public void InverseLerpUndoesLerpAndAnEmptyRangeGivesMinusOne()
    {
        // 0.125 is exact in binary, so the loop adds up without error and really reaches 1, giving
        // 17 values with both ends included.
        for (float v = -1f; v <= 1f; v += 0.125f)
        {
            float mapped = AvatarDescription.LerpAvatarParameter(v, AvatarDescription.EYE_ANGLE_RANGE);
            Assert.Equal(v, AvatarDescription.InverseLerpAvatarParameter(mapped, AvatarDescription.EYE_ANGLE_RANGE), 5);
        }

        // Both ends equal would mean dividing by zero; the result is -1 instead, the lowest
        // parameter value.
        Assert.Equal(-1f, AvatarDescription.InverseLerpAvatarParameter(3f, [2f, 2f]));
    }

    [Fact]
    public void BlendGroupSizesAndModifierLookups()
    {
        var nose = new BlendGroup(AvatarBlendGroupType.HeadNose, 12, 3);
        // endIndex is inclusive: three shapes from 12 are 12, 13 and 14.
        Assert.Equal((14, 3), (nose.endIndex, nose.Size()));
        // A negative start marks a group without shapes, so its size is 0 whatever the end says,
        // and not the 11 that plain subtraction would give.
        Assert.Equal(0, new BlendGroup { startIndex = -1, endIndex = 9 }.Size());

        Assert.Equal(AvatarBlendGroupType.HeadGirth_ModGlobal0, BlendGroup.GetGlobalModifier(AvatarBlendGroupType.HeadGirth));
        Assert.Equal(AvatarBlendGroupType.HeadLip_ModUnique0, BlendGroup.GetUniqueModifier(AvatarBlendGroupType.HeadLip));
        Assert.Equal(AvatarBlendGroupType.BodyChest_ModGlobal0, BlendGroup.GetGlobalModifier(AvatarBlendGroupType.BodyChest));
        Assert.Equal(AvatarBlendGroupType.BodyChest_ModUnique0, BlendGroup.GetUniqueModifier(AvatarBlendGroupType.BodyChest));

        using var log = new AvatarLog();
        // A group without a modifier gives Unknown and one error line, not an exception, so
        // callers have to check for Unknown.
        Assert.Equal(AvatarBlendGroupType.Unknown, BlendGroup.GetGlobalModifier(AvatarBlendGroupType.HeadCustomPart));
        Assert.Equal("Could not find global modifier for: HeadCustomPart", Assert.Single(log.Errors));
    }

    [Fact]
    public void RandomModifierRejectsAnEmptyRangeAndIsTheMiddleWithoutSpread()
    {
        // Equal bounds count as an empty range and are rejected, even though a single value would
        // fit.
        Assert.Throws<ArgumentOutOfRangeException>(() => OstrelAvatarHelper.RandomAvatarModifier(0.5, 0.5, 0.15));
        OstrelAvatarHelper.Seed(7);
        for (int i = 0; i < 20; i++)
        {
            // With a spread of 0 every draw has to land on the middle of the range, here 0,
            // whatever the random source returns.
            Assert.Equal(0.0, OstrelAvatarHelper.RandomAvatarModifier(-0.75, 0.75, 0.0), 12);
        }
    }

    /// <summary>
    /// Null means that the reaction has no animation, which holds for YAY as well as NONE. Callers
    /// must be ready for it.
    /// </summary>
    [Theory]
    [InlineData(FeedbackReactionType.LIKE, AvatarAnimationName.Grin)]
    [InlineData(FeedbackReactionType.LOVE, AvatarAnimationName.Love)]
    [InlineData(FeedbackReactionType.HAHA, AvatarAnimationName.Happy)]
    [InlineData(FeedbackReactionType.WOW, AvatarAnimationName.Shocked)]
    [InlineData(FeedbackReactionType.ANGER, AvatarAnimationName.Grumpy)]
    [InlineData(FeedbackReactionType.YAY, null)]
    [InlineData(FeedbackReactionType.NONE, null)]
    public void ReactionsMapToAnimations(FeedbackReactionType reaction, AvatarAnimationName? expected) =>
        Assert.Equal(expected, OstrelAvatarHelper.GetAvatarAnimationForReaction(reaction));

    [Fact]
    public void JsonRoundTripsEveryFieldAndMalformedTextGivesNull()
    {
        var description = new AvatarDescription { hairID = 3, hairFlipX = true, eyeScaleV = 0.25f, tshirtDecalData = [1, 2, 3] };
        AvatarDescription? back = AvatarDescription.FromJson(description.ToJson());
        Assert.NotNull(back);
        // The texts are compared because the decal bytes come back as a new array, which would not
        // equal the old one by reference.
        Assert.Equal(description.ToJson(), back.ToJson());
        // eyeScaleU was not set above, so its default is 1 and it is written out even when nobody
        // changed it.
        Assert.Contains("\"eyeScaleU\":1", description.ToJson());

        using var log = new AvatarLog();
        // The first text is both unclosed and has a word where a number belongs, the second is not
        // JSON at all. Each must give null and one error line instead of an exception.
        Assert.Null(AvatarDescription.FromJson("{\"hairID\": \"three\""));
        Assert.Null(AvatarDescription.FromJson("not json"));
        Assert.Equal(2, log.Errors.Count());
    }

    [Fact]
    public void ServerDefinitionsAreCopiedAsTheyAre()
    {
        // The server has one scale for the eyes and one for the brows, and each is copied to both
        // U and V. CheekShape becomes headIndex. The values are only narrowed from double to
        // float, not mapped into a range: 0.3 stays 0.3.
        var model = new Definition { HairStyle = 42, EyeScale = 0.3, BrowScale = -0.2, NoseModSpecific0 = 1.5, CheekShape = 9, HairFlip = true };
        AvatarDescription d = UserAvatarFetcher.AvatarDescriptionFromModel(model);
        Assert.Equal((42, 9, true), (d.hairID, d.headIndex, d.hairFlipX));
        Assert.Equal((0.3f, 0.3f, -0.2f, -0.2f, 1.5f), (d.eyeScaleU, d.eyeScaleV, d.eyebrowScaleU, d.eyebrowScaleV, d.noseModu0X));
        // The secondary hair colour was left at 0 and has to arrive as 0; the copy does not put a
        // valid colour in its place.
        Assert.Equal(0, d.hairTipColorID);
        Assert.Empty(d.tshirtDecalData);
    }

    /// <summary>
    /// A server definition whose unset numbers are 0, so a test names only the fields it cares
    /// about. The shirt decal address is null, which must turn into empty decal data and not null.
    /// </summary>
    private sealed class Definition : IAvatarDefinitionFragment
    {
        public string? Id => "avatar-1";
        public int EyeShape { get; init; }
        public int BrowShape { get; init; }
        public int HairStyle { get; init; }
        public int FacialHairStyle { get; init; }
        public int EyeWearStyle { get; init; }
        public int LipUpperShape { get; init; }
        public int LipLowerShape { get; init; }
        public int LipShape { get; init; }
        public int NoseShape { get; init; }
        public int CheekShape { get; init; }
        public bool HairFlip { get; init; }
        public double EarsModGlobal0X { get; init; }
        public double EarsModGlobal0Y { get; init; }
        public double LipModGlobal0X { get; init; }
        public double LipModGlobal0Y { get; init; }
        public double NoseModGlobal0X { get; init; }
        public double NoseModGlobal0Y { get; init; }
        public double NoseModSpecific0 { get; init; }
        public double HeadModGlobal0X { get; init; }
        public double HeadModGlobal0Y { get; init; }
        public double HeadModGlobal1X { get; init; }
        public double HeadModGlobal1Y { get; init; }
        public double GirthModX { get; init; }
        public double ChestModX { get; init; }
        public double WaistModX { get; init; }
        public double HandsModX { get; init; }
        public double HipsModX { get; init; }
        public double ShouldersModX { get; init; }
        public double EyeRotation { get; init; }
        public double EyeXOffset { get; init; }
        public double EyeYOffset { get; init; }
        public double EyeScale { get; init; }
        public double BrowRotation { get; init; }
        public double BrowXOffset { get; init; }
        public double BrowYOffset { get; init; }
        public double BrowScale { get; init; }
        public int SkinColor { get; init; }
        public int LipColor { get; init; }
        public int EyeIrisColor { get; init; }
        public int ShirtColor { get; init; }
        public int BrowColor { get; init; }
        public int HairColor { get; init; }
        public int HairColorSecondary { get; init; }
        public int FacialHairColor { get; init; }
        public int EyeWearColor { get; init; }
        public string? ShirtDecalCdnUri => null;
    }
}
