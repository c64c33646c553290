/*
 * Builds the files of an avatar bundle in memory as pairs of path and bytes. Full and Plain each
 * create a new instance and run Make, which calls one method per part list; these write meshes,
 * textures and JSON templates to the shared entries list and return the descriptions that go into
 * the manifest. Make adds the manifest itself last, once its lists are filled. The static helpers
 * at the end shape the JSON nodes, properties and test patterns, and ToZip can then pack the
 * finished list any number of times.
 */
using System.IO.Compression;
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ostrel.Engine;

namespace Ostrel.Avatar;

/// <summary>
/// The assets of an avatar bundle, made by code: <see cref="Full"/> is the generated bundle with every catalogue,
/// <see cref="Plain"/> the built-in fallback with one entry per list. The same call always gives the same bytes.
/// </summary>
public sealed class AvatarBundleContent
{
    public const string Prefix = AvatarBuilder.ASSET_PATH_PREFIX;
    /// <summary>
    /// The template names leave out Prefix; Template puts it in front when it stores the entry.
    /// </summary>
    public const string RootTemplate = "_Root/Templates/root_000.template";
    public const string BodyTemplate = "Body/Templates/body_000.template";
    public const string HeadTemplate = "Head/Templates/head_000.template";

    /// <summary>
    /// The order matters: Flipbooks picks the looping emotions by index, 1 (grin) and 3 (happy),
    /// and the index also seeds the stripe pattern. A name inserted near the front would move the
    /// loops to other emotions.
    /// </summary>
    public static readonly string[] EmotionFlipbooks =
        ["none", "grin", "grumpy", "happy", "love", "disgust", "shocked", "skeptical", "smile", "idle0", "idle1"];

    /// <summary>Frames of each emotion's enter flipbook, and of the loop flipbooks of the emotions that have one.</summary>
    public const int EnterFrames = 2;
    public const int LoopFrames = 2;

    /// <summary>
    /// CreateEntry would otherwise stamp the current time, and two archives of equal content would
    /// differ.
    /// </summary>
    private static readonly DateTimeOffset EntryTime = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Names include Prefix. A mesh or texture is added before the template that refers to it, and
    /// the order here is the order in the ZIP.
    /// </summary>
    private readonly List<(string Name, byte[] Bytes)> entries = new();
    private readonly AvatarAssetsManifest manifest = new();
    private readonly bool plain;

    /// <summary>
    /// Leaves the content empty; the two factories call Make exactly once, and a second call would
    /// add each entry again.
    /// </summary>
    private AvatarBundleContent(bool plain)
    {
        this.plain = plain;
    }

    public IReadOnlyList<(string Name, byte[] Bytes)> Entries => entries;

    public static AvatarBundleContent Full() => new AvatarBundleContent(plain: false).Make();

    public static AvatarBundleContent Plain() => new AvatarBundleContent(plain: true).Make();

    /// <summary>The entries as one ZIP, in order, with fixed times so that equal content gives equal bytes.</summary>
    public byte[] ToZip()
    {
        // The archive is disposed before ToArray, because a ZIP's central directory is written
        // only on disposal; leaveOpen keeps the memory stream open past that point.
        using var output = new MemoryStream();
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach ((string name, byte[] bytes) in entries)
            {
                // In create mode the time must be set before the entry is opened, and only one
                // entry may be open at a time, so the stream is closed at the end of each pass.
                ZipArchiveEntry entry = zip.CreateEntry(name, CompressionLevel.Optimal);
                entry.LastWriteTime = EntryTime;
                using Stream stream = entry.Open();
                stream.Write(bytes);
            }
        }

