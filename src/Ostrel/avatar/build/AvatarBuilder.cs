/*
 * Starts the avatar content and answers part and colour queries from catalogues held in memory.
 * Awake opens the bundle if no earlier builder has, copies its templates, parses its manifest and
 * fills the catalogues; the count, index and id getters then just read them. Until that has
 * happened, catalogue counts are 0 and asset loads return null. Fallback works at several levels
 * (whole bundle, manifest, one catalogue, one template, the head blend groups), so a builder can
 * mix bundle and built-in content. Both bundles are static and shared between builders, while the
 * catalogues belong to the instance.
 */
using Ostrel.Engine;

namespace Ostrel.Avatar;

/// <summary>
/// Owns the avatar asset bundle (loaded once per process) and, per builder, the thirteen catalogues read from its
/// manifest, and translates between catalogue ids and indices. A bundle, manifest, template or catalogue that
/// cannot be read is logged and replaced by the built-in plain content, so that avatars can still be built.
/// </summary>
public sealed partial class AvatarBuilder : Component, IAvatarPartSwapper
{
    public const string ASSET_PATH_PREFIX = "Assets/Avatar2AssetsSrc/AssetBundleRoot/";
    /// <summary>
    /// Bound of the randomly drawn shape parameters; GetRandomAvatarDesc scales a draw from -1 to 1
    /// by it.
    /// </summary>
    public const float avatarModifierRange = 0.8f;

    private static AvatarBuilder? InstanceInternal;
    /// <summary>
    /// Stays null when opening fails, so the next builder's Awake tries again; the fallback is
    /// never stored here.
    /// </summary>
    private static AvatarAssetBundle? bundle;
    /// <summary>
    /// Built on first need by Fallback and then kept, so repeated fallbacks share one set of plain
    /// assets.
    /// </summary>
    private static AvatarAssetBundle? fallbackBundle;
    /// <summary>
    /// Growth of the used heap measured around the opening of the bundle; a failed opening leaves
    /// it unchanged.
    /// </summary>
    public static long bundleHeapSizeInBytes;
    public static bool displayIKHandles;

    public SceneNode? assetsCacheRoot;
    public SceneNode? globalsRoot;
    public AvatarAssetsManifest? avatarManifest;
    /// <summary>
    /// The templates as loaded from the source, not the inactive copies that CacheTemplates puts
    /// under the cache root.
    /// </summary>
    public SceneNode[] objectsCache = [];
    public SceneNode? rootTemplate;
    public SceneNode? bodyTemplate;
    public SceneNode? headTemplate;
    /// <summary>
    /// The containers are structs and start with null arrays; their Length treats that as 0, so the
    /// getters work before Awake.
    /// </summary>
    public AvatarBuilderAssetContainer eyeAssets;
    public AvatarBuilderAssetContainer eyebrowAssets;
    public AvatarBuilderAssetContainer lipUpperAssets;
    public AvatarBuilderAssetContainer lipLowerAssets;
    public AvatarBuilderAssetContainer hairAssets;
    public AvatarBuilderAssetContainer beardAssets;
    public AvatarBuilderAssetContainer glassesAssets;
    /// <summary>
    /// Also supplies the eyebrow and beard colours in GetRandomAvatarDesc, which have no catalogue
    /// of their own.
    /// </summary>
    public AvatarBuilderAssetContainer hairColors;
    public AvatarBuilderAssetContainer skinColors;
    public AvatarBuilderAssetContainer eyeIrisColors;
    public AvatarBuilderAssetContainer glassesColors;
    public AvatarBuilderAssetContainer tshirtColors;
    public AvatarBuilderAssetContainer lipColors;

    /// <summary>
    /// The source that LoadAsset reads: the bundle, or the fallback if the bundle or its manifest
    /// failed. It is set once the manifest is known, and stays the same when a single catalogue or
    /// template falls back later.
    /// </summary>
    [NonSerialized]
    private IAvatarAssetSource? assets;

