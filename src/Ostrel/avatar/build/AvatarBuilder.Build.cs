/*
 * Builds a whole avatar in one call and swaps single parts on an existing one. Build clones the
 * root, body and head templates, registers the builder as the root's partSwapper, then sets the
 * part ids and has the root apply them through the InternalSwap methods. Apart from the lips,
 * which are only textures, a swap destroys the old part, hangs the new one on the head bone with
 * Place and joins it to the head's blend shapes with Sync. Rig building, an immediate update and
 * the caller's callback follow in that order.
 */
using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Ostrel.Engine;

namespace Ostrel.Avatar;

/// <summary>The build sequence: an avatar from a description, and the part swaps the root controller asks for.</summary>
public sealed partial class AvatarBuilder
{
    public delegate void OnAvatarCreatedCb(SceneNode root, AvatarRootController rootController);

    public bool addLipSync = true;
    public bool addTracking;
    public SceneNode? trackedHMD;
    public SceneNode? trackedLeftHand;
    public SceneNode? trackedRightHand;

    /// <summary>Build one random avatar when the builder starts (off unless a scene's author sets it).</summary>
    public bool spawnAvatarOnPlay;

    private static OnAvatarCreatedCb? spawnCallback;

    /// <summary>The motion layer's rig building; set by the composition root.</summary>
    public static IAvatarRigBuilder? RigBuilder { get; set; }

    /// <summary>
    /// The whole build, callback included, finishes before this returns; the routine started
    /// afterwards only waits a frame. A null description is replaced by a random one. Without
    /// assets the callback is not called, so a caller must not wait for it.
    /// </summary>
    public void BuildAvatarAsync(AvatarDescription? avatarDesc, Vector3 position, OnAvatarCreatedCb? callback)
    {
        if (!HasAssets)
        {
            LW.LogError("Avatar2 AssetBundle is not loaded! Bundle is only loaded during play mode.");
            return;
        }

        Build(avatarDesc ?? GetRandomAvatarDesc(), position, callback);
        StartRoutine(WaitOneFrame());
    }

    /// <summary>
    /// Lips are textures on the head's controller, so nothing is destroyed or placed here. Both ids
    /// are stored even when there is no head to take the textures.
    /// </summary>
    public void InternalSwapAvatarLips(AvatarRootController root, int lipUpperID, int lipLowerID)
    {
        (root.lipLowerID, root.lipUpperID) = (lipLowerID, lipUpperID);
        Texture? Lip(AvatarBuilderAsset? entry, int count, string side)
        {
            // An id without an entry counts as index 0, which stands for no lip texture. With a
            // count of 5, index 7 is logged, set to 0 and so also gives null.
            int index = entry?.index ?? 0;
            if (index < 0 || index >= count)
            {
                LW.LogError("Invalid " + side + " lip \"{0}\" from range [0, {1})", index, count);
                index = 0;
            }

            // An index above 0 can only have come from an entry, so entry is not null where its
            // property is read.
            return index <= 0 ? null : entry!.GetProperty<Texture2D>(AvatarBuilderAsset.PROP_KEY_LIP_TEXTURE);
        }

        if (root.headController is { } head)
        {
            head.upperLipTexture = Lip(GetLipUpper(lipUpperID), GetLipUpperCount(), "upper");
            head.lowerLipTexture = Lip(GetLipLower(lipLowerID), GetLipLowerCount(), "lower");
        }

        root.InvalidHeadBodyMaterial();
    }

