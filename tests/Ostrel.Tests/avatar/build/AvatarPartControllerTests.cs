/*
 * Tests the hair, beard and glasses controllers, which take blend weights from the head and put
 * colours on their own materials. Part builds a node with a renderer of a chosen size and adds the
 * controller. Map lays groups end to end, so the order of its arguments decides each start index.
 * Expected indices can therefore be worked out from the group sizes.
 */
using Ostrel.Avatar;
using Ostrel.Engine;
using G = Ostrel.Avatar.AvatarBlendGroupType;

namespace Ostrel.Tests.Avatar;

public class AvatarPartControllerTests
{
    public AvatarPartControllerTests()
    {
        EngineRuntime.Reset(new ManualClock());
        LW.Instance.Mode = LW.LogMode.Immediate;
    }

    /// <summary>
    /// The renderer is put on the node before the controller is added, so it is already there when
    /// the controller starts.
    /// </summary>
    private static T Part<T>(int shapes, int materials = 1) where T : Component, new()
    {
        var node = new SceneNode(typeof(T).Name);
        FaceRig.Renderer(node, shapes, materials);
        return node.AddComponent<T>();
    }

    private static Dictionary<G, BlendGroup> Map(params (G Group, int Size)[] groups)
    {
        int start = 0;
        var map = new Dictionary<G, BlendGroup>();
        foreach ((G group, int size) in groups)
        {
            map[group] = new BlendGroup(group, start, size);
            start += size;
        }

        return map;
    }

    [Fact]
    public void HairAndGlassesMirrorTheirCompactLayoutsAndIgnoreOtherGroups()
    {
        // Start indices are 0, 4, 8, 12, 15, 19 and 27. Hair has 12 shapes, the first three
        // groups; glasses have 27, which is the groups up to the unique nose modifiers.
        Dictionary<G, BlendGroup> map = Map((G.HeadGlobal, 4), (G.HeadGlobal_ModGlobal0, 4), (G.HeadGlobal_ModGlobal1, 4), (G.HeadNose, 3),
            (G.HeadNose_ModGlobal0, 4), (G.HeadNose_ModUnique0, 8), (G.HeadVis_AA, 1));
        AvatarHairController hair = Part<AvatarHairController>(12);
        hair.SetBlendShapeWeight(map, G.HeadGlobal_ModGlobal1, 1, 60f);
        hair.SetBlendShapeWeight(map, G.HeadNose, 0, 70f);
        Assert.Equal(60f, hair.hairRenderer!.GetBlendShapeWeight(9));
        // Hair index 9 is 8 + 1. A sum of 60 shows that the nose weight of 70 was ignored and did
        // not land on another shape.
        Assert.Equal(60f, FaceRig.Weights(hair.hairRenderer).Sum());

        AvatarGlassesController glasses = Part<AvatarGlassesController>(27, materials: 2);
        glasses.SetBlendShapeWeight(map, G.HeadNose_ModUnique0, 2, 40f);
        glasses.SetBlendShapeWeight(map, G.HeadVis_AA, 0, 90f);
        // Index 21 is 19 + 2; the viseme group starts at 27, past the last glasses shape, and is
        // ignored.
        Assert.Equal(40f, glasses.glassesRenderer!.GetBlendShapeWeight(21));
        Assert.Equal(40f, FaceRig.Weights(glasses.glassesRenderer).Sum());
    }

    [Fact]
    public void TheBeardCarriesTheHeadsShapesAtTheHeadsIndicesAndFollowsTheMouth()
    {
        AvatarHeadController head = FaceRig.GeneratedLayoutHead();
        AvatarBeardController beard = Part<AvatarBeardController>(AvatarShapeLayout.HeadShapeCount);
        head.AddBlendShapeSync(beard);
        float[] frame = new float[15];
        frame[13] = 0.5f;
        head.SetVisemesWithoutAnimator(frame);
        int oh = head.blendGroupsMap![G.HeadVis_OH].startIndex;
        Assert.Equal(50f, beard.beardRenderer!.GetBlendShapeWeight(oh));

        EngineRuntime.Destroy(beard.Node);
        // After two engine steps the destroyed beard reports itself invalid and has left the
        // head's sync list, without the test removing it.
        EngineRuntime.Step();
        EngineRuntime.Step();
        Assert.False(beard.IsBlendShapeValid());
        Assert.Empty(head.partsToBlendSync);
    }

    [Fact]
    public void ColoursGoToEachPartsOwnMaterialSlots()
    {
        AvatarHairController hair = Part<AvatarHairController>(0);
        hair.hairColor0 = Color.Red;
        hair.hairColor1 = Color.Blue;
        hair.UpdateAllShaderProperties();
        // The first hair colour fills both the root and the main colour; the second goes to the
        // tip.
        Assert.Equal((Color.Red, Color.Blue, Color.Red),
            (hair.hairMaterial!.GetColor("_RootColor"), hair.hairMaterial.GetColor("_TipColor"), hair.hairMaterial.GetColor("_Color")));

        AvatarGlassesController glasses = Part<AvatarGlassesController>(0, materials: 2);
        // Slot 0 is painted by hand to show that glassesColor goes to slot 1 and leaves slot 0
        // alone.
        glasses.glassMaterial0!.SetColor("_Color", Color.Blue);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), glasses.glassesColor);
        glasses.glassesColor = Color.Red;
        glasses.UpdateAllShaderProperties();
        Assert.Equal((Color.Blue, Color.Red), (glasses.glassMaterial0!.GetColor("_Color"), glasses.glassMaterial1!.GetColor("_Color")));
    }
}
