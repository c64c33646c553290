/*
 * Collects the problems of a bundle as texts in one list instead of stopping at the first.
 * Validate parses the manifest, checks the thirteen lists and the entries they need, and then has
 * CheckTemplates open the templates to examine joints, meshes and flipbooks. The helpers share
 * that list and add to it, so a caller reads an empty result as no problem found. Just a missing
 * or invalid manifest ends the run early, because the other checks start from it.
 */
using System.Text;
using System.Text.Json.Nodes;
using Ostrel.Engine;

namespace Ostrel.Avatar;

/// <summary>
/// Checks a bundle against what the avatar code expects of it: the manifest and every name it uses, the colour
/// texts, the neutral entries, the skeleton's joints, the head's shapes against its blend groups, the parts' shape
/// layouts and the eyes' flipbooks. Answers the problems found, none for a sound bundle.
/// </summary>
public static class AvatarBundleValidator
{
    private const string Prefix = AvatarBuilder.ASSET_PATH_PREFIX;

    public static List<string> Validate(AvatarAssetBundle bundle)
    {
        var problems = new List<string>();
        string? text = bundle.LoadAsset<string>(Prefix + AvatarAssetsManifest.AVATAR_ASSETS_MANIFEST);
        AvatarAssetsManifest? manifest = text is null ? null : AvatarAssetsManifest.Parse(text, out _);
        if (manifest is null)
        {
            // Without a manifest there are no lists or names to check, so this is the sole problem
            // reported.
            problems.Add("manifest missing or invalid");
            return problems;
        }

        // The names match those the builder uses in its own log lines, so reports from both can be
        // compared.
        var lists = new (string Name, AvatarPartDescription[] List)[]
        {
            ("upperLips", manifest.upperLips), ("lowerLips", manifest.lowerLips), ("eyes", manifest.eyes), ("eyebrows", manifest.eyebrows),
            ("hairs", manifest.hairs), ("beards", manifest.beards), ("glasses", manifest.glasses), ("HAIR", manifest.colors.HAIR),
            ("SKIN", manifest.colors.SKIN), ("EYE_IRIS", manifest.colors.EYE_IRIS), ("GLASSES", manifest.colors.GLASSES),
            ("TSHIRT", manifest.colors.TSHIRT), ("LIP", manifest.colors.LIP),
        };
        foreach ((string name, AvatarPartDescription[] list) in lists)
        {
            CheckList(bundle, name, list, problems);
        }

        // All is true for an empty list; CheckList reports that case as having no active entry.
        // Inactive entries are held to the same rule here.
        Require(manifest.colors.SKIN.All(e => HasKeys(e, AvatarBuilderAsset.PROP_KEY_PRIMARY_COLOR, AvatarBuilderAsset.PROP_KEY_SECONDARY_COLOR, AvatarBuilderAsset.PROP_KEY_LIP_COLOR)),
            "every skin colour needs primary, secondary and lip colours", problems);
        // Id 0 without a template is the choice of wearing nothing. Hairs below need such an entry
        // too, but under any id.
        Require(manifest.beards.Any(e => e.active && e.id == 0 && e.template.Length == 0), "beards need an active id 0 without template", problems);
        Require(manifest.glasses.Any(e => e.active && e.id == 0 && e.template.Length == 0), "glasses need an active id 0 without template", problems);
        Require(manifest.hairs.Any(e => e.active && e.template.Length == 0), "hairs need a bald entry without template", problems);
        // The lowest byte is alpha, so "FFFFFF00" passes and "FFFFFFFF" does not.
        Require(manifest.colors.LIP.Any(e => e.active && e.id == 0 && e.props.Any(p => p.key == AvatarBuilderAsset.PROP_KEY_PRIMARY_COLOR &&
            AvatarBuilderAssetContainer.TryParseHex(p.value, out uint v) && (v & 0xFF) == 0)), "lip colours need a transparent id 0", problems);
        // Tests that the keys are present; whether their values can be used is left to CheckList.
        Require(manifest.eyes.All(e => HasKeys(e, AvatarBuilderAsset.PROP_KEY_LEFT_EYE_TEMPLATE, AvatarBuilderAsset.PROP_KEY_RIGHT_EYE_TEMPLATE, AvatarBuilderAsset.PROP_KEY_EYE_SHOW_SCLERA)),
            "every eye needs both templates and the sclera flag", problems);
        Require(manifest.eyebrows.All(e => HasKeys(e, AvatarBuilderAsset.PROP_KEY_LEFT_EYEBROW_TEMPLATE, AvatarBuilderAsset.PROP_KEY_RIGHT_EYEBROW_TEMPLATE)),
            "every eyebrow needs both templates", problems);
        Require(manifest.colors.EYE_IRIS.All(e => HasKeys(e, AvatarBuilderAsset.PROP_KEY_EYE_IRIS_TEXTURE)), "every iris colour needs its texture", problems);

        BlendGroup[] expected = AvatarShapeLayout.HeadBlendGroups();
        // A manifest without blend groups fails the pattern and is reported in the same way as one
        // whose groups differ.
        Require(manifest.headBlendGroups is { } groups && SameGroups(groups, expected), "headBlendGroups differ from the head's layout", problems);
        CheckTemplates(bundle, manifest, problems);
        return problems;
    }