    /// <summary>The engine side's shared random source, used by <see cref="GetRandomAvatarDesc"/>; tests seed it.</summary>
    public static Random RandomSource { get; set; } = new();

    /// <summary>A bundle file to load in place of the platform's path (relative paths are under the data folder).</summary>
    public static string? AssetBundlePathOverride { get; set; }

    /// <summary>
    /// Tells about the process's real bundle, unlike UsesFallback, which is per builder and can be
    /// true while this is true as well.
    /// </summary>
    public static bool IsBundleLoaded => bundle is not null;

    /// <summary>True when this builder's catalogues came, in part or whole, from the built-in plain content.</summary>
    public bool UsesFallback { get; private set; }

    /// <summary>True once the start-up has filled the catalogues (from the bundle or the fallback).</summary>
    public bool HasAssets => assets is not null;

    public static AvatarBuilder Instance
    {
        get
        {
            // A destroyed builder can still be referenced by the static field, so a null test
            // alone would hand out a dead one. A builder already in the scene is preferred to a
            // new one.
            if (InstanceInternal is null || InstanceInternal.IsDestroyed)
            {
                InstanceInternal = EngineRuntime.FindFirstObjectByType<AvatarBuilder>()
                    ?? new SceneNode("AvatarBuilder").AddComponent<AvatarBuilder>();
            }

            return InstanceInternal;
        }
    }

    /// <summary>
    /// Picks a path relative to the data folder by operating system. A system that passes none of
    /// the tests, such as macOS, is logged and gets null, which Awake takes as a reason to stop.
    /// </summary>
    public static string? GetAssetBundlePath()
    {
        if (OperatingSystem.IsWindows())
        {
            return "Avatar2/Win64/avatar2";
        }

        if (OperatingSystem.IsIOS())
        {
            return "Avatar2/iOS/avatar2";
        }

        if (OperatingSystem.IsAndroid())
        {
            return "Avatar2/Android/avatar2";
        }

        if (OperatingSystem.IsLinux())
        {
            return "Avatar2/Linux64/avatar2";
        }

        LW.LogError("Avatar2 Platform Not Supported!");
        return null;
    }

    /// <summary>Forgets the process's bundle so that the next builder loads it again (tests of broken bundles).</summary>
    internal static void UnloadBundleForTests()
    {
        bundle = null;
        bundleHeapSizeInBytes = 0;
        // Makes Instance search the scene again. Builders that already ran Awake keep their own
        // source and catalogues.
        InstanceInternal = null;
    }

    public T? LoadAsset<T>(string assetName) where T : class => LoadAssetWithFullPath<T>(ASSET_PATH_PREFIX + assetName);

    /// <summary>
    /// Gives null before Awake has set the source, and also when the asset found is of another kind
    /// than T.
    /// </summary>
    public T? LoadAssetWithFullPath<T>(string assetName) where T : class => assets?.LoadAsset(assetName, typeof(T)) as T;

    public void RemoveAllAvatars()
    {
        // FindAvatarRoots returns a finished list, so destroying nodes here cannot shift the child
        // indices it walks.
        foreach (Component controller in FindAvatarRoots())
        {
            EngineRuntime.Destroy(controller.Node);
        }
    }

    /// <summary>
    /// The flag is static, so one call flips it for the whole process.
    /// </summary>
    public void ToggleAllIKHandles() => displayIKHandles = !displayIKHandles;

