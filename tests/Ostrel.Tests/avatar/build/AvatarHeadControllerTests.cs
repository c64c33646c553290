/*
 * Tests how the head controller turns shape indices, modifiers, emotions and visemes into blend
 * shape weights, and how it passes them on to synced parts. FaceRig supplies a head with a
 * renderer and a group map, plus recording parts that store what they receive by group and offset.
 * Tests set public fields, run one update pass by hand and read the weights or material properties
 * back. Inputs run from 0 to 1 (or -1 to 1), while weights run from 0 to 100, so 0.5 is read back
 * as 50.
 */
using Ostrel.Avatar;
using Ostrel.Engine;
using G = Ostrel.Avatar.AvatarBlendGroupType;

namespace Ostrel.Tests.Avatar;

public class AvatarHeadControllerTests
{
    /// <summary>
    /// xUnit creates a new instance for each case, so no nodes or clock time carry over from one
    /// case to the next.
    /// </summary>
    public AvatarHeadControllerTests()
    {
        EngineRuntime.Reset(new ManualClock());
        LW.Instance.Mode = LW.LogMode.Immediate;
    }

    /// <summary>
    /// Index 0 means no shape and index n means offset n - 1. With two shapes, index 3 is held at
    /// the last one, offset 1.
    /// </summary>
    [Theory]
    [InlineData(0, new float[] { 0, 0 })]
    [InlineData(1, new float[] { 100, 0 })]
    [InlineData(3, new float[] { 0, 100 })]
    public void AShapeIndexSetsOneShapeOfItsGroupNeverPastTheEnd(int index, float[] expected)
    {
        AvatarHeadController head = FaceRig.Head(new BlendGroup(G.HeadGlobal, 10, 2));
        // A leftover weight on the first shape shows that choosing an index also clears the rest
        // of the group.
        head.headRenderer!.SetBlendShapeWeight(10, 55f);
        head.SetUniqueShapeIndex(G.HeadGlobal, index);
        Assert.Equal(expected, FaceRig.Weights(head.headRenderer)[10..]);
    }

    /// <summary>
    /// A modifier axis owns two shapes, negative then positive, and the unused side is set to 0.
    /// The first axis is held at 0.9, so offsets 0 and 1 read 0 and 90 while the second axis fills
    /// offsets 2 and 3: -0.4 gives 40 and 0, and 0.25 gives 0 and 25.
    /// </summary>
    [Theory]
    [InlineData(-0.4f, 40f, 0f)]
    [InlineData(0.25f, 0f, 25f)]
    [InlineData(0f, 0f, 0f)]
    public void AModifierDrivesItsNegativeAndPositiveShapes(float mod, float negative, float positive)
    {
        AvatarHeadController head = FaceRig.GeneratedLayoutHead();
        head.SetGlobalShapeModifier(G.HeadEar_ModGlobal0, 0.9f, mod);
        Assert.Equal((0f, 90f, negative, positive),
            (FaceRig.Weight(head, G.HeadEar_ModGlobal0, 0), FaceRig.Weight(head, G.HeadEar_ModGlobal0, 1),
             FaceRig.Weight(head, G.HeadEar_ModGlobal0, 2), FaceRig.Weight(head, G.HeadEar_ModGlobal0, 3)));
    }