    /// <summary>
    /// The old eyes are removed before the id is looked up, so an id without an entry leaves the
    /// avatar with no eyes, and nothing is logged.
    /// </summary>
    public void InternalSwapAvatarEyes(AvatarRootController root)
    {
        DestroyPart(root.leftEyeController);
        DestroyPart(root.rightEyeController);
        (root.leftEyeController, root.rightEyeController) = (null, null);
        AvatarBuilderAsset? entry = GetEye(root.eyeID);
        if (entry is null)
        {
            return;
        }

        if (entry.index < 0 || entry.index >= GetEyesCount())
        {
            LW.LogError("Error creating eye \"{0}\" from range [0, {1})", entry.index, GetEyesCount());
            root.eyeIndex = 0;
        }

        SceneNode? left = Place<EyeController>(root, entry.GetProperty<SceneNode>(AvatarBuilderAsset.PROP_KEY_LEFT_EYE_TEMPLATE), "eye");
        SceneNode? right = Place<EyeController>(root, entry.GetProperty<SceneNode>(AvatarBuilderAsset.PROP_KEY_RIGHT_EYE_TEMPLATE), "eye");
        root.leftEyeController = left?.GetComponent<EyeController>();
        root.rightEyeController = right?.GetComponent<EyeController>();
        bool sclera = entry.GetProperty<bool>(AvatarBuilderAsset.PROP_KEY_EYE_SHOW_SCLERA);
        if (root.leftEyeController is { } l)
        {
            // The link runs one way, from the left eye to the right eye's node, so both must be
            // placed before it is set. It is null when the right eye could not be placed.
            l.syncWithEye = right;
            l.showSclera = sclera;
            Sync(root, l);
        }

        if (root.rightEyeController is { } r)
        {
            r.showSclera = sclera;
            Sync(root, r);
        }

        root.InvalidateEyeMaterial();
    }

    /// <summary>
    /// Follows the same course as the eyes: an id without an entry takes the old eyebrows off and
    /// places none.
    /// </summary>
    public void InternalSwapAvatarEyebrows(AvatarRootController root)
    {
        DestroyPart(root.leftEyebrowController);
        DestroyPart(root.rightEyebrowController);
        (root.leftEyebrowController, root.rightEyebrowController) = (null, null);
        AvatarBuilderAsset? entry = GetEyebrow(root.eyebrowID);
        if (entry is null)
        {
            return;
        }

        if (entry.index < 0 || entry.index >= GetEyebrowsCount())
        {
            LW.LogError("Error creating eyebrow \"{0}\" from range [0, {1})", entry.index, GetEyebrowsCount());
            root.eyebrowIndex = 0;
        }

        // The two sides are placed independently; if one template is unusable, Place logs it and
        // the other side still appears.
        SceneNode? left = Place<EyebrowController>(root, entry.GetProperty<SceneNode>(AvatarBuilderAsset.PROP_KEY_LEFT_EYEBROW_TEMPLATE), "eyebrow");
        SceneNode? right = Place<EyebrowController>(root, entry.GetProperty<SceneNode>(AvatarBuilderAsset.PROP_KEY_RIGHT_EYEBROW_TEMPLATE), "eyebrow");
        root.leftEyebrowController = left?.GetComponent<EyebrowController>();
        root.rightEyebrowController = right?.GetComponent<EyebrowController>();
        if (root.leftEyebrowController is { } l)
        {
            l.syncWithEyebrow = right;
            Sync(root, l);
        }

        if (root.rightEyebrowController is { } r)
        {
            Sync(root, r);
        }

        root.InvalidateEyebrowMaterial();
    }

    public void InternalSwapAvatarHairs(AvatarRootController root)
    {
        DestroyPart(root.hairController);
        root.hairController = null;
        AvatarBuilderAsset? entry = hairAssets.Get(root.hairID);
        if (entry is null)
        {
            LW.LogError("Invalid hair ID {0}", root.hairID);
            return;
        }

        // An entry without a template is a valid choice: no hair node is placed, but the head
        // still takes the entry's stubble texture below.
        SceneNode? hair = entry.template is null ? null : Place<AvatarHairController>(root, entry.template, "hair");
        if (hair is not null)
        {
            root.hairController = hair.GetComponent<AvatarHairController>();
            if (root.hairController is { } controller)
            {
                Sync(root, controller);
            }

            root.InvalidHairMaterial();
            // Build sets bodyController before it applies the hair id, so hair can be wired during
            // a first build too. Without a body or a RigBuilder the hair stays on the head bone
            // unwired.
            if (root.bodyController is { } body)
            {
                RigBuilder?.WireHair(hair, body);
            }
        }

        if (root.headController is { } head)
        {
            head.hairStubbleTexture = entry.GetProperty<Texture2D>(AvatarBuilderAsset.PROP_KEY_STUBBLE);
        }

        // The stubble belongs to the head's controller, so the head material is invalidated even
        // when no hair node was placed.
        root.InvalidHeadBodyMaterial();
    }