    /// <summary>
    /// The catalogue getters come in threes. The count bounds the index, the At method turns an
    /// index into an id (a bad index gives the first id, without a log), and the Get method turns
    /// an id into its entry, or logs and returns null if the id is unknown.
    /// </summary>
    public int GetLipUpperCount() => lipUpperAssets.Length;
    public int GetLipUpperAt(int index) => lipUpperAssets.IdAt(index);
    public AvatarBuilderAsset? GetLipUpper(int id) => Lookup(lipUpperAssets, id, "upper lip");
    public int GetLipLowerCount() => lipLowerAssets.Length;
    public int GetLipLowerAt(int index) => lipLowerAssets.IdAt(index);
    public AvatarBuilderAsset? GetLipLower(int id) => Lookup(lipLowerAssets, id, "lower lip");
    public int GetEyesCount() => eyeAssets.Length;
    public int GetEyeAt(int index) => eyeAssets.IdAt(index);
    public AvatarBuilderAsset? GetEye(int id) => Lookup(eyeAssets, id, "eye");
    public int GetEyebrowsCount() => eyebrowAssets.Length;
    public int GetEyebrowAt(int index) => eyebrowAssets.IdAt(index);
    public AvatarBuilderAsset? GetEyebrow(int id) => Lookup(eyebrowAssets, id, "eyebrow");
    public int GetHairCount() => hairAssets.Length;
    public int GetHairAt(int index) => hairAssets.IdAt(index);
    public AvatarBuilderAsset? GetHair(int id) => Lookup(hairAssets, id, "hair");
    public int GetBeardCount() => beardAssets.Length;
    public int GetBeardAt(int index) => beardAssets.IdAt(index);
    public AvatarBuilderAsset? GetBeard(int id) => Lookup(beardAssets, id, "beard");
    public int GetGlassesCount() => glassesAssets.Length;
    public int GetGlassesAt(int index) => glassesAssets.IdAt(index);
    public AvatarBuilderAsset? GetGlasses(int id) => Lookup(glassesAssets, id, "glasses");
    public int GetHairColorCount() => hairColors.Length;
    public int GetHairColorAt(int index) => hairColors.IdAt(index);
    public AvatarBuilderAsset? GetHairColor(int id) => Lookup(hairColors, id, "hair color");
    public int GetSkinColorCount() => skinColors.Length;
    public int GetSkinColorAt(int index) => skinColors.IdAt(index);
    public AvatarBuilderAsset? GetSkinColor(int id) => Lookup(skinColors, id, "skin color");
    public int GetEyeIrisColorCount() => eyeIrisColors.Length;
    public int GetEyeIrisColorAt(int index) => eyeIrisColors.IdAt(index);
    public AvatarBuilderAsset? GetEyeIrisColor(int id) => Lookup(eyeIrisColors, id, "eye iris color");
    public int GetGlassesColorCount() => glassesColors.Length;
    public int GetGlassesColorAt(int index) => glassesColors.IdAt(index);
    public AvatarBuilderAsset? GetGlassesColor(int id) => Lookup(glassesColors, id, "glasses color");
    public int GetTShirtColorCount() => tshirtColors.Length;
    public int GetTShirtColorAt(int index) => tshirtColors.IdAt(index);
    public AvatarBuilderAsset? GetTShirtColor(int id) => Lookup(tshirtColors, id, "tshirt color");
    public int GetLipColorCount() => lipColors.Length;
    public int GetLipColorAt(int index) => lipColors.IdAt(index);
    public AvatarBuilderAsset? GetLipColor(int id) => Lookup(lipColors, id, "lip color");

    /// <summary>
    /// One more than the group's size, so a drawn index runs from 0 to that size inclusive. Without
    /// a manifest or group the size is 0 and the count 1, which leaves index 0 as the one choice.
    /// Nose and lip line follow the same rule.
    /// </summary>
    public int GetHeadCount() => GroupSize(AvatarBlendGroupType.HeadGlobal) + 1;

    public int GetNoseCount() => GroupSize(AvatarBlendGroupType.HeadNose) + 1;

    public int GetLipLineCount() => GroupSize(AvatarBlendGroupType.HeadLip) + 1;

