/*
 * Draws a generated avatar into the shared test window and judges its appearance by counting
 * pixels in screenshots. One test assembles the avatar by hand in Build, applies looks through
 * Shot, and compares pairs of shots with AssertRegion and Changed; the other lets the builder make
 * the avatar and measures a decal with Extent. Both reset the engine and start a new builder
 * before using the fields. Colours are matched by Near within a tolerance, so a rendered pixel
 * need not equal the catalogue colour.
 */
using System.Numerics;
using Ostrel.Avatar;
using Ostrel.Engine;
using Ostrel.Engine.Desktop;
using Ostrel.Tests.Avatar;

namespace Ostrel.Tests.Window;

[Collection(AppWindowCollection.Name)]
public sealed class AvatarAppearanceWindowTests
{
    private readonly AppWindowFixture window;
    private AvatarBuilder builder = null!;
    private AvatarRootController root = null!;
    private Camera camera = null!;

    public AvatarAppearanceWindowTests(AppWindowFixture window)
    {
        this.window = window;
    }

    [Fact]
    public void SkinHairAndGlassesColoursFillTheirRegionsAndEyesShowBlinksAndEmotions()
    {
        window.Run(() =>
        {
            Build();
            // Both shots wear the same hair and glasses, so between them just the three colours
            // differ.
            int hairIndex = 2, glassesIndex = 1;
            AvatarDescription Look(int skin, int hair, int glasses) => new()
            {
                hairID = builder.GetHairAt(hairIndex), glassesID = builder.GetGlassesAt(glassesIndex), beardID = builder.GetBeardAt(0),
                skinColorID = builder.GetSkinColorAt(skin), hairColorID = builder.GetHairColorAt(hair), glassesColorID = builder.GetGlassesColorAt(glasses),
            };

            Screenshot first = Shot(Look(0, 2, 1));
            Screenshot second = Shot(Look(4, 4, 2));
            AssertRegion(first, second, builder.GetSkinColor(builder.GetSkinColorAt(0))!, builder.GetSkinColor(builder.GetSkinColorAt(4))!, "skin");
            AssertRegion(first, second, builder.GetHairColor(builder.GetHairColorAt(2))!, builder.GetHairColor(builder.GetHairColorAt(4))!, "hair");
            // The glasses need 20 matching samples instead of the default 100; as one pixel in
            // four is sampled, that is about 80 screen pixels against 400.
            AssertRegion(first, second, builder.GetGlassesColor(builder.GetGlassesColorAt(1))!, builder.GetGlassesColor(builder.GetGlassesColorAt(2))!, "glasses", 20);

            // The lenses hide the eyes.
            root.glassesController!.Node.SetActive(false);
            // The baseline with open eyes, which both the blink and the emotion are compared with.
            Screenshot open = window.Host.RenderFrames(1);
            root.leftEyeController!.eyeIrisMaterial!.SetFloat("_Blink", 1f);
            root.rightEyeController!.eyeIrisMaterial!.SetFloat("_Blink", 1f);
            Assert.True(Changed(open, window.Host.RenderFrames(1)) > 20, "a blink changes the eyes");

            // The blink is undone first; otherwise the emotion's shot would differ from the
            // baseline by the blink alone.
            root.leftEyeController.eyeIrisMaterial.SetFloat("_Blink", 0f);
            root.rightEyeController.eyeIrisMaterial.SetFloat("_Blink", 0f);
            root.anim = new AvatarAnimationBlob { animationName = (float)AvatarAnimationName.Shocked };
            // The frame index is set by hand on both eyes, and UpdateNow runs before the shot, so
            // the test need not wait for an animation to reach that frame.
            root.animLeftEye.animationFrameIndex = root.animRightEye.animationFrameIndex = 1f;
            root.UpdateNow();
            EyeController eye = root.leftEyeController;
            Screenshot emotion = window.Host.RenderFrames(1);
            Assert.True(Changed(open, emotion) > 20,
                $"an emotion changes the eyes: {eye.shockedTextures.Length} frames, mask {eye.eyeIrisMaterial.GetTexture("_MaskTex")?.Name}, index {eye.animIndex}");
        });
    }