    /// <summary>
    /// Removes the old beard before the lookup, so an unknown id is logged and leaves the avatar
    /// without one. An entry with no template changes only the stubble.
    /// </summary>
    public void InternalSwapAvatarBeard(AvatarRootController root)
    {
        DestroyPart(root.beardController);
        root.beardController = null;
        AvatarBuilderAsset? entry = beardAssets.Get(root.beardID);
        if (entry is null)
        {
            LW.LogError("Invalid beard ID {0}", root.beardID);
            return;
        }

        SceneNode? beard = entry.template is null ? null : Place<AvatarBeardController>(root, entry.template, "beard");
        if (beard?.GetComponent<AvatarBeardController>() is { } controller)
        {
            root.beardController = controller;
            Sync(root, controller);
            // Invalidated only when a beard was placed, whereas the head material below is
            // invalidated for every entry found.
            root.InvalidateBeardMaterial();
        }

        if (root.headController is { } head)
        {
            head.beardStubbleTexture = entry.GetProperty<Texture2D>(AvatarBuilderAsset.PROP_KEY_STUBBLE);
        }

        root.InvalidHeadBodyMaterial();
    }

    /// <summary>
    /// Glasses have no texture on the head, so the head material is left alone. An entry without a
    /// template simply takes the glasses off.
    /// </summary>
    public void InternalSwapAvatarGlasses(AvatarRootController root)
    {
        DestroyPart(root.glassesController);
        root.glassesController = null;
        AvatarBuilderAsset? entry = glassesAssets.Get(root.glassesID);
        if (entry is null)
        {
            LW.LogError("Invalid glasses ID {0}", root.glassesID);
            return;
        }

        if (entry.template is not null && Place<AvatarGlassesController>(root, entry.template, "glasses")?.GetComponent<AvatarGlassesController>() is { } controller)
        {
            root.glassesController = controller;
            Sync(root, controller);
            root.InvalidateGlassesMaterial();
        }
    }

    protected override void Start()
    {
        if (spawnAvatarOnPlay)
        {
            // Created once and shared through the static field; it switches a new avatar's lip
            // sync to the microphone when its build ends.
            spawnCallback ??= (_, controller) => controller.SetLipSyncAudioInput(AvatarRootController.LipSyncAudioSource.Microphone);
            // The build goes through Instance, so the avatar is made with that builder's settings
            // and below its node.
            Instance.BuildAvatarAsync(null, Vector3.Zero, spawnCallback);
        }
    }

    private static IEnumerator WaitOneFrame()
    {
        yield return null;
    }