    /// <summary>A description with every choice drawn uniformly from the catalogues and parameters from [−0.8, 0.8].</summary>
    public AvatarDescription GetRandomAvatarDesc()
    {
        // With a seeded source the result depends on the order of the draws below. Moving, adding
        // or removing one changes the avatars that a given seed produces.
        Random random = RandomSource;
        var desc = new AvatarDescription
        {
            lipUpperID = GetLipUpperAt(random.Next(GetLipUpperCount())),
            lipLowerID = GetLipLowerAt(random.Next(GetLipLowerCount())),
            eyeID = GetEyeAt(random.Next(GetEyesCount())),
            eyebrowID = GetEyebrowAt(random.Next(GetEyebrowsCount())),
            hairID = GetHairAt(random.Next(GetHairCount())),
            beardID = GetBeardAt(random.Next(GetBeardCount())),
            glassesID = GetGlassesAt(random.Next(GetGlassesCount())),
        };
        desc.headIndex = random.Next(GetHeadCount());
        desc.lipIndex = random.Next(GetLipLineCount());
        desc.noseIndex = random.Next(GetNoseCount());
        // ParameterRef returns a reference into the description, so the assignment writes the
        // field itself. A draw of 0.75 becomes 0.5 after scaling to -1..1, and 0.4 after the range
        // factor.
        foreach (AvatarDescription.ParameterRef parameter in AvatarDescription.ValidatedParameters)
        {
            parameter(desc) = (float)(random.NextDouble() * 2.0 - 1.0) * avatarModifierRange;
        }

        desc.skinColorID = GetSkinColorAt(random.Next(GetSkinColorCount()));
        desc.lipColorID = GetLipColorAt(random.Next(GetLipColorCount()));
        desc.eyeIrisColorID = GetEyeIrisColorAt(random.Next(GetEyeIrisColorCount()));
        // Eyebrow, hair and beard colours are three separate draws from the hair colours, so they
        // can differ from one another.
        desc.eyebrowColorID = GetHairColorAt(random.Next(GetHairColorCount()));
        desc.hairColorID = GetHairColorAt(random.Next(GetHairColorCount()));
        desc.beardColorID = GetHairColorAt(random.Next(GetHairColorCount()));
        desc.glassesColorID = GetGlassesColorAt(random.Next(GetGlassesColorCount()));
        desc.tshirtColorID = GetTShirtColorAt(random.Next(GetTShirtColorCount()));
        // The four draws are taken as arguments, left to right, so they are used up whatever the
        // helper does with them.
        OstrelAvatarHelper.ApplyFinalDraws(desc, random.NextDouble(), random.NextDouble(), random.NextDouble(), random.NextDouble());
        return desc;
    }

    protected override void Awake()
    {
        Globals.SanityCheck();
        assetsCacheRoot = ChildOrNew("_Cache");
        globalsRoot = ChildOrNew("_Globals");
        // The bundle outlives the builder that opened it, so later builders skip the loading and
        // just build their own catalogues.
        if (bundle is null)
        {
            // An override also skips the platform test, and so its error log.
            string? relative = AssetBundlePathOverride ?? GetAssetBundlePath();
            if (relative is null)
            {
                // Nothing is filled in this case: HasAssets stays false and the catalogues stay
                // empty.
                return;
            }

            // Path.Combine drops the first part if the second is rooted, so an absolute override
            // is used as it stands.
            string path = Path.Combine(Resources.Root ?? AppContext.BaseDirectory, relative);
            LW.Log("Loading AssetBundle: {0}", path);
            long heapBefore = Avatar2Analytics.UsedHeap();
            bundle = AvatarAssetBundle.Open(path, out string? error);
            if (bundle is null)
            {
                LW.LogError("AssetBundle not found or invalid: {0}", path);
                LW.LogError("Avatar bundle unreadable ({0}); using the built-in plain avatar", error);
            }
            else
            {
                bundleHeapSizeInBytes = Avatar2Analytics.UsedHeap() - heapBefore;
            }
        }

        LW.Log("Caching bundle resources...");
        AvatarAssetBundle source = bundle ?? Fallback();
        UsesFallback = bundle is null;
        CacheTemplates(source);
        avatarManifest = ReadManifest(source);
        // Without a manifest nothing in the source can be listed, so the whole source is swapped
        // for the fallback. The manifest and the assets it names must come from the same bundle.
        if (avatarManifest is null)
        {
            source = Fallback();
            UsesFallback = true;
            avatarManifest = ReadManifest(source)!;
        }

        assets = source;
        FillCatalogues(source, avatarManifest);
        LW.Log("Bundle resources cached");
    }