    [Fact]
    public void ATShirtDecalShowsSquareOnTheChestAndGoesWithTheDescription()
    {
        window.Run(() =>
        {
            window.ResetEngine(new ManualClock());
            LW.Instance.Mode = LW.LogMode.Immediate;
            builder = GeneratedBundle.StartBuilder(GeneratedBundle.Path);
            builder.addLipSync = false;
            var magenta = new Color32(230, 20, 200, 255);
            byte[] decal = Ostrel.Avatar.PngWriter.Encode(8, 8, Enumerable.Repeat(magenta, 64).ToArray());
            AvatarRootController built = null!;
            // The callback must have run by the time this call returns, because the next line
            // already uses built, which is null until then.
            builder.BuildAvatarAsync(new AvatarDescription { tshirtDecalData = decal }, Vector3.Zero, (_, r) => built = r);
            built.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
            var cameraNode = new SceneNode("Camera");
            camera = cameraNode.AddComponent<Camera>();
            camera.FieldOfView = 30f;
            camera.ClearFlags = CameraClearFlags.SolidColor;
            camera.BackgroundColor = new Color(0.1f, 0.6f, 0.1f, 1f);
            cameraNode.Transform.Position = new Vector3(0f, 1.3f, -1.6f);

            Screenshot with = window.Host.RenderFrames(2);
            with.Save(Path.Combine(Path.GetTempPath(), "ostrel-avatar-decal.png"));
            (int count, float minX, float maxX, float minY, float maxY) = Extent(with, magenta);
            // Checked before the sides are used: with no matching pixel Extent returns its
            // starting limits, and a width taken from them would mean nothing.
            Assert.True(count > 50, $"{count} decal pixels");
            float width = maxX - minX, height = maxY - minY;
            // The sides may differ by a quarter of the height: at a height of 40, a width from 30
            // to 50 passes.
            Assert.True(MathF.Abs(width - height) <= 0.25f * height, $"the decal is {width} by {height} pixels");
            // Near white with a tolerance of 40 takes channels from 195 up, so the decal's
            // magenta, with its green of 20, is not counted as shirt.
            int shirt = Extent(with, new Color32(235, 235, 235, 255)).Count;
            Assert.True(shirt > 2 * count, $"the decal ({count} pixels) covers the chest, not the whole shirt ({shirt} pixels left)");

            built.SetAvatarDescription(new AvatarDescription());
            built.UpdateNow();
            Assert.Equal(0, Extent(window.Host.RenderFrames(2), magenta).Count);
        });
    }

    /// <summary>
    /// Finds the pixels within 40 per channel of the colour and the limits of the box around them,
    /// both ends included: matches at x 10 to 19 give MinX 10 and MaxX 19, a difference of 9.
    /// Without a match the count is 0 and the limits keep their extreme starting values, so look at
    /// the count first.
    /// </summary>
    private static (int Count, float MinX, float MaxX, float MinY, float MaxY) Extent(Screenshot shot, Color32 color)
    {
        int count = 0;
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        for (int y = 0; y < shot.Height; y++)
        {
            for (int x = 0; x < shot.Width; x++)
            {
                if (Near(shot.Pixel(x, y), color, 40))
                {
                    count++;
                    (minX, maxX, minY, maxY) = (Math.Min(minX, x), Math.Max(maxX, x), Math.Min(minY, y), Math.Max(maxY, y));
                }
            }
        }

        return (count, minX, maxX, minY, maxY);
    }

