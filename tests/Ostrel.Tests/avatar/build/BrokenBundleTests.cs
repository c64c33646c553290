/*
 * Damages the generated avatar bundle in one way per case and checks that the builder logs the
 * matching error and still offers a usable plain avatar. Break turns the name of a damage into a
 * path, GeneratedBundle.StartBuilder starts a builder on that path, and AvatarLog holds what was
 * logged meanwhile. A second test covers the milder case, where one lost template costs one
 * catalogue entry and the fallback stays off.
 */
using System.Text.Json.Nodes;
using Ostrel.Avatar;
using Ostrel.Engine;

namespace Ostrel.Tests.Avatar;

public class BrokenBundleTests
{
    private const string Prefix = AvatarBuilder.ASSET_PATH_PREFIX;

    /// <summary>
    /// The first string must match a case in Break, which throws on an unknown name. The second is
    /// compared as a prefix, so whatever follows a closing colon goes unchecked.
    /// </summary>
    public static TheoryData<string, string> Breakages => new()
    {
        { "missing file", "AssetBundle not found or invalid: " },
        { "corrupt zip", "AssetBundle not found or invalid: " },
        { "manifest not JSON", "Avatar manifest " + Prefix + "avatar_assets.json is invalid: " },
        { "manifest lacks a key", "Avatar manifest " + Prefix + "avatar_assets.json is invalid: " },
        { "manifest missing", "Avatar manifest " + Prefix + "avatar_assets.json is missing from the bundle" },
        { "body template missing", "Avatar template Body/Templates/body_000.template is missing; using the built-in plain one" },
        { "head template unreadable", "Avatar template Head/Templates/head_000.template is missing; using the built-in plain one" },
        { "empty catalogue", "Avatar catalogue \"eyes\" has no usable entry; using the built-in plain one" },
    };

    [Theory]
    [MemberData(nameof(Breakages))]
    public void ABrokenBundleIsReportedAndThePlainAvatarStandsIn(string breakage, string expectedError)
    {
        using var log = new AvatarLog();
        string path = Break(breakage);
        AvatarBuilder builder = GeneratedBundle.StartBuilder(path);

        Assert.Contains(log.Errors, e => e.StartsWith(expectedError, StringComparison.Ordinal));
        Assert.True(builder.UsesFallback);
        Assert.True(builder.HasAssets);
        Assert.Contains("Bundle resources cached", log.Messages);
        foreach (int count in new[]
        {
            builder.GetEyesCount(), builder.GetEyebrowsCount(), builder.GetLipUpperCount(), builder.GetLipLowerCount(), builder.GetHairCount(),
            builder.GetBeardCount(), builder.GetGlassesCount(), builder.GetHairColorCount(), builder.GetSkinColorCount(),
            builder.GetEyeIrisColorCount(), builder.GetGlassesColorCount(), builder.GetTShirtColorCount(), builder.GetLipColorCount(),
        })
        {
            Assert.True(count >= 1);
        }

        SceneNode body = EngineRuntime.Instantiate(builder.bodyTemplate!);
        Assert.NotNull(AvatarHelper.GetHeadAttachBone(body.Transform, AvatarHelper.SkeletonHeadAttachBone.Head, false));
        Assert.Equal(63, builder.headTemplate!.GetComponentInChildren<SkinnedMeshRenderer>(true)!.SharedMesh!.BlendShapeCount);
        Assert.NotNull(builder.rootTemplate);

        // The id 555 is meant to match no catalogue entry, so Validate has to replace it with the
        // entry at index 0.
        var description = new AvatarDescription { eyeID = 555 };
        description.Validate(builder);
        Assert.Equal(builder.GetEyeAt(0), description.eyeID);
    }

    [Fact]
    public void AnEntryWhoseTemplateIsMissingIsSkippedAndTheRestOfItsListStays()
    {
        using var log = new AvatarLog();
        // Null removes the template from the zip while the manifest still lists its entry. The ids
        // 0, 1, 2, 3 then close up to 0, 1, 3, so index 2 yields id 3: positions shift but ids
        // don't.
        AvatarBuilder builder = GeneratedBundle.StartBuilder(GeneratedBundle.CopyWith(Prefix + "Hair/Templates/hair_002.template", null));
        Assert.Equal([0, 1, 3], Enumerable.Range(0, builder.GetHairCount()).Select(builder.GetHairAt).ToArray());
        Assert.Contains("Skipped entry 2: template \"" + Prefix + "Hair/Templates/hair_002.template\" not in the bundle", log.Errors);
        Assert.False(builder.UsesFallback);
    }

    /// <summary>
    /// Edits are made on copies, so the shared generated bundle stays whole for other tests. The
    /// switch sections share one scope, hence the different names for the two parsed manifests.
    /// </summary>
    private static string Break(string breakage)
    {
        switch (breakage)
        {
            case "missing file":
                return Path.Combine(Path.GetTempPath(), "no-such-avatar-bundle");
            case "corrupt zip":
                string corrupt = Path.Combine(Directory.CreateTempSubdirectory("avatar-bundle").FullName, "avatar2");
                byte[] bytes = File.ReadAllBytes(GeneratedBundle.Path);
                // A zip keeps its central directory at the end, so the first half of the bytes
                // can't be opened as an archive.
                File.WriteAllBytes(corrupt, bytes[..(bytes.Length / 2)]);
                return corrupt;
            case "manifest not JSON":
                return GeneratedBundle.CopyWith(GeneratedBundle.ManifestEntry, "{ \"eyes\": [");
            case "manifest lacks a key":
                JsonObject manifest = JsonNode.Parse(GeneratedBundle.ManifestText())!.AsObject();
                // The text stays valid JSON, so this case gets past the parser and fails on the
                // absent key instead.
                manifest.Remove("glasses");
                return GeneratedBundle.CopyWith(GeneratedBundle.ManifestEntry, manifest.ToJsonString());
            case "manifest missing":
                return GeneratedBundle.CopyWith(GeneratedBundle.ManifestEntry, null);
            case "body template missing":
                return GeneratedBundle.CopyWith(Prefix + AvatarBundleContent.BodyTemplate, null);
            case "head template unreadable":
                return GeneratedBundle.CopyWith(Prefix + AvatarBundleContent.HeadTemplate, "[1, 2");
            case "empty catalogue":
                JsonObject inactive = JsonNode.Parse(GeneratedBundle.ManifestText())!.AsObject();
                foreach (JsonNode? eye in inactive["eyes"]!.AsArray())
                {
                    eye!["active"] = false;
                }

                return GeneratedBundle.CopyWith(GeneratedBundle.ManifestEntry, inactive.ToJsonString());
            default:
                throw new ArgumentException(breakage);
        }
    }
}