    /// <summary>
    /// Packs the plain content into a zip in memory and reads it back through the bundle reader, so
    /// that fallback content takes the same route as a bundle on disk.
    /// </summary>
    private static AvatarAssetBundle Fallback()
    {
        if (fallbackBundle is null)
        {
            using var stream = new MemoryStream(AvatarBundleContent.Plain().ToZip());
            fallbackBundle = AvatarAssetBundle.Read(stream, out _)!;
        }

        return fallbackBundle;
    }

    /// <summary>
    /// Reuses a child of that name if the scene already has one, so no second root is added beside
    /// it.
    /// </summary>
    private SceneNode ChildOrNew(string name)
    {
        if (Transform.Find(name) is { } existing)
        {
            return existing.Node;
        }

        // A builder made by Instance has no template children: give it its own.
        var node = new SceneNode(name);
        node.Transform.SetParent(Transform, keepWorld: false);
        return node;
    }

    /// <summary>
    /// Instantiates the templates under the cache root and switches the copies off. It needs
    /// assetsCacheRoot, so Awake creates the roots first.
    /// </summary>
    private void CacheTemplates(AvatarAssetBundle source)
    {
        objectsCache = source.LoadAllTemplates();
        foreach (SceneNode template in objectsCache)
        {
            SceneNode copy = EngineRuntime.Instantiate(template, assetsCacheRoot!.Transform);
            copy.SetActive(false);
        }
    }

    /// <summary>
    /// Returns null both for a missing text and for one that does not parse, after logging which it
    /// was; the caller chooses the replacement.
    /// </summary>
    private static AvatarAssetsManifest? ReadManifest(AvatarAssetBundle source)
    {
        string name = ASSET_PATH_PREFIX + AvatarAssetsManifest.AVATAR_ASSETS_MANIFEST;
        string? text = source.LoadAsset<string>(name);
        if (text is null)
        {
            LW.LogError("Avatar manifest {0} is missing from the bundle", name);
            return null;
        }

        AvatarAssetsManifest? manifest = AvatarAssetsManifest.Parse(text, out string? error);
        if (manifest is null)
        {
            LW.LogError("Avatar manifest {0} is invalid: {1}", name, error);
        }

        return manifest;
    }

    /// <summary>
    /// Each list is passed with its name for the log and a selector that picks the same list from
    /// the built-in manifest. A new catalogue must name the same list in both places, or its
    /// fallback would hold entries of another kind.
    /// </summary>
    private void FillCatalogues(AvatarAssetBundle source, AvatarAssetsManifest manifest)
    {
        AvatarColors colors = manifest.colors;
        hairColors = Catalogue(source, colors.HAIR, "HAIR", m => m.colors.HAIR);
        skinColors = Catalogue(source, colors.SKIN, "SKIN", m => m.colors.SKIN);
        eyeIrisColors = Catalogue(source, colors.EYE_IRIS, "EYE_IRIS", m => m.colors.EYE_IRIS);
        glassesColors = Catalogue(source, colors.GLASSES, "GLASSES", m => m.colors.GLASSES);
        tshirtColors = Catalogue(source, colors.TSHIRT, "TSHIRT", m => m.colors.TSHIRT);
        lipColors = Catalogue(source, colors.LIP, "LIP", m => m.colors.LIP);
        rootTemplate = Template(source, AvatarBundleContent.RootTemplate);
        bodyTemplate = Template(source, AvatarBundleContent.BodyTemplate);
        headTemplate = Template(source, AvatarBundleContent.HeadTemplate);
        eyeAssets = Catalogue(source, manifest.eyes, "eyes", m => m.eyes);
        eyebrowAssets = Catalogue(source, manifest.eyebrows, "eyebrows", m => m.eyebrows);
        lipUpperAssets = Catalogue(source, manifest.upperLips, "upperLips", m => m.upperLips);
        lipLowerAssets = Catalogue(source, manifest.lowerLips, "lowerLips", m => m.lowerLips);
        hairAssets = Catalogue(source, manifest.hairs, "hairs", m => m.hairs);
        beardAssets = Catalogue(source, manifest.beards, "beards", m => m.beards);
        glassesAssets = Catalogue(source, manifest.glasses, "glasses", m => m.glasses);
        // The pattern matches a null map as well as an empty one. Just the blend groups are
        // replaced; parts and colours read from the bundle stay.
        if (manifest.HeadBlendGroupsMap is not { Count: > 0 })
        {
            LW.LogError("Avatar manifest has no head blend groups; using the built-in plain head's");
            manifest.headBlendGroups = ReadManifest(Fallback())!.headBlendGroups;
            UsesFallback = true;
        }
    }