    /// <summary>
    /// The templates are used without a null check, so they must be loaded before this is called;
    /// BuildAvatarAsync tests HasAssets first.
    /// </summary>
    private void Build(AvatarDescription desc, Vector3 position, OnAvatarCreatedCb? callback)
    {
        var watch = Stopwatch.StartNew();
        // Returns the ticks since the previous lap and restarts the watch, so each value covers
        // one step and the total has to be summed at the end.
        long Lap()
        {
            long ticks = watch.ElapsedTicks;
            watch.Restart();
            return ticks;
        }

        SceneNode avatar = EngineRuntime.Instantiate(rootTemplate!, null);
        avatar.Transform.SetParent(Transform, keepWorld: true);
        avatar.SetActive(true);
        // Without its controller the clone is useless, so it is destroyed again; the callback is
        // not called in this case.
        if (avatar.GetComponent<AvatarRootController>() is not { } root)
        {
            LW.LogError("Avatar root template {0} has no AvatarRootController; no avatar is built", rootTemplate!.Name);
            EngineRuntime.Destroy(avatar);
            return;
        }

        // Must be set before the first ApplyPartSwap below, because the root reaches this
        // builder's swap methods through it.
        root.partSwapper = this;
        root.SetAvatarDescription(desc);

        // The root keeps a validated copy; the part ids come from it, not from the caller's object.
        desc = root.storedAvatarDescription!;
        SceneNode body = EngineRuntime.Instantiate(bodyTemplate!, null);
        body.Transform.SetParent(avatar.Transform, keepWorld: true);
        // The position is applied to the body, relative to the avatar node, which itself is not
        // moved.
        body.Transform.LocalPosition = position;
        body.SetActive(true);
        root.headBone = AvatarHelper.GetHeadAttachBone(body.Transform, AvatarHelper.SkeletonHeadAttachBone.Head, false);
        root.bodyController = body.GetComponent<AvatarBodyController>();
        // Minus one lies outside the valid range [0, count), so no index names a part until the
        // ids are applied.
        root.eyeIndex = root.eyebrowIndex = root.hairIndex = root.beardIndex = root.glassesIndex = root.lipUpperIndex = root.lipLowerIndex = -1;
        long bodyTicks = Lap();

        SceneNode head = EngineRuntime.Instantiate(headTemplate!, null);
        head.Transform.SetParent(avatar.Transform, keepWorld: true);
        head.SetActive(true);
        root.headController = head.GetComponent<AvatarHeadController>();
        root.eyeGazeController = head.GetComponent<EyeGazeController>();
        head.GetComponentInChildren<SkinBoneNames>()?.BindTo(body.Transform);
        // With keepWorld false the head takes its place relative to the bone instead of keeping
        // its world pose. If no head bone was found it hangs on the body itself.
        head.Transform.SetParent(root.headBone ?? body.Transform, keepWorld: false);
        long headTicks = Lap();

        (root.lipUpperID, root.lipLowerID) = (desc.lipUpperID, desc.lipLowerID);
        // The parts are applied one group at a time so that each gets its own lap. headBone and
        // headController must be set by now, since parts are hung on the one and synced with the
        // other.
        root.ApplyPartSwap();
        long lipsTicks = Lap();
        root.eyeID = desc.eyeID;
        root.ApplyPartSwap();
        long eyesTicks = Lap();
        root.eyebrowID = desc.eyebrowID;
        root.ApplyPartSwap();
        long browsTicks = Lap();
        root.hairID = desc.hairID;
        root.ApplyPartSwap();
        long hairTicks = Lap();
        root.beardID = desc.beardID;
        root.ApplyPartSwap();
        long beardTicks = Lap();
        root.glassesID = desc.glassesID;
        root.ApplyPartSwap();
        long glassesTicks = Lap();

        root.lipSyncController = head.GetComponent<AvatarLipSyncController>();
        // With addLipSync off, the audio node and the controller keep the state their templates
        // gave them.
        if (addLipSync)
        {
            root.lipSyncAudioSrc?.SetActive(true);
            if (root.lipSyncController is { } lipSync)
            {
                lipSync.Enabled = true;
            }
        }

        long lipSyncTicks = Lap();
        // Without a RigBuilder the avatar is finished with no IK, collisions or tracking, whatever
        // addTracking says.
        if (RigBuilder is { } rig)
        {
            rig.BuildAvatarIK(body, root.headIK, root.leftHandIK, root.rightHandIK);
            rig.BuildCollisions(avatar);
            if (addTracking)
            {
                // Tracked nodes and IK targets may be unset and are then passed as null, so a rig
                // builder has to accept null for them.
                rig.AddTrackingConstraint(avatar, "HMD", trackedHMD?.Transform, root.headIK?.Transform, new Vector3(0f, 0.06f, 0f), new Vector3(0f, 90f, -90f));
                rig.AddTrackingConstraint(avatar, "LeftHand", trackedLeftHand?.Transform, root.leftHandIK?.Transform, null, new Vector3(110f, -85f, -5f));
                rig.AddTrackingConstraint(avatar, "RightHand", trackedRightHand?.Transform, root.rightHandIK?.Transform, null, new Vector3(-70f, 85f, -5f));
            }
        }

        long ikTicks = Lap();
        // Runs the root's update at once, so the callback receives an avatar with its modifiers
        // applied instead of one that waits for the next frame.
        root.UpdateNow();
        long updateTicks = Lap();
        watch.Stop();

        // Measured after the watch has stopped, so this slow walk is not in the timings. The head
        // already hangs below the body here.
        AvatarHelper.SceneNodeMemoryInfo memory = AvatarHelper.GetMemoryInfoSlow(body);
        long total = updateTicks + bodyTicks + ikTicks + headTicks + lipsTicks + eyesTicks + browsTicks + hairTicks + beardTicks + glassesTicks + lipSyncTicks;
        static double Ms(long ticks) => AvatarHelper.TicksToTimeMs(ticks);
        LW.Log("CreateAvatarAsync: {0:F2}ms - body {1:F2}ms, IK {2:F2}ms, head {3:F2}ms, lips {4:F2}ms, eyes {5:F2}ms, brows {6:F2}ms, hair {7:F2}ms, beard {8:F2}ms, glasses {9:F2}, lipsync {10:F2}ms",
            Ms(total), Ms(bodyTicks), Ms(ikTicks), Ms(headTicks), Ms(lipsTicks), Ms(eyesTicks), Ms(browsTicks), Ms(hairTicks), Ms(beardTicks),
            Ms(glassesTicks), Ms(lipSyncTicks));
        LW.Log("CreateAvatarAsync: {0:F2}MB - texture {1:F2}MB, shader {2:F2}MB, mesh {3:F2}MB",
            AvatarHelper.BytesToMB(memory.totalSizeInBytes), AvatarHelper.BytesToMB(memory.textureSizeEditorOnly),
            AvatarHelper.BytesToMB(memory.shaderSize), AvatarHelper.BytesToMB(memory.meshSize));
        // Comes last, so the callback may use or change the finished avatar; it runs inside the
        // BuildAvatarAsync call.
        callback?.Invoke(avatar, root);
    }

