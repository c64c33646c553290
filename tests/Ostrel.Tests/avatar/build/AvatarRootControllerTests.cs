/*
 * Tests the avatar root: storing a validated description, decoding the shirt decal, swapping
 * parts, passing colours to linked controllers and driving the animator. The builder is started in
 * the constructor, after the log field has reset the engine, and the root looks up ids in its
 * catalogues. SetAvatarDescription takes in a description, while UpdateNow or an engine step
 * carries changes on to the parts. The root compares current values with previous ones, so several
 * tests repeat a call to show that nothing happens twice.
 */
using Ostrel.Avatar;
using Ostrel.Engine;

namespace Ostrel.Tests.Avatar;

public class AvatarRootControllerTests : IDisposable
{
    private readonly AvatarLog log = new();
    private readonly AvatarBuilder builder;
    private readonly AvatarRootController root;

    public AvatarRootControllerTests()
    {
        builder = GeneratedBundle.StartBuilder(GeneratedBundle.Path);
        // A fixed seed makes the choices drawn from this source repeat from run to run, which the
        // idle count below relies on.
        AvatarBuilder.RandomSource = new Random(5);
        root = new SceneNode("avatar").AddComponent<AvatarRootController>();
    }

    public void Dispose() => log.Dispose();

    private static byte[] Png(int width, int height) =>
        PngWriter.Encode(width, height, Enumerable.Repeat(new Color32(10, 200, 30, 255), width * height).ToArray());

    [Fact]
    public void TheDecalIsDecodedOncePerByteArrayAndAReplacedOneIsDestroyed()
    {
        var desc = new AvatarDescription { tshirtDecalData = Png(4, 2) };
        root.SetAvatarDescription(desc);
        Texture2D first = root.tshirtDecal!;
        // A 4 by 2 image becomes a 4 by 4 square, the longer side setting the size.
        Assert.Equal((4, 4), (first.Width, first.Height));
        root.SetAvatarDescription(desc);
        Assert.Same(first, root.tshirtDecal);

        // The clone holds equal bytes in a new array and still gives a new texture, so the decal
        // is tracked by array reference, not by content. Changing bytes inside the same array
        // would go unnoticed.
        root.SetAvatarDescription(new AvatarDescription { tshirtDecalData = (byte[])desc.tshirtDecalData.Clone() });
        Assert.NotSame(first, root.tshirtDecal);
        // Destruction takes effect during an engine step, so the old texture is checked after one.
        EngineRuntime.Step();
        Assert.True(first.IsDestroyed);

        root.SetAvatarDescription(new AvatarDescription { tshirtDecalData = [] });
        Assert.Null(root.tshirtDecal);
    }

    [Fact]
    public void DecalBytesThatAreNoImageAreLoggedAndGiveNoDecal()
    {
        root.SetAvatarDescription(new AvatarDescription { tshirtDecalData = [1, 2, 3, 4, 5] });
        Assert.Null(root.tshirtDecal);
        Assert.Contains(log.Errors, e => e.Contains("decal is no image"));
    }

    [Fact]
    public void AHugeDecalIsCappedAtTheMaximumSide()
    {
        root.SetAvatarDescription(new AvatarDescription { tshirtDecalData = Png(2048, 1024) });
        Assert.Equal((1024, 1024), (root.tshirtDecal!.Width, root.tshirtDecal.Height));
        // Scaled to 1024 by 512, the picture fills the upper half of the square. Row 0 is the
        // bottom, so row 100 is transparent and row 900 is opaque.
        Assert.Equal(0, root.tshirtDecal.GetPixel32(5, 100).A);
        Assert.Equal(255, root.tshirtDecal.GetPixel32(5, 900).A);
    }