    /// <summary>
    /// Puts the avatar together from the builder's templates instead of calling BuildAvatarAsync,
    /// so that TestPartSwapper supplies the parts. The order matters: the templates need a started
    /// builder, the head's binding and the attach bone need the body instance, and the camera is
    /// placed from that bone.
    /// </summary>
    private void Build()
    {
        window.ResetEngine(new ManualClock());
        LW.Instance.Mode = LW.LogMode.Immediate;
        builder = GeneratedBundle.StartBuilder(GeneratedBundle.Path);
        SceneNode avatar = EngineRuntime.Instantiate(builder.rootTemplate!, null);
        avatar.SetActive(true);
        avatar.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        root = avatar.GetComponent<AvatarRootController>()!;
        SceneNode body = EngineRuntime.Instantiate(builder.bodyTemplate!, avatar.Transform);
        SceneNode head = EngineRuntime.Instantiate(builder.headTemplate!, avatar.Transform);
        head.GetComponentInChildren<SkinBoneNames>()!.BindTo(body.Transform);
        root.bodyController = body.GetComponent<AvatarBodyController>();
        root.headController = head.GetComponent<AvatarHeadController>();
        root.headBone = AvatarHelper.GetHeadAttachBone(body.Transform, AvatarHelper.SkeletonHeadAttachBone.Head, false);
        root.partSwapper = new TestPartSwapper(builder);

        var cameraNode = new SceneNode("Camera");
        camera = cameraNode.AddComponent<Camera>();
        camera.FieldOfView = 30f;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.1f, 0.6f, 0.1f, 1f);
        cameraNode.Transform.Position = root.headBone!.Position + new Vector3(0f, 0.08f, -0.9f);
    }

    /// <summary>
    /// Applies a look and returns the next rendered frame. The index fields are reached by
    /// reflection through their names: slot lipUpper copies prevLipUpperIndex into lipUpperIndex.
    /// Renaming such a field still compiles, but GetField then returns null and the test throws.
    /// </summary>
    private Screenshot Shot(AvatarDescription look)
    {
        foreach (string slot in new[] { "eye", "eyebrow", "lipUpper", "lipLower", "hair", "beard", "glasses" })
        {
            // Left equal to the last applied index, so that the description's ids decide (as the build does).
            string prev = "prev" + char.ToUpperInvariant(slot[0]) + slot[1..] + "Index";
            typeof(AvatarRootController).GetField(slot + "Index")!.SetValue(root, typeof(AvatarRootController).GetField(prev)!.GetValue(root));
        }

        root.SetAvatarDescription(look);
        root.UpdateNow();
        return window.Host.RenderFrames(1);
    }

    /// <summary>
    /// Counts the places that show the first entry's primary colour in the first shot and the
    /// second entry's in the second; a match in just one shot adds nothing. Every second pixel of
    /// every second row is sampled, so minimum is about a quarter of the area in pixels. Pixels are
    /// paired by position, so both shots need the same size and camera.
    /// </summary>
    private static void AssertRegion(Screenshot first, Screenshot second, AvatarBuilderAsset before, AvatarBuilderAsset after, string region, int minimum = 100)
    {
        Color32 a = before.GetProperty<Color>(AvatarBuilderAsset.PROP_KEY_PRIMARY_COLOR).ToColor32();
        Color32 b = after.GetProperty<Color>(AvatarBuilderAsset.PROP_KEY_PRIMARY_COLOR).ToColor32();
        int count = 0;
        for (int y = 0; y < first.Height; y += 2)
        {
            for (int x = 0; x < first.Width; x += 2)
            {
                count += Near(first.Pixel(x, y), a) && Near(second.Pixel(x, y), b) ? 1 : 0;
            }
        }

        Assert.True(count >= minimum, $"{region}: {count} pixels turned from {a} to {b}");
    }

    /// <summary>
    /// Counts pixels where at least one channel moved by more than 30; smaller shifts pass as
    /// unchanged.
    /// </summary>
    private static int Changed(Screenshot before, Screenshot after)
    {
        int count = 0;
        for (int y = 0; y < before.Height; y++)
        {
            for (int x = 0; x < before.Width; x++)
            {
                count += Near(before.Pixel(x, y), after.Pixel(x, y), 30) ? 0 : 1;
            }
        }

        return count;
    }

    /// <summary>
    /// Each channel is judged alone and the limit is inclusive: with 24, a red of 100 accepts 76 to
    /// 124. Alpha is ignored.
    /// </summary>
    private static bool Near(Color32 actual, Color32 expected, int tolerance = 24) =>
        Math.Abs(actual.R - expected.R) <= tolerance && Math.Abs(actual.G - expected.G) <= tolerance && Math.Abs(actual.B - expected.B) <= tolerance;

    /// <summary>Puts the catalogue's part templates on the head attach bone and links their controllers, as the build would.</summary>
    private sealed class TestPartSwapper(AvatarBuilder builder) : IAvatarPartSwapper
    {
        public void InternalSwapAvatarLips(AvatarRootController root, int lipUpperID, int lipLowerID)
        {
        }

        /// <summary>
        /// One catalogue entry holds a template for each side. The material is invalidated last,
        /// once root points at the new controllers.
        /// </summary>
        public void InternalSwapAvatarEyes(AvatarRootController root)
        {
            AvatarBuilderAsset eye = builder.GetEye(root.eyeID)!;
            root.leftEyeController = Place(root, eye.GetProperty<SceneNode>(AvatarBuilderAsset.PROP_KEY_LEFT_EYE_TEMPLATE))?.GetComponent<EyeController>();
            root.rightEyeController = Place(root, eye.GetProperty<SceneNode>(AvatarBuilderAsset.PROP_KEY_RIGHT_EYE_TEMPLATE))?.GetComponent<EyeController>();
            root.InvalidateEyeMaterial();
        }

        public void InternalSwapAvatarEyebrows(AvatarRootController root)
        {
        }

        public void InternalSwapAvatarHairs(AvatarRootController root)
        {
            root.hairController = Place(root, builder.GetHair(root.hairID)!.template)?.GetComponent<AvatarHairController>();
            root.InvalidHairMaterial();
        }

        public void InternalSwapAvatarBeard(AvatarRootController root)
        {
        }

        public void InternalSwapAvatarGlasses(AvatarRootController root)
        {
            root.glassesController = Place(root, builder.GetGlasses(root.glassesID)!.template)?.GetComponent<AvatarGlassesController>();
            root.InvalidateGlassesMaterial();
        }

        /// <summary>
        /// Instantiates a part under the head bone, so it follows the head, and returns null for a
        /// null template, which the callers pass on as a null controller. Build must have set
        /// headBone and headController first.
        /// </summary>
        private static SceneNode? Place(AvatarRootController root, SceneNode? template)
        {
            if (template is null)
            {
                return null;
            }

            SceneNode part = EngineRuntime.Instantiate(template, root.headBone);
            part.SetActive(true);
            foreach (IAvatarBlendSync sync in part.GetComponentsInChildren<IAvatarBlendSync>())
            {
                root.headController!.AddBlendShapeSync(sync);
            }

            return part;
        }
    }
}