    /// <summary>The part placed on the head bone, or null (logged) when its template is missing or lacks its controller.</summary>
    private static SceneNode? Place<T>(AvatarRootController root, SceneNode? template, string kind) where T : Component
    {
        if (template is null)
        {
            LW.LogError("Error creating {0}: no template", kind);
            return null;
        }

        // The template is checked before it is cloned, so a failure leaves no node to clean up.
        if (template.GetComponent<T>() is null)
        {
            LW.LogError("Error creating {0}: template {1} has no {2}; the part is left out", kind, template.Name, typeof(T).Name);
            return null;
        }

        SceneNode part = EngineRuntime.Instantiate(template, null);
        // Without a head bone the part hangs on the root. It takes its pose relative to that
        // parent, so templates must be authored in the head bone's space.
        part.Transform.SetParent(root.headBone ?? root.Transform, keepWorld: false);
        part.Layer = root.Node.Layer;
        // Activated last, so code that runs on activation finds the parent and layer already set.
        part.SetActive(true);
        return part;
    }

    /// <summary>
    /// Registers the part first and then has the head update its shapes, so a part swapped in later
    /// takes on the current face and not a neutral one. Without a head controller nothing is
    /// synced.
    /// </summary>
    private static void Sync(AvatarRootController root, IAvatarBlendSync part)
    {
        if (root.headController is { } head)
        {
            head.AddBlendShapeSync(part);
            head.UpdateUniqueAndModifierBlendShapes();
        }
    }

    /// <summary>
    /// Destroys the part's whole node, not just the controller. The check lets callers pass a part
    /// that is null or already destroyed; they must clear their own reference afterwards.
    /// </summary>
    private static void DestroyPart(Component? part)
    {
        if (part is not null && !part.IsDestroyed)
        {
            EngineRuntime.Destroy(part.Node);
        }
    }
}