    /// <summary>
    /// Falls back when no entry survived Init, not when some were skipped: one usable entry out of
    /// ten keeps the bundle's catalogue. Since the container is a struct, the caller must store the
    /// returned value.
    /// </summary>
    private AvatarBuilderAssetContainer Catalogue(AvatarAssetBundle source, AvatarPartDescription[] list, string name,
        Func<AvatarAssetsManifest, AvatarPartDescription[]> fallbackList)
    {
        var container = new AvatarBuilderAssetContainer();
        container.Init(source, list);
        if (container.Length > 0)
        {
            return container;
        }

        LW.LogError("Avatar catalogue \"{0}\" has no usable entry; using the built-in plain one", name);
        AvatarAssetBundle fallback = Fallback();
        // Init builds a new dictionary and index array, so nothing of the failed first attempt
        // remains.
        container.Init(fallback, fallbackList(ReadManifest(fallback)!));
        UsesFallback = true;
        return container;
    }

    /// <summary>
    /// Replaces a single missing template and marks the builder as using fallback, while the other
    /// templates still come from the bundle.
    /// </summary>
    private SceneNode? Template(AvatarAssetBundle source, string name)
    {
        if (source.LoadAsset<SceneNode>(ASSET_PATH_PREFIX + name) is { } template)
        {
            return template;
        }

        LW.LogError("Avatar template {0} is missing; using the built-in plain one", name);
        UsesFallback = true;
        return Fallback().LoadAsset<SceneNode>(ASSET_PATH_PREFIX + name);
    }

    /// <summary>
    /// Reads the group's size from the manifest; a missing manifest, map or group counts as 0
    /// instead of failing.
    /// </summary>
    private int GroupSize(AvatarBlendGroupType group) =>
        avatarManifest?.HeadBlendGroupsMap is { } map && map.TryGetValue(group, out BlendGroup? found) ? found.Size() : 0;

    /// <summary>
    /// Treats the active direct children as avatars, except the cache and globals roots, which must
    /// survive RemoveAllAvatars. Inactive children are left out.
    /// </summary>
    private IEnumerable<Component> FindAvatarRoots()
    {
        var roots = new List<Component>();
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            SceneNode child = Transform.GetChild(i).Node;
            if (child != assetsCacheRoot && child != globalsRoot && child.ActiveInHierarchy)
            {
                roots.Add(child.Transform);
            }
        }

        return roots;
    }

    /// <summary>
    /// The kind is used for the log text alone. Callers must be ready for null, since an unknown id
    /// is not replaced by a default entry.
    /// </summary>
    private static AvatarBuilderAsset? Lookup(AvatarBuilderAssetContainer container, int id, string kind)
    {
        AvatarBuilderAsset? entry = container.Get(id);
        if (entry is null)
        {
            LW.LogError("Could not find a index for the " + kind + " at ID: {0}", id);
        }

        return entry;
    }
}