    [Fact]
    public void TheFaceShapePassAppliesOnChangeAndMirrorsOntoSyncedParts()
    {
        AvatarHeadController head = FaceRig.GeneratedLayoutHead();
        var eyes = new FaceRig.RecordingPart(AvatarBlendPartName.Eyes);
        head.noseIndex = 2;
        head.noseModU0X = 0.5f;
        head.headIndex = 4;
        head.UpdateUniqueAndModifierBlendShapes();

        // The unique nose modifiers take four offsets per nose shape. Nose 2 starts at (2 - 1) * 4
        // = 4, and a positive X is the second of its four, so 0.5 lands as 50 at offset 5.
        float[] nose = Enumerable.Range(0, 8).Select(o => FaceRig.Weight(head, G.HeadNose_ModUnique0, o)).ToArray();
        Assert.Equal([0, 0, 0, 0, 0, 50, 0, 0], nose);
        Assert.Equal(100f, FaceRig.Weight(head, G.HeadGlobal, 3));

        // Nothing changed: a part added now still gets the whole face at once.
        head.AddBlendShapeSync(eyes);
        head.UpdateUniqueAndModifierBlendShapes();
        Assert.Equal(100f, eyes.Weights[(G.HeadGlobal, 3)]);
        Assert.Equal(50f, eyes.Weights[(G.HeadNose_ModUnique0, 5)]);
        Assert.Equal(0f, eyes.Weights[(G.HeadNose_ModUnique0, 4)]);

        // With the record emptied, an unchanged face must send nothing, so the full push to a new
        // part happens once.
        eyes.Weights.Clear();
        head.UpdateUniqueAndModifierBlendShapes();
        Assert.Empty(eyes.Weights);

        // A part that reports itself invalid is dropped from the sync list before the new head
        // shape can reach it. The head itself still moves from shape 3 to shape 0.
        eyes.Valid = false;
        head.headIndex = 1;
        head.UpdateUniqueAndModifierBlendShapes();
        Assert.Empty(head.partsToBlendSync);
        Assert.Empty(eyes.Weights);
        Assert.Equal((100f, 0f), (FaceRig.Weight(head, G.HeadGlobal, 0), FaceRig.Weight(head, G.HeadGlobal, 3)));
    }

    /// <summary>
    /// 2.5 rounds to 2 (Grumpy) and 3.5 rounds to 4 (Love). Rounding halves away from zero would
    /// turn 2.5 into 3 and pick Happy instead.
    /// </summary>
    [Theory]
    [InlineData(2.5f, G.HeadAnim_Grumpy)]
    [InlineData(3.5f, G.HeadAnim_Love)]
    [InlineData(1f, G.HeadAnim_Grin)]
    public void TheEmotionIndexRoundsHalvesToEven(float index, G expected)
    {
        AvatarHeadController head = FaceRig.GeneratedLayoutHead();
        head.anim = new AvatarHeadAnimationBlob { headAnimBlendIndex = index, headAnimBlendWeight = 70f };
        head.UpdateAnimationBlendShapes();
        for (G group = G.HeadAnim_Grin; group <= G.HeadAnim_Smile; group++)
        {
            Assert.Equal(group == expected ? 70f : 0f, FaceRig.Weight(head, group));
        }
    }

    [Fact]
    public void SwitchingEmotionsClearsTheOldShapeAndLeavesVisemesAlone()
    {
        AvatarHeadController head = FaceRig.GeneratedLayoutHead();
        var beard = new FaceRig.RecordingPart(AvatarBlendPartName.Beard);
        head.AddBlendShapeSync(beard);
        // Visemes are set before the emotions change, so the last assertion can show that clearing
        // an emotion leaves their 30 in place.
        head.SetVisemesWithoutAnimator(Enumerable.Repeat(0.3f, 15).ToArray());

        head.anim = new AvatarHeadAnimationBlob { headAnimBlendIndex = 1, headAnimBlendWeight = 80f };
        head.UpdateAnimationBlendShapes();
        head.anim.headAnimBlendIndex = 3;
        head.UpdateAnimationBlendShapes();
        Assert.Equal((0f, 80f), (FaceRig.Weight(head, G.HeadAnim_Grin), FaceRig.Weight(head, G.HeadAnim_Happy)));
        Assert.Equal((0f, 80f), (beard.Weights[(G.HeadAnim_Grin, 0)], beard.Weights[(G.HeadAnim_Happy, 0)]));

        // Index 0 selects no emotion, yet the shape driven last must still be brought back to 0.
        head.anim.headAnimBlendIndex = 0;
        head.UpdateAnimationBlendShapes();
        Assert.Equal(0f, FaceRig.Weight(head, G.HeadAnim_Happy));
        Assert.All(Enumerable.Range(0, 15), v => Assert.Equal(30f, FaceRig.Weight(head, G.HeadVis_sil + v), 3));
    }

