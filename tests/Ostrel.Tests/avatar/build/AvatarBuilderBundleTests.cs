/*
 * Checks the generated avatar bundle from several sides: loading it through a builder, sharing it
 * between builders, the geometry of its skeleton, the repeatability of its generator and the
 * validator that inspects it. The loading tests start a builder on GeneratedBundle.Path and
 * compare its catalogues with AvatarCatalogueIds, so bundle content and ID lists have to change
 * together. The validator tests work on bundles read directly, without a builder.
 */
using System.Text.Json.Nodes;
using Ostrel.Avatar;
using Ostrel.Engine;

namespace Ostrel.Tests.Avatar;

public class AvatarBuilderBundleTests
{
    [Fact]
    public void TheGeneratedBundleLoadsIntoEveryCatalogueAndBuildsBodyAndHead()
    {
        using var log = new AvatarLog();
        AvatarBuilder builder = GeneratedBundle.StartBuilder(GeneratedBundle.Path);

        // Contains is case-sensitive, so the last condition is needed to catch "Bundle resources
        // cached" with its capital B. The comparison then fixes the order as well: load, start
        // caching, finish caching.
        string[] partLines = log.Messages.Where(m => m.StartsWith("Loading AssetBundle: ") || m.Contains("bundle resources") || m.Contains("resources cached")).ToArray();
        Assert.Equal(["Loading AssetBundle: " + GeneratedBundle.Path, "Caching bundle resources...", "Bundle resources cached"], partLines);
        Assert.Empty(log.Errors);
        Assert.False(builder.UsesFallback);

        // These comparisons cover order as well as content, because callers pick parts by index
        // and a reordered catalogue would give them different ones.
        Assert.Equal(AvatarCatalogueIds.UpperLips, Ids(builder.GetLipUpperCount(), builder.GetLipUpperAt));
        Assert.Equal(AvatarCatalogueIds.LowerLips, Ids(builder.GetLipLowerCount(), builder.GetLipLowerAt));
        Assert.Equal(AvatarCatalogueIds.Eyes, Ids(builder.GetEyesCount(), builder.GetEyeAt));
        Assert.Equal(AvatarCatalogueIds.Eyebrows, Ids(builder.GetEyebrowsCount(), builder.GetEyebrowAt));
        Assert.Equal(AvatarCatalogueIds.Hairs, Ids(builder.GetHairCount(), builder.GetHairAt));
        Assert.Equal(AvatarCatalogueIds.Beards, Ids(builder.GetBeardCount(), builder.GetBeardAt));
        Assert.Equal(AvatarCatalogueIds.Glasses, Ids(builder.GetGlassesCount(), builder.GetGlassesAt));
        Assert.Equal(AvatarCatalogueIds.HairColors, Ids(builder.GetHairColorCount(), builder.GetHairColorAt));
        Assert.Equal(AvatarCatalogueIds.SkinColors, Ids(builder.GetSkinColorCount(), builder.GetSkinColorAt));
        Assert.Equal(AvatarCatalogueIds.EyeIrisColors, Ids(builder.GetEyeIrisColorCount(), builder.GetEyeIrisColorAt));
        Assert.Equal(AvatarCatalogueIds.GlassesColors, Ids(builder.GetGlassesColorCount(), builder.GetGlassesColorAt));
        Assert.Equal(AvatarCatalogueIds.TShirtColors, Ids(builder.GetTShirtColorCount(), builder.GetTShirtColorAt));
        Assert.Equal(AvatarCatalogueIds.LipColors, Ids(builder.GetLipColorCount(), builder.GetLipColorAt));
        Assert.Equal((5, 4, 4), (builder.GetHeadCount(), builder.GetNoseCount(), builder.GetLipLineCount()));

        AvatarBuilderAsset eye = builder.GetEye(AvatarCatalogueIds.Eyes[1])!;
        Assert.NotNull(eye.GetProperty<SceneNode>(AvatarBuilderAsset.PROP_KEY_LEFT_EYE_TEMPLATE));
        Assert.False(eye.GetProperty<bool>(AvatarBuilderAsset.PROP_KEY_EYE_SHOW_SCLERA));
        Assert.NotNull(builder.GetEyeIrisColor(1)!.GetProperty<Texture2D>(AvatarBuilderAsset.PROP_KEY_EYE_IRIS_TEXTURE));
        // Lip colour 0 is fully transparent and hair 0 has a stubble texture but no template, so
        // both IDs are valid entries that add no colour or hair mesh.
        Assert.Equal(0f, builder.GetLipColor(0)!.GetProperty<Color>(AvatarBuilderAsset.PROP_KEY_PRIMARY_COLOR).A);
        Assert.Null(builder.GetHair(0)!.template);
        Assert.NotNull(builder.GetHair(0)!.GetProperty<Texture2D>(AvatarBuilderAsset.PROP_KEY_STUBBLE));
        // Cached objects must stay inactive under the cache root, since they serve as templates
        // and should not act as live nodes. Find looks only for the name, so a missing child ends
        // the test with a null reference.
        Assert.All(builder.objectsCache, t => Assert.False(builder.assetsCacheRoot!.Transform.Find(t.Name)!.Node.ActiveSelf));

        SceneNode body = EngineRuntime.Instantiate(builder.bodyTemplate!, builder.Transform);
        SceneNode head = EngineRuntime.Instantiate(builder.headTemplate!, builder.Transform);
        Transform? attach = AvatarHelper.GetHeadAttachBone(body.Transform, AvatarHelper.SkeletonHeadAttachBone.Head, false);
        Assert.Equal("c:head_attach_pos", attach?.Node.Name);
        Assert.Same(body.Transform.GetChild(0).Node, body.GetComponentInChildren<SkinnedMeshRenderer>()!.Node);

        Mesh headMesh = head.GetComponentInChildren<SkinnedMeshRenderer>()!.SharedMesh!;
        Assert.Equal(63, headMesh.BlendShapeCount);
        foreach ((AvatarBlendGroupType type, BlendGroup group) in builder.avatarManifest!.HeadBlendGroupsMap!)
        {
            // A group with one shape uses the bare type name, while larger groups number theirs
            // from _0. The first shape's place in the mesh must equal the manifest's startIndex,
            // or weights meant for one group would land on another.
            string first = group.Size() == 1 ? type.ToString() : type + "_0";
            Assert.Equal(group.startIndex, headMesh.GetBlendShapeIndex(first));
        }

        Assert.True(head.GetComponentInChildren<SkinBoneNames>()!.BindTo(body.Transform));
    }