        return output.ToArray();
    }

    /// <summary>
    /// Used for frame counts: with EnterFrames = 2 it gives 2 for the full bundle and 1 for the
    /// plain one.
    /// </summary>
    private int Count(int full) => plain ? 1 : full;

    /// <summary>
    /// The plain bundle keeps the first id, whatever its value: Eyes gives [1], Hairs gives [0].
    /// The list must not be empty, since the range ..1 would throw.
    /// </summary>
    private static int[] Ids(int[] ids, bool plain) => plain ? ids[..1] : ids;

    private AvatarBundleContent Make()
    {
        // The root, body and head templates have fixed names and no manifest entry of their own,
        // so both variants write them the same way.
        string root = Template(RootTemplate, RootNode());
        _ = root;
        AddMesh("Body/Meshes/body_000.glb", PlainAvatarMeshes.Body());
        Template(BodyTemplate, BodyNode());
        AddMesh("Head/Meshes/head_000.glb", PlainAvatarMeshes.Head());
        Template(HeadTemplate, HeadNode());
        AddTexture("Shirt/Textures/decal_000.png", Pattern(32, 3, new Color32(40, 90, 200, 255)));

        // These calls do more than return descriptions: each also adds its assets to entries, so
        // their order here sets the order of the bundle.
        manifest.upperLips = Lips("upper", Ids(AvatarCatalogueIds.UpperLips, plain));
        manifest.lowerLips = Lips("lower", Ids(AvatarCatalogueIds.LowerLips, plain));
        manifest.eyes = Eyes(Ids(AvatarCatalogueIds.Eyes, plain));
        manifest.eyebrows = Eyebrows(Ids(AvatarCatalogueIds.Eyebrows, plain));
        manifest.hairs = Hairs(Ids(AvatarCatalogueIds.Hairs, plain));
        manifest.beards = Beards(Ids(AvatarCatalogueIds.Beards, plain));
        manifest.glasses = GlassesParts(Ids(AvatarCatalogueIds.Glasses, plain));
        Attachments();
        manifest.colors = Colours();
        // The same layout is written into the head template by HeadNode; both come from
        // HeadBlendGroups, so they agree.
        manifest.headBlendGroups = AvatarShapeLayout.HeadBlendGroups();
        // The manifest is serialised at this moment, so every list must be assigned before;
        // anything set later would not reach the bundle.
        entries.Add((Prefix + AvatarAssetsManifest.AVATAR_ASSETS_MANIFEST, Encoding.UTF8.GetBytes(manifest.ToJson())));
        return this;
    }

    /// <summary>
    /// The lambda adds a texture as a side effect, so ToArray is needed to run it once and at once.
    /// Left lazy, it would add entries whenever the sequence was read. The other part lists rely on
    /// the same thing.
    /// </summary>
    private AvatarPartDescription[] Lips(string kind, int[] ids) => ids.Select((id, i) =>
    {
        string texture = $"Lips/Textures/lip_{kind}_{i:000}.png";
        AddTexture(texture, Pattern(16, i + 1, new Color32(200, (byte)(90 + 30 * i), 100, 255)));
        return Part(id, null, Prop(AvatarPropertyType.Texture, AvatarBuilderAsset.PROP_KEY_LIP_TEXTURE, Prefix + texture));
    }).ToArray();

    /// <summary>
    /// File names use the list position i while the description carries the id, so id 1 has the
    /// mesh eye_000.glb. Both eyes share one mesh and one set of flipbook textures and differ in
    /// position and in isLeftEye.
    /// </summary>
    private AvatarPartDescription[] Eyes(int[] ids) => ids.Select((id, i) =>
    {
        string mesh = $"Eyes/Meshes/eye_{i:000}.glb";
        AddMesh(mesh, PlainAvatarMeshes.Eye($"eye_{i:000}", new Color(0.2f, 0.3f + 0.15f * i, 0.5f, 1f), 1f + 0.1f * i));
        string flipbook = $"eye_{i:000}";
        JsonObject flipbooks = Flipbooks("Eyes", flipbook);
        // The offset is that of c:eye_l_attach_pos measured from c:head_attach_pos in the
        // skeleton: 1.665 - 1.62 = 0.045 up, 0.1 forward, and x = -0.032 because the avatar's left
        // is on negative x.
        string left = Template($"Eyes/Templates/eye_{i:000}_L.template", PartNode($"eye_{i:000}_L", Prefix + mesh, new Vector3(-0.032f, 0.045f, 0.1f),
            Component("EyeController", With(flipbooks, ("eyeID", id), ("isLeftEye", true)))));
        string right = Template($"Eyes/Templates/eye_{i:000}_R.template", PartNode($"eye_{i:000}_R", Prefix + mesh, new Vector3(0.032f, 0.045f, 0.1f),
            Component("EyeController", With(flipbooks, ("eyeID", id), ("isLeftEye", false)))));
        // An eye has no template of its own; the two sides are passed as properties instead, and
        // the template field stays empty.
        return Part(id, null,
            Prop(AvatarPropertyType.Template, AvatarBuilderAsset.PROP_KEY_LEFT_EYE_TEMPLATE, left),
            Prop(AvatarPropertyType.Template, AvatarBuilderAsset.PROP_KEY_RIGHT_EYE_TEMPLATE, right),
            Prop(AvatarPropertyType.Boolean, AvatarBuilderAsset.PROP_KEY_EYE_SHOW_SCLERA, i % 2 == 0 ? "true" : "False"));
    }).ToArray();

    private AvatarPartDescription[] Eyebrows(int[] ids) => ids.Select((id, i) =>
    {
        string mesh = $"Eyebrows/Meshes/eyebrow_{i:000}.glb";
        AddMesh(mesh, PlainAvatarMeshes.Eyebrow($"eyebrow_{i:000}", 1f + 0.5f * i));
        JsonObject flipbooks = Flipbooks("Eyebrows", $"eyebrow_{i:000}");
        // Placed like the eyes but higher: the brow attach point is at 1.70 and the head attach
        // point at 1.62, which gives 0.08.
        string left = Template($"Eyebrows/Templates/eyebrow_{i:000}_L.template", PartNode($"eyebrow_{i:000}_L", Prefix + mesh, new Vector3(-0.032f, 0.08f, 0.1f),
            Component("EyebrowController", With(flipbooks, ("eyebrowID", id)))));
        string right = Template($"Eyebrows/Templates/eyebrow_{i:000}_R.template", PartNode($"eyebrow_{i:000}_R", Prefix + mesh, new Vector3(0.032f, 0.08f, 0.1f),
            Component("EyebrowController", With(flipbooks, ("eyebrowID", id)))));
        return Part(id, null,
            Prop(AvatarPropertyType.Template, AvatarBuilderAsset.PROP_KEY_LEFT_EYEBROW_TEMPLATE, left),
            Prop(AvatarPropertyType.Template, AvatarBuilderAsset.PROP_KEY_RIGHT_EYEBROW_TEMPLATE, right));
    }).ToArray();

    /// <summary>
    /// Every hair, the bald one included, gets a stubble texture, whose ink alpha grows with the
    /// position: 40, 60, 80, 100.
    /// </summary>
    private AvatarPartDescription[] Hairs(int[] ids) => ids.Select((id, i) =>
    {
        string stubble = $"Hair/Textures/stubble_{i:000}.png";
        AddTexture(stubble, Pattern(16, 5 + i, new Color32(60, 40, 30, (byte)(40 + 20 * i))));
        AvatarPartProp stubbleProp = Prop(AvatarPropertyType.Texture, AvatarBuilderAsset.PROP_KEY_STUBBLE, Prefix + stubble);
        // Position 0 ends here without mesh or template. The plain bundle holds just this one, so
        // it has no hair mesh at all.
        if (i == 0)
        {
            return Part(id, null, stubbleProp);
        }

        string name = $"hair_{i:000}";
        string mesh = $"Hair/Meshes/{name}.glb";
        AddMesh(mesh, PlainAvatarMeshes.Hair(name, 0.03f + 0.02f * i, 0.04f * i, new Color(0.35f, 0.22f, 0.12f, 1f)));
        // The renderer is referenced by the node's own name; noFlip is true for position 3 alone
        // and is written as false for the others.
        JsonObject hairNode = PartNode(name, Prefix + mesh, Vector3.Zero,
            Component("AvatarHairController", new JsonObject { ["hairRenderer"] = NodeRef(name), ["noFlip"] = i == 3 }));
        // This compares the list position, not the id, so reordering the hair ids would give the
        // strands to another hair. The children must be attached before Template below, which
        // serialises the node straight away.
        if (i == HairStrandContent.HairIndex)
        {
            hairNode["children"] = new JsonArray(Strands(name));
        }

        string template = Template($"Hair/Templates/{name}.template", hairNode);
        return Part(id, template, stubbleProp);
    }).ToArray();

    private AvatarPartDescription[] Beards(int[] ids) => ids.Select((id, i) =>
    {
        // Position 0 stands for no beard, so unlike the bald hair it gets neither template nor
        // stubble. Beard names therefore start at beard_001.
        if (i == 0)
        {
            return Part(id, null);
        }

        string name = $"beard_{i:000}";
        string mesh = $"Beards/Meshes/{name}.glb";
        AddMesh(mesh, PlainAvatarMeshes.Beard(name, 0.02f * i, new Color(0.3f, 0.2f, 0.1f, 1f)));
        string stubble = $"Beards/Textures/stubble_{i:000}.png";
        AddTexture(stubble, Pattern(16, 7 + i, new Color32(50, 35, 25, 90)));
        string template = Template($"Beards/Templates/{name}.template", PartNode(name, Prefix + mesh, Vector3.Zero,
            Component("AvatarBeardController", new JsonObject { ["beardRenderer"] = NodeRef(name) })));
        return Part(id, template, Prop(AvatarPropertyType.Texture, AvatarBuilderAsset.PROP_KEY_STUBBLE, Prefix + stubble));
    }).ToArray();

    private AvatarPartDescription[] GlassesParts(int[] ids) => ids.Select((id, i) =>
    {
        if (i == 0)
        {
            return Part(id, null);
        }

        string name = $"glasses_{i:000}";
        string mesh = $"Glasses/Meshes/{name}.glb";
        // The writer also receives two material names, for example glasses_001_frame and
        // glasses_001_lens at position 1.
        AddMesh(mesh, PlainAvatarMeshes.Glasses(name, 0.03f + 0.006f * i), [name + "_frame", name + "_lens"]);
        string template = Template($"Glasses/Templates/{name}.template", PartNode(name, Prefix + mesh, Vector3.Zero,
            Component("AvatarGlassesController", new JsonObject { ["glassesRenderer"] = NodeRef(name) })));
        return Part(id, template);
    }).ToArray();

    /// <summary>
    /// Adds the ribbon mesh with its own joints and returns the child node that refers to it, so
    /// the mesh comes before the hair's template in entries.
    /// </summary>
    private JsonObject Strands(string hair)
    {
        string ribbons = $"Hair/Meshes/{hair}_strands.glb";
        AddMesh(ribbons, HairStrandContent.Ribbons(hair + "_strands", new Color(0.35f, 0.22f, 0.12f, 1f)), skeleton: HairStrandContent.Joints());
        return HairStrandContent.StrandsNode(Prefix + ribbons);
    }

    /// <summary>
    /// Written in both variants. The paths returned by Template are dropped, so the manifest does
    /// not list these templates.
    /// </summary>
    private void Attachments()
    {
        const string earring = "Attachments/Meshes/earring_000.glb", pendant = "Attachments/Meshes/pendant_000.glb";
        AddMesh(earring, AttachmentContent.Earring("earring_000"));
        Template(AttachmentContent.EarringsTemplate, AttachmentContent.EarringsNode(Prefix + earring));
        AddMesh(pendant, AttachmentContent.Pendant("pendant_000"), skeleton: AttachmentContent.PendantJoints());
        Template(AttachmentContent.PendantTemplate, AttachmentContent.PendantNode(Prefix + pendant));
    }

    private AvatarColors Colours()
    {
        // Colours are 0xRRGGBBAA and are matched to ids by position, so each table needs at least
        // as many values as its id list; a longer id list would throw an index error.
        uint[] hair = [0x2B1B10FF, 0x6A4326FF, 0xC8A165FF, 0x101010FF, 0x9A3B1EFF, 0xB0B0B0FF];
        uint[] skin = [0xF2D0B5FF, 0xE0AC8AFF, 0xC68863FF, 0x8D5A3BFF, 0x5A3825FF];
        uint[] glasses = [0x101010FF, 0x7A1F1FFF, 0x1F3A7AFF, 0xC0C0C0FF];
        uint[] shirt = [0xEDEDEDFF, 0x2E5EAAFF, 0xAA2E2EFF, 0x2EAA5EFF, 0x333333FF, 0xE0C040FF];
        uint[] lip = [0x00000000, 0xC04050FF, 0x903040FF, 0xE07080FF];
        // Skin shades are derived by subtracting per channel: 0xF2D0B5FF gives E2C0A5FF as
        // secondary and F2B095FF as lip colour. No channel may be smaller than what is taken from
        // it, or the borrow would spoil the channel beside it; the tightest case is blue 0x25 -
        // 0x20 = 0x05.
        var colours = new AvatarColors
        {
            HAIR = Ids(AvatarCatalogueIds.HairColors, plain).Select((id, i) => Colour(id, hair[i])).ToArray(),
            SKIN = Ids(AvatarCatalogueIds.SkinColors, plain).Select((id, i) => Part(id, null,
                Prop(AvatarPropertyType.Color, AvatarBuilderAsset.PROP_KEY_PRIMARY_COLOR, Hex(skin[i])),
                Prop(AvatarPropertyType.Color, AvatarBuilderAsset.PROP_KEY_SECONDARY_COLOR, Hex(skin[i] - 0x10101000)),
                Prop(AvatarPropertyType.Color, AvatarBuilderAsset.PROP_KEY_LIP_COLOR, Hex(skin[i] - 0x00202000)))).ToArray(),
            EYE_IRIS = Ids(AvatarCatalogueIds.EyeIrisColors, plain).Select((id, i) =>
            {
                string iris = $"Eyes/Textures/iris_{i:000}.png";
                // The channels fit a byte for the four ids, ending at 190, 180, 70 for i = 3. From
                // i = 5 red would be 290 and no longer fit.
                AddTexture(iris, Pattern(16, 2, new Color32((byte)(40 + 50 * i), (byte)(90 + 30 * i), (byte)(160 - 30 * i), 255)));
                return Part(id, null, Prop(AvatarPropertyType.Texture, AvatarBuilderAsset.PROP_KEY_EYE_IRIS_TEXTURE, Prefix + iris));
            }).ToArray(),
            GLASSES = Ids(AvatarCatalogueIds.GlassesColors, plain).Select((id, i) => Colour(id, glasses[i])).ToArray(),
            TSHIRT = Ids(AvatarCatalogueIds.TShirtColors, plain).Select((id, i) => Colour(id, shirt[i])).ToArray(),
            LIP = Ids(AvatarCatalogueIds.LipColors, plain).Select((id, i) => Colour(id, lip[i])).ToArray(),
        };
        return colours;
    }

    /// <summary>
    /// The root has no mesh. Its controller refers by name to the children declared below, so a
    /// name changed in one place must change in the other.
    /// </summary>
    private static JsonObject RootNode() => new()
    {
        ["name"] = "root_000",
        ["components"] = new JsonArray(Component("Animator", new JsonObject { ["controller"] = AvatarAnimatorContent.ControllerName }), Component("AvatarRootController", new JsonObject
        {
            ["headIK"] = NodeRef("headIK"),
            ["leftHandIK"] = NodeRef("handIK_L"),
            ["rightHandIK"] = NodeRef("handIK_R"),
            ["lipSyncAudioSrc"] = NodeRef("lipSyncAudio"),
        })),
        ["children"] = new JsonArray(
            new JsonObject { ["name"] = "headIK", ["position"] = Vec(0f, 1.66f, 0.05f) },
            new JsonObject { ["name"] = "handIK_L", ["position"] = Vec(-0.25f, 1.0f, 0.25f) },
            new JsonObject { ["name"] = "handIK_R", ["position"] = Vec(0.25f, 1.0f, 0.25f) },
            new JsonObject
            {
                ["name"] = "lipSyncAudio",
                ["active"] = false,
                ["components"] = new JsonArray(Component("LipSyncContext", null), Component("LipSyncMicInput", null, enabled: false)),
            }),
    };

    private static JsonObject BodyNode()
    {
        // Climbs from the joint to the root and puts each name in front, giving a path from the
        // top: c:pelvis becomes c:root/c:pelvis. An unknown joint name throws at the IndexOf
        // lookup.
        string Path(string joint)
        {
            var names = new List<string>();
            for (AvatarSkeletonLayout.Joint? j = AvatarSkeletonLayout.Joints[AvatarSkeletonLayout.IndexOf[joint]]; j is not null;
                 j = j.Parent is null ? null : AvatarSkeletonLayout.Joints[AvatarSkeletonLayout.IndexOf[j.Parent]])
            {
                names.Insert(0, j.Name);
            }

            return string.Join('/', names);
        }

        var bones = new JsonObject();
        foreach ((string field, string joint) in new[]
        {
            ("head", "c:head"), ("head_attach", "c:head_attach_pos"), ("neck_base", "c:neck1"), ("top_spine", "c:spine3"),
            ("pelvis", "c:pelvis"), ("armUpper_L", "c:armUpper_L"), ("armUpper_R", "c:armUpper_R"), ("armLower_L", "c:armLower_L"),
            ("armLower_R", "c:armLower_R"), ("hand_L", "c:hand_L"), ("hand_R", "c:hand_R"),
        })
        {
            // Bones are referenced by full path through the skeleton, whereas the renderer below
            // is referenced by the plain node name.
            bones[field] = NodeRef(Path(joint));
        }

        return new JsonObject
        {
            ["name"] = "body_000",
            ["gltf"] = Prefix + "Body/Meshes/body_000.glb",
            ["components"] = new JsonArray(Component("AvatarBodyController", new JsonObject
            {
                ["bones"] = bones,
                ["bodyRenderer"] = NodeRef("body_000"),
                ["blendGroupsList"] = Groups(AvatarShapeLayout.BodyBlendGroups()),
            })),
        };
    }

    private static JsonObject HeadNode() => new()
    {
        ["name"] = "head_000",
        ["gltf"] = Prefix + "Head/Meshes/head_000.glb",
        ["gltfMeshesOnly"] = true,
        ["components"] = new JsonArray(
            Component("AvatarHeadController", new JsonObject
            {
                ["headRenderer"] = NodeRef("head_000"),
                ["blendGroupsList"] = Groups(AvatarShapeLayout.HeadBlendGroups()),
            }),
            Component("EyeGazeController", null),
            Component("AvatarLipSyncController", null, enabled: false)),
    };

    /// <summary>
    /// The component is placed in a new array, and a JSON node can have only one parent, so callers
    /// must pass one that is not attached elsewhere.
    /// </summary>
    private static JsonObject PartNode(string name, string mesh, Vector3 position, JsonObject component) => new()
    {
        ["name"] = name,
        ["position"] = Vec(position.X, position.Y, position.Z),
        ["gltf"] = mesh,
        ["components"] = new JsonArray(component),
    };

    /// <summary>
    /// Writes the textures and returns two fields per emotion, such as grinTextures and
    /// grinLoopTextures. A full set is 11 x 2 enter frames plus 2 x 2 loop frames, 26 textures; a
    /// plain set is 11 and has no loops.
    /// </summary>
    private JsonObject Flipbooks(string folder, string name)
    {
        var fields = new JsonObject();
        for (int e = 0; e < EmotionFlipbooks.Length; e++)
        {
            string emotion = EmotionFlipbooks[e];
            fields[emotion + "Textures"] = AssetList(folder, name, emotion, e, frames: Count(EnterFrames));
            // Emotions without a loop still get the field, with an empty asset list, because zero
            // frames skip the loop in AssetList.
            fields[emotion + "LoopTextures"] = AssetList(folder, name, emotion + "_loop", e, frames: e is 1 or 3 && !plain ? LoopFrames : 0);
        }

        return fields;
    }

    private JsonObject AssetList(string folder, string name, string sequence, int emotion, int frames)
    {
        var names = new JsonArray();
        for (int frame = 0; frame < frames; frame++)
        {
            string texture = $"{folder}/Textures/{name}_{sequence}_{frame}.png";
            // The pattern depends on the emotion's index and the frame only, so a loop frame has
            // the same pixels as the enter frame of the same number; the names keep them apart, as
            // in eye_000_grin_0.png and eye_000_grin_loop_0.png.
            AddTexture(texture, Pattern(16, emotion + frame + 1, new Color32(255, 255, 255, 255)));
            names.Add(Prefix + texture);
        }

        return new JsonObject { ["assets"] = names };
    }

    /// <summary>
    /// Serialises the node now, so later changes to it are not stored. Returns the path with
    /// Prefix, ready to be used as a manifest value.
    /// </summary>
    private string Template(string name, JsonObject node)
    {
        entries.Add((Prefix + name, Encoding.UTF8.GetBytes(node.ToJsonString(new JsonSerializerOptions { WriteIndented = true }))));
        return Prefix + name;
    }

    private void AddMesh(string name, MeshData mesh, string[]? materials = null, IReadOnlyList<AvatarSkeletonLayout.Joint>? skeleton = null) =>
        entries.Add((Prefix + name, GltfWriter.Write(mesh, materials, skeleton)));

    private void AddTexture(string name, Color32[] pixels)
    {
        // The side comes from the pixel count, so the array must be a full square: 256 pixels give
        // 16, 1024 give 32.
        int size = (int)Math.Sqrt(pixels.Length);
        entries.Add((Prefix + name, PngWriter.Encode(size, size, pixels)));
    }

    /// <summary>A square of stripes whose spacing is <paramref name="seed"/>: each texture differs from the next.</summary>
    private static Color32[] Pattern(int size, int seed, Color32 ink)
    {
        var pixels = new Color32[size * size];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Lit pixels in a row are seed + 2 apart, and each row shifts them by seed. With
                // seed 1, row 0 is lit at x = 0, 3, 6 and row 1 at x = 2, 5, 8. Seeds here start
                // at 1, so the divisor is at least 3.
                bool on = (x + y * seed) % (seed + 2) == 0;
                // Unlit pixels keep the ink's colour at a quarter of its alpha, rounded down: 255
                // becomes 63. Rows are stored one after the other.
                pixels[y * size + x] = on ? ink : new Color32(ink.R, ink.G, ink.B, (byte)(ink.A / 4));
            }
        }

        return pixels;
    }

    /// <summary>
    /// A null template is stored as an empty string, and a call without properties gives an empty
    /// array rather than null.
    /// </summary>
    private static AvatarPartDescription Part(int id, string? template, params AvatarPartProp[] props) =>
        new() { id = id, active = true, template = template ?? string.Empty, props = props };

    private static AvatarPartDescription Colour(int id, uint rgba) =>
        Part(id, null, Prop(AvatarPropertyType.Color, AvatarBuilderAsset.PROP_KEY_PRIMARY_COLOR, Hex(rgba)));

    private static AvatarPartProp Prop(string type, string key, string value) => new() { type = type, key = key, value = value };

    /// <summary>
    /// Eight digits keep the leading zeros, so the transparent lip colour becomes 00000000 and the
    /// channel positions stay fixed.
    /// </summary>
    private static string Hex(uint rgba) => rgba.ToString("X8", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// The enabled key is written only when false and fields only when given, so a missing enabled
    /// key means an enabled component.
    /// </summary>
    private static JsonObject Component(string type, JsonObject? fields, bool enabled = true)
    {
        var component = new JsonObject { ["type"] = type };
        if (!enabled)
        {
            component["enabled"] = false;
        }

        if (fields is not null)
        {
            component["fields"] = fields;
        }

        return component;
    }

    private static JsonObject With(JsonObject source, params (string Key, JsonNode? Value)[] extra)
    {
        // The clone lets the left and right templates start from the same flipbook fields: a JSON
        // node cannot have two parents, and isLeftEye must not carry over from one side to the
        // other. An extra key that already exists replaces the old value.
        var copy = (JsonObject)source.DeepClone();
        foreach ((string key, JsonNode? value) in extra)
        {
            copy[key] = value;
        }

        return copy;
    }

    private static JsonObject NodeRef(string path) => new() { ["node"] = path };

    private static JsonArray Vec(float x, float y, float z) => new(x, y, z);

    /// <summary>
    /// The group type is written as its number, so renumbering the enum changes the templates. The
    /// cast makes the array one of JsonNode, which the JsonArray constructor takes as its elements.
    /// </summary>
    private static JsonArray Groups(BlendGroup[] groups) =>
        new(groups.Select(g => (JsonNode)new JsonObject { ["groupType"] = (int)g.groupType, ["startIndex"] = g.startIndex, ["endIndex"] = g.endIndex }).ToArray());
}