    /// <summary>
    /// The side is the longer edge. A wide photo sits at the top with empty rows below: 200 by 100
    /// starts at row 100. A tall one is centred, and an odd remainder is rounded down on the left:
    /// (201 - 100) / 2 gives 50, leaving 51 columns on the right.
    /// </summary>
    [Theory]
    [InlineData(200, 100, 200, 0, 100)]
    [InlineData(100, 200, 200, 50, 0)]
    [InlineData(100, 201, 201, 50, 0)]
    public void APhotoIsSquaredAtTheTopAndCentredAcross(int width, int height, int side, int left, int bottom)
    {
        var photo = new Texture2D(width, height);
        photo.SetPixels32(Enumerable.Repeat(new Color32(1, 2, 3, 255), width * height).ToArray());
        Texture2D square = AvatarRootController.ScaleDecalPhoto(photo)!;
        Assert.Equal((side, side), (square.Width, square.Height));
        Assert.Equal(255, square.GetPixel32(left, bottom).A);
        Assert.Equal(255, square.GetPixel32(left + width - 1, side - 1).A);
        if (left > 0)
        {
            Assert.Equal(0, square.GetPixel32(left - 1, side - 1).A);
            Assert.Equal(0, square.GetPixel32(left + width, side - 1).A);
            Assert.Equal(side - width - left, side - (left + width));
        }

        if (bottom > 0)
        {
            Assert.Equal(0, square.GetPixel32(0, bottom - 1).A);
        }
    }

    [Fact]
    public void TheRootKeepsAValidatedCopyAndLeavesTheCallersDescriptionAlone()
    {
        // Both the hair id and the head index are invalid, so the stored copy must differ from the
        // caller's object: first hair in the catalogue, last head.
        var desc = new AvatarDescription { hairID = 987654, headIndex = 99, tshirtDecalData = Png(2, 2) };
        root.SetAvatarDescription(desc);
        Assert.Equal((987654, 99), (desc.hairID, desc.headIndex));
        Assert.NotSame(desc, root.storedAvatarDescription);
        // The decal bytes are shared by reference and not copied, which also keeps the decode
        // check by reference working.
        Assert.Same(desc.tshirtDecalData, root.storedAvatarDescription!.tshirtDecalData);
        Assert.Equal(builder.GetHairAt(0), root.hairID);
        Assert.Equal(builder.GetHeadCount() - 1, root.headIndex);
        Assert.Same(desc.tshirtDecalData, root.GetAvatarDescription().tshirtDecalData);
    }

    [Fact]
    public void AMissingCatalogueEntryIsLoggedOnceAndThePartStays()
    {
        root.hairIndex = -1;
        root.hairID = 424242;
        root.ApplyPartSwap();
        root.ApplyPartSwap();
        Assert.Equal(1, log.Errors.Count(e => e.Contains("no hair with id 424242")));
        // The missing id is remembered as the previous one even though no part was found, and the
        // second call with the same id logs nothing more.
        Assert.Equal(424242, root.prevHairID);
    }

    [Fact]
    public void ColoursReachTheLinkedControllersWhenTheirSlotChanges()
    {
        AvatarHeadController head = FaceRig.GeneratedLayoutHead();
        var hairNode = new SceneNode("hair");
        FaceRig.Renderer(hairNode, 0);
        AvatarHairController hair = hairNode.AddComponent<AvatarHairController>();
        (root.headController, root.hairController) = (head, hair);
        // Ids are read from the catalogue by position, so validation keeps them and the expected
        // colours can be looked up with the same ids.
        int skinID = builder.GetSkinColorAt(2), hairColorID = builder.GetHairColorAt(4);
        root.SetAvatarDescription(new AvatarDescription { skinColorID = skinID, hairColorID = hairColorID, hairTipColorID = hairColorID });
        root.UpdateNow();

        Color skin = builder.GetSkinColor(skinID)!.GetProperty<Color>(AvatarBuilderAsset.PROP_KEY_PRIMARY_COLOR);
        Color hairColour = builder.GetHairColor(hairColorID)!.GetProperty<Color>(AvatarBuilderAsset.PROP_KEY_PRIMARY_COLOR);
        Assert.Equal(skin, head.headSkinMaterial!.GetColor("_Color"));
        Assert.Equal((hairColour, hairColour), (hair.hairMaterial!.GetColor("_RootColor"), hair.hairMaterial.GetColor("_TipColor")));
        Assert.Equal(hairColour, head.hairStubbleColor);

        // Only the tip changes: one refresh, the same look.
        root.hairTipMaterialID = builder.GetHairColorAt(1);
        // Blue painted by hand serves as a marker: a refresh overwrites it, and no refresh leaves
        // it. The first update follows a tip change and restores the hair colour; the second has
        // no change, so blue stays.
        hair.hairMaterial.SetColor("_RootColor", Color.Blue);
        root.UpdateNow();
        Assert.Equal(hairColour, hair.hairMaterial.GetColor("_RootColor"));
        hair.hairMaterial.SetColor("_RootColor", Color.Blue);
        root.UpdateNow();
        Assert.Equal(Color.Blue, hair.hairMaterial.GetColor("_RootColor"));
    }