    [Fact]
    public void ASecondBuilderReusesTheLoadedBundleButCachesAndFillsItsOwnCatalogues()
    {
        using var log = new AvatarLog();
        GeneratedBundle.StartBuilder(GeneratedBundle.Path);
        // Counted before the second builder exists, so the two checks together show that the load
        // happened with the first and was not repeated.
        int loads = log.Messages.Count(m => m.StartsWith("Loading AssetBundle"));
        // Adding the component is enough to fill the catalogues: no step or start call follows
        // before they are read.
        var second = new SceneNode("second").AddComponent<AvatarBuilder>();
        Assert.Equal(1, loads);
        Assert.Equal(1, log.Messages.Count(m => m.StartsWith("Loading AssetBundle")));
        Assert.Equal(2, log.Count("Bundle resources cached"));
        Assert.Equal(AvatarCatalogueIds.Eyes.Length, second.GetEyesCount());
    }

    [Fact]
    public void TheBundleStandsWithTheSkeletonsAxesAndItsLeftHandOnMinusX()
    {
        using var log = new AvatarLog();
        AvatarBuilder builder = GeneratedBundle.StartBuilder(GeneratedBundle.Path);
        SceneNode body = EngineRuntime.Instantiate(builder.bodyTemplate!);
        // A bone that is not found comes back as null and fails at its first use, so a renamed
        // bone breaks this test too.
        Transform Bone(string name) => AvatarHelper.FindRecursive(body.Transform, name)!;

        Assert.True(Bone("c:hand_L").Position.X < -0.5f && Bone("c:hand_R").Position.X > 0.5f);
        Assert.True(Bone("c:head").Position.Y > Bone("c:pelvis").Position.Y + 0.5f);
        // X is the expected sign of the bone's position in its parent's space. Children lie along
        // the parent's X axis only, and the arm chains are mirrored: c:armLower_L sits on the plus
        // side and c:armLower_R on the minus side.
        var childOnLocal = new (string Child, float X)[]
        {
            ("c:spine1", -1), ("c:neck1", -1), ("c:head", -1), ("c:armUpper_L", -1), ("c:armUpper_R", 1),
            ("c:armLower_L", 1), ("c:armLower_R", -1), ("c:hand_L", 1), ("c:index2_L", 1), ("c:index2_R", -1),
        };
        foreach ((string child, float x) in childOnLocal)
        {
            System.Numerics.Vector3 local = Bone(child).LocalPosition;
            // Sign gives 0 for a bone that sits exactly on its parent, which matches neither 1 nor
            // -1 and so fails as well.
            Assert.True(MathF.Sign(local.X) == x && MathF.Abs(local.Y) < 1e-4f && MathF.Abs(local.Z) < 1e-4f, $"{child} at {local}");
        }

        Bounds bounds = body.GetComponentInChildren<SkinnedMeshRenderer>()!.Bounds;
        // The body mesh has to stand on the floor at about Y 0 and end near 1.5, as the head is a
        // separate template.
        Assert.InRange(bounds.Max.Y, 1.45f, 1.6f);
        Assert.InRange(bounds.Min.Y, -0.01f, 0.05f);
    }