    /// <summary>
    /// Stricter than the loading in AvatarBuilderAssetContainer: inactive entries are checked too,
    /// and an id shared by an active and an inactive entry is reported, though Init would skip the
    /// inactive one.
    /// </summary>
    private static void CheckList(AvatarAssetBundle bundle, string name, AvatarPartDescription[] list, List<string> problems)
    {
        if (!list.Any(e => e.active))
        {
            problems.Add($"{name}: no active entry");
        }

        foreach (var duplicate in list.GroupBy(e => e.id).Where(g => g.Count() > 1))
        {
            problems.Add($"{name}: id {duplicate.Key} twice");
        }

        foreach (AvatarPartDescription entry in list)
        {
            if (entry.template.Length > 0 && !bundle.Contains(entry.template))
            {
                problems.Add($"{name} {entry.id}: template {entry.template} missing");
            }

            foreach (AvatarPartProp prop in entry.props)
            {
                string? problem = prop.type switch
                {
                    AvatarPropertyType.Color => prop.value.Length == 8 && AvatarBuilderAssetContainer.TryParseHex(prop.value, out _) ? null : "colour not eight hex digits",
                    AvatarPropertyType.Boolean => bool.TryParse(prop.value, out _) ? null : "not a boolean",
                    AvatarPropertyType.Texture or AvatarPropertyType.Template => bundle.Contains(prop.value) ? null : $"asset {prop.value} missing",
                    _ => $"unknown type {prop.type}",
                };
                if (problem is not null)
                {
                    problems.Add($"{name} {entry.id} {prop.key}: {problem}");
                }
            }
        }
    }

    /// <summary>
    /// Loads body, head and root, then the part templates. The checks on body and head are skipped
    /// if their template did not load, as Load has already reported that.
    /// </summary>
    private static void CheckTemplates(AvatarAssetBundle bundle, AvatarAssetsManifest manifest, List<string> problems)
    {
        SceneNode? body = Load(bundle, AvatarBundleContent.BodyTemplate, problems);
        SceneNode? head = Load(bundle, AvatarBundleContent.HeadTemplate, problems);
        Load(bundle, AvatarBundleContent.RootTemplate, problems);
        if (body is not null)
        {
            foreach (AvatarSkeletonLayout.Joint joint in AvatarSkeletonLayout.Joints)
            {
                // Joints are looked up by name at any depth, so their parents are not compared
                // here.
                if (AvatarHelper.FindRecursive(body.Transform, joint.Name) is null)
                {
                    problems.Add($"body: joint {joint.Name} missing");
                }
            }

            Require(AvatarHelper.GetHeadAttachBone(body.Transform, AvatarHelper.SkeletonHeadAttachBone.Head, false) is not null, "body: no head attach bone", problems);
            // The renderer must sit on the body's first direct child; one placed deeper or later
            // is reported.
            Require(body.Transform.ChildCount > 0 && body.Transform.GetChild(0).Node.GetComponent<SkinnedMeshRenderer>() is not null,
                "body: the skinned renderer is not first", problems);
        }

        if (head is not null)
        {
            // Null passes through the chain, so a head without a renderer or mesh ends up in
            // CheckShapes as having no skinned mesh.
            Mesh? mesh = head.GetComponentInChildren<SkinnedMeshRenderer>(includeInactive: true)?.SharedMesh;
            CheckShapes("head", mesh, AvatarShapeLayout.ShapeNames(AvatarShapeLayout.HeadGroups), problems);
            // Read from the template's JSON text rather than from the loaded component. Just the
            // number of groups is compared with the manifest.
            JsonArray? authored = TemplateComponentFields(bundle, AvatarBundleContent.HeadTemplate, "AvatarHeadController")?["blendGroupsList"] as JsonArray;
            Require(authored is not null && authored.Count == manifest.headBlendGroups!.Length, "head: blendGroupsList differs from headBlendGroups", problems);
        }

        // Eyes, eyebrows and beards must carry the head's full list of shapes, while hairs and
        // glasses have compact layouts of their own.
        string[] headShapes = AvatarShapeLayout.ShapeNames(AvatarShapeLayout.HeadGroups);
        foreach (AvatarPartDescription entry in manifest.eyes.Concat(manifest.eyebrows))
        {
            foreach (AvatarPartProp prop in entry.props.Where(p => p.type == AvatarPropertyType.Template))
            {
                // Manifest values are full names, and Load adds the prefix again, so it is cut off
                // first.
                SceneNode? part = Load(bundle, prop.value[Prefix.Length..], problems);
                CheckShapes(prop.value, part?.GetComponentInChildren<SkinnedMeshRenderer>(true)?.SharedMesh, headShapes, problems);
                CheckFlipbooks(bundle, prop.value, problems);
            }
        }

        // The number is the submesh count of the part's mesh: one for beards and hairs, two for
        // glasses.
        CheckParts(bundle, manifest.beards, headShapes, 1, problems);
        CheckParts(bundle, manifest.hairs, AvatarShapeLayout.ShapeNames(AvatarShapeLayout.Compact(AvatarShapeLayout.HairGroups)), 1, problems);
        CheckParts(bundle, manifest.glasses, AvatarShapeLayout.ShapeNames(AvatarShapeLayout.Compact(AvatarShapeLayout.GlassesGroups)), 2, problems);
    }