    [Fact]
    public void AnEmotionFadesTheLipShapeAndModifier()
    {
        AvatarHeadController head = FaceRig.GeneratedLayoutHead();
        head.lipIndex = 2;
        head.lipMod0X = 0.5f;
        head.anim = new AvatarHeadAnimationBlob { headAnimBlendIndex = 8, headAnimBlendWeight = 60f };
        head.UpdateAnimationBlendShapes();
        // An emotion at 60 leaves 1 - 0.6 = 0.4 of the lip: the full shape falls from 100 to 40,
        // and the modifier from 50 to 20.
        Assert.Equal(40f, FaceRig.Weight(head, G.HeadLip, 1), 3);
        Assert.Equal(20f, FaceRig.Weight(head, G.HeadLip_ModGlobal0, 1), 3);
    }

    /// <summary>
    /// The mask is off at a weight of exactly 50 and on at 51. The factor k then depends on skin
    /// lightness, 1 at 0.8 and 0.34 at 0.4, and multiplies both mask amounts: with maskAmount 0.5
    /// the last case gives 0.17.
    /// </summary>
    [Theory]
    [InlineData(50f, 0.8f, 0f)]
    [InlineData(51f, 0.8f, 1f)]
    [InlineData(51f, 0.4f, 0.34f)]
    public void TheSkinMaskShowsOnlyPastHalfWeightScaledBySkinLightness(float weight, float lightness, float k)
    {
        AvatarHeadController head = FaceRig.GeneratedLayoutHead();
        head.headSkinColor = new Color(lightness, lightness, lightness, 1f);
        head.maskAmount = 0.5f;
        head.anim = new AvatarHeadAnimationBlob { headAnimBlendIndex = 2, headAnimBlendWeight = weight, emoteMaskAmount = 1f };
        head.UpdateAnimationBlendShapes();
        Material material = head.headSkinMaterial!;
        Assert.Equal(0.5f * k, material.GetFloat("_MaskAmount"), 4);
        Assert.Equal(k, material.GetFloat("_EmoteMaskAmount"), 4);
    }

    [Fact]
    public void VisemesReachOnlyTheBeard()
    {
        AvatarHeadController head = FaceRig.GeneratedLayoutHead();
        // One recording part per enum value, in enum order, which lets the beard be found by
        // casting its name to an index.
        var parts = Enum.GetValues<AvatarBlendPartName>().Select(n => new FaceRig.RecordingPart(n)).ToArray();
        foreach (FaceRig.RecordingPart part in parts)
        {
            head.AddBlendShapeSync(part);
        }

        float[] frame = new float[15];
        frame[10] = 0.75f;
        head.SetVisemesWithoutAnimator(frame);
        Assert.Equal(75f, FaceRig.Weight(head, G.HeadVis_AA));
        // The beard receives 15 entries because zero visemes are sent too; a skipped zero would
        // leave an old mouth shape standing.
        Assert.All(parts, p => Assert.Equal(p.GetBlendSyncName() == AvatarBlendPartName.Beard ? 15 : 0, p.Weights.Count));
        Assert.Equal(75f, parts[(int)AvatarBlendPartName.Beard].Weights[(G.HeadVis_AA, 0)]);
    }

    [Fact]
    public void ShaderPropertiesGoOnTheHeadsOwnMaterial()
    {
        AvatarHeadController first = FaceRig.GeneratedLayoutHead();
        AvatarHeadController second = FaceRig.GeneratedLayoutHead();
        // Both renderers start from one shared material. If the controllers wrote to it directly,
        // the second head would not read back its own unset colour, (0, 0, 0, 0), after the first
        // was painted red.
        second.headRenderer!.SharedMaterial = first.headRenderer!.SharedMaterial;
        first.headSkinColor = Color.Red;
        first.headLipColor = Color.Blue;
        first.UpdateAllShaderProperties();
        second.UpdateAllShaderProperties();
        Assert.Equal((Color.Red, Color.Blue), (first.headSkinMaterial!.GetColor("_Color"), first.headSkinMaterial.GetColor("_LipstickColor")));
        Assert.Equal(new Color(0, 0, 0, 0), second.headSkinMaterial!.GetColor("_Color"));
    }
}