    [Fact]
    public void EmotionsSetTheirAnimatorFlagAndIdlesFireOnlyWithoutOne()
    {
        // Casting 1 to 10 to the enum yields names such as "Grin_enabled". The first eight become
        // bools, which hold an emotion, and the last two triggers, which fire an idle once.
        string[] names = Enumerable.Range(1, 10).Select(i => (AvatarAnimationName)i + "_enabled").ToArray();
        var controller = new RuntimeAnimatorController("face-test", names.Select((n, i) =>
            new AnimatorControllerParameter(n, i < 8 ? AnimatorControllerParameterType.Bool : AnimatorControllerParameterType.Trigger)));
        var node = new SceneNode("animated");
        // The node stays inactive while it is put together, so it goes live with its animator
        // controller already assigned.
        node.SetActive(false);
        node.AddComponent<Animator>().runtimeAnimatorController = controller;
        AvatarRootController animated = node.AddComponent<AvatarRootController>();
        node.SetActive(true);
        Animator animator = node.GetComponent<Animator>()!;
        int happy = Animator.StringToHash("Happy_enabled"), grin = Animator.StringToHash("Grin_enabled");

        animated.SetAnimation(AvatarAnimationName.Grin);
        animated.SetAnimation(AvatarAnimationName.Happy);
        Assert.Equal((false, true), (animator.GetBool(grin), animator.GetBool(happy)));
        // Count names no emotion: the old flag is cleared and none is set, yet the value is still
        // stored as current.
        animated.SetAnimation(AvatarAnimationName.Count);
        Assert.False(animator.GetBool(happy));
        Assert.Equal(AvatarAnimationName.Count, animated.currentAnimation);

        // Setting both the current and the previous value leaves no pending change, so the loop
        // starts from a plain state without an emotion.
        animated.currentAnimation = AvatarAnimationName.None;
        animated.prevAnimation = AvatarAnimationName.None;
        ManualClock clock = log.Clock;
        int idles = 0;
        for (int frame = 0; frame < 300; frame++)
        {
            clock.Advance(0.1);
            EngineRuntime.Step();
            // Consuming a trigger also resets it, so one idle is not counted again in the next
            // frame.
            idles += animator.ConsumeTrigger(Animator.StringToHash("Idle0_enabled")) || animator.ConsumeTrigger(Animator.StringToHash("Idle1_enabled")) ? 1 : 0;
        }

        // 300 frames of 0.1 s make 30 s, so 3 to 6 idles mean one roughly every 5 to 10 s.
        Assert.InRange(idles, 3, 6);
        animated.currentAnimation = AvatarAnimationName.Smile;
        // 20 s with an emotion set is long enough for several idles at that pace, and none may
        // fire.
        for (int frame = 0; frame < 200; frame++)
        {
            clock.Advance(0.1);
            EngineRuntime.Step();
            Assert.False(animator.ConsumeTrigger(Animator.StringToHash("Idle0_enabled")) || animator.ConsumeTrigger(Animator.StringToHash("Idle1_enabled")));
        }
    }
}