    /// <summary>
    /// Entries without a template, such as the neutral ones, have no mesh to check and are left
    /// out.
    /// </summary>
    private static void CheckParts(AvatarAssetBundle bundle, AvatarPartDescription[] entries, string[] shapes, int subMeshes, List<string> problems)
    {
        foreach (AvatarPartDescription entry in entries.Where(e => e.template.Length > 0))
        {
            SceneNode? part = Load(bundle, entry.template[Prefix.Length..], problems);
            Mesh? mesh = part?.GetComponentInChildren<SkinnedMeshRenderer>(true)?.SharedMesh;
            CheckShapes(entry.template, mesh, shapes, problems);
            // A missing mesh passes here because CheckShapes has just reported it.
            Require(mesh is null || mesh.SubMeshCount == subMeshes, $"{entry.template}: {subMeshes} materials expected", problems);
        }
    }

    /// <summary>
    /// Looks in the fields of the template's first component for one list of frames per emotion,
    /// under the emotion's name followed by "Textures". A missing list and an empty one are the
    /// same problem.
    /// </summary>
    private static void CheckFlipbooks(AvatarAssetBundle bundle, string template, List<string> problems)
    {
        JsonObject? fields = TemplateComponentFields(bundle, template[Prefix.Length..], null);
        foreach (string emotion in AvatarBundleContent.EmotionFlipbooks)
        {
            if (fields?[emotion + "Textures"]?["assets"] is not JsonArray { Count: > 0 } frames)
            {
                problems.Add($"{template}: no {emotion} flipbook");
                continue;
            }

            foreach (JsonNode? frame in frames)
            {
                // Loads the frame as a texture, so an asset that exists but cannot be read as one
                // is found too.
                if (bundle.LoadAsset<Texture2D>(frame?.GetValue<string>() ?? string.Empty) is null)
                {
                    problems.Add($"{template}: flipbook frame {frame} unreadable");
                }
            }
        }
    }

    /// <summary>
    /// Compares names and order, because blend groups address shapes by start and end index. If the
    /// reported counts are equal, a name or the order differs.
    /// </summary>
    private static void CheckShapes(string name, Mesh? mesh, string[] expected, List<string> problems)
    {
        if (mesh is null)
        {
            problems.Add($"{name}: no skinned mesh");
            return;
        }

        string[] actual = Enumerable.Range(0, mesh.BlendShapeCount).Select(mesh.GetBlendShapeName).ToArray();
        Require(actual.SequenceEqual(expected), $"{name}: {actual.Length} shapes, not the {expected.Length} of its layout", problems);
    }

    /// <summary>
    /// Returns the fields of the first component of the given type, or of the first component at
    /// all when type is null. A missing template, a text whose root is not an object and a missing
    /// component list give null.
    /// </summary>
    private static JsonObject? TemplateComponentFields(AvatarAssetBundle bundle, string template, string? type)
    {
        byte[]? bytes = bundle.LoadBytes(Prefix + template);
        if (bytes is null || JsonNode.Parse(Encoding.UTF8.GetString(bytes)) is not JsonObject root || root["components"] is not JsonArray components)
        {
            return null;
        }

        return components.OfType<JsonObject>().FirstOrDefault(c => type is null || c["type"]?.GetValue<string>() == type)?["fields"] as JsonObject;
    }

    /// <summary>
    /// Takes a name without the prefix. It reports a failure itself, so callers can go on with null
    /// and need not report it again.
    /// </summary>
    private static SceneNode? Load(AvatarAssetBundle bundle, string template, List<string> problems)
    {
        SceneNode? node = bundle.LoadAsset<SceneNode>(Prefix + template);
        if (node is null)
        {
            problems.Add($"template {template} missing or unreadable");
        }

        return node;
    }

    private static bool HasKeys(AvatarPartDescription entry, params string[] keys) => keys.All(k => entry.props.Any(p => p.key == k));

    /// <summary>
    /// The lengths are compared first because Zip stops at the shorter array and would accept a
    /// list that is merely cut off.
    /// </summary>
    private static bool SameGroups(BlendGroup[] a, BlendGroup[] b) =>
        a.Length == b.Length && a.Zip(b).All(p => p.First.groupType == p.Second.groupType && p.First.startIndex == p.Second.startIndex && p.First.endIndex == p.Second.endIndex);

    /// <summary>
    /// Records the problem and returns, so the checks after a failed one still run.
    /// </summary>
    private static void Require(bool condition, string problem, List<string> problems)
    {
        if (!condition)
        {
            problems.Add(problem);
        }
    }
}