    [Fact]
    public void TheGeneratorIsDeterministicAndItsBundlePassesTheValidator()
    {
        // Compared byte for byte, so anything that varies between runs, such as entry order or a
        // time stamp inside the zip, would fail here. The file on disk has to match the same
        // bytes.
        byte[] first = AvatarBundleContent.Full().ToZip();
        Assert.Equal(first, AvatarBundleContent.Full().ToZip());
        Assert.Equal(first, File.ReadAllBytes(GeneratedBundle.Path));

        using var log = new AvatarLog();
        using var stream = new MemoryStream(first);
        Assert.Empty(AvatarBundleValidator.Validate(AvatarAssetBundle.Read(stream, out _)!));
        // The plain variant of the content has to satisfy the same validator as the full one.
        using var plain = new MemoryStream(AvatarBundleContent.Plain().ToZip());
        Assert.Empty(AvatarBundleValidator.Validate(AvatarAssetBundle.Read(plain, out _)!));
    }

    [Fact]
    public void TheValidatorNamesWhatABrokenManifestLacks()
    {
        using var log = new AvatarLog();
        // Three separate faults go into one manifest: the first beard is removed, a hair colour is
        // cut to three digits and a head blend group is taken out. Each must give its own line, so
        // the validator may not stop at the first problem.
        JsonObject manifest = JsonNode.Parse(GeneratedBundle.ManifestText())!.AsObject();
        manifest["beards"]!.AsArray().RemoveAt(0);
        manifest["colors"]!["HAIR"]![0]!["props"]![0]!["value"] = "FFF";
        manifest["headBlendGroups"]!.AsArray().RemoveAt(3);
        // The edited manifest goes into a copy, because other tests read the bundle at
        // GeneratedBundle.Path.
        string copy = GeneratedBundle.CopyWith(GeneratedBundle.ManifestEntry, manifest.ToJsonString());

        List<string> problems = AvatarBundleValidator.Validate(AvatarAssetBundle.Open(copy, out _)!);
        Assert.Contains("beards need an active id 0 without template", problems);
        Assert.Contains("HAIR 1 primary_color: colour not eight hex digits", problems);
        Assert.Contains("headBlendGroups differ from the head's layout", problems);
    }

    /// <summary>
    /// Lists the IDs in index order through the builder's count and lookup methods, so a catalogue
    /// can be compared with its ID array in one assertion.
    /// </summary>
    private static int[] Ids(int count, Func<int, int> at) => Enumerable.Range(0, count).Select(at).ToArray();
}
