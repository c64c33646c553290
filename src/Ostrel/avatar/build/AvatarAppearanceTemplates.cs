/*
 * Connects component names in avatar templates to code that fills those components. Register hands
 * the registry one entry per component type, mostly with a callback that receives the component
 * and its authored fields. The callbacks run later, when a template is built, so Register has to
 * come before that. Many of them pass the component's current value as the fallback, so a field
 * the template leaves out keeps its class default.
 */
using Ostrel.Engine;
using Ostrel.Platform.LipSync;

namespace Ostrel.Avatar;

/// <summary>The appearance controllers the avatar templates name, with the fields authored on them.</summary>
internal static class AvatarAppearanceTemplates
{
    /// <summary>
    /// The names come from nameof, so renaming a controller class also changes the name that
    /// templates must use for it.
    /// </summary>
    public static void Register()
    {
        TemplateComponentRegistry.Register<Animator>(nameof(Animator), (animator, fields) =>
        {
            string? name = fields.String("controller");
            if (name == AvatarAnimatorContent.ControllerName)
            {
                animator.runtimeAnimatorController = AvatarAnimatorContent.FaceController();
            }
            else
            {
                // Nothing is assigned in this case, and a missing name is logged as an empty one.
                LW.LogError("Template animator controller \"{0}\" is unknown; the avatar keeps a neutral face", name ?? "");
            }
        });
        TemplateComponentRegistry.Register<AvatarRootController>(nameof(AvatarRootController), (root, fields) =>
        {
            // These nodes are optional: one the template does not name leaves null here, and any
            // earlier value is overwritten.
            root.headIK = fields.Node("headIK")?.Node;
            root.leftHandIK = fields.Node("leftHandIK")?.Node;
            root.rightHandIK = fields.Node("rightHandIK")?.Node;
            root.lipSyncAudioSrc = fields.Node("lipSyncAudioSrc")?.Node;
            root.ikHandleMesh = fields.Asset<Mesh>("ikHandleMesh");
            root.showLegs = fields.Bool("showLegs");
            root.leanSpineToRoot = fields.Float("leanSpineToRoot");
        });
        TemplateComponentRegistry.Register<AvatarLipSyncController>(nameof(AvatarLipSyncController), (lipSync, fields) =>
        {
            // The current value is the fallback, so the class default survives a missing field.
            lipSync.smoothAmount = fields.Int("smoothAmount", lipSync.smoothAmount);
            lipSync.logEnabled = fields.Bool("logEnabled");
            lipSync.debugKeysEnabled = fields.Bool("debugKeysEnabled");
        });
        // Registered without a callback, like the next one, so no authored fields are applied to
        // it here.
        TemplateComponentRegistry.Register<LipSyncContext>(nameof(LipSyncContext));
        TemplateComponentRegistry.Register<LipSyncMicInput>(nameof(LipSyncMicInput));
        TemplateComponentRegistry.Register<AvatarHeadController>(nameof(AvatarHeadController), (head, fields) =>
        {
            // If the template names no renderer, one that is already set stays in place.
            head.headRenderer = fields.Component<SkinnedMeshRenderer>("headRenderer") ?? head.headRenderer;
            // ToList gives the controller a list of its own.
            head.blendGroupsList = fields.List<BlendGroup>("blendGroupsList").ToList();
            head.maskAmount = fields.Float("maskAmount");
            head.emoteMaskAmount = fields.Float("emoteMaskAmount");
            // The template stores the mode as a number, so renumbering UsageMode would change what
            // existing templates mean.
            head.usageMode = (AvatarHeadController.UsageMode)fields.Int("usageMode");
        });
        TemplateComponentRegistry.Register<AvatarBodyController>(nameof(AvatarBodyController), (body, fields) =>
        {
            body.bodyRenderer = fields.Component<SkinnedMeshRenderer>("bodyRenderer") ?? body.bodyRenderer;
            body.blendGroupsList = fields.List<BlendGroup>("blendGroupsList").ToList();
            body.legsObject = fields.Node("legsObject")?.Node;
            // Needs legsObject, set just above. Without an authored mesh it takes the one on the
            // legs object's skinned renderer, and stays null if there is no such object or
            // renderer.
            body.legsMesh = fields.Asset<Mesh>("legsMesh") ?? body.legsObject?.GetComponent<SkinnedMeshRenderer>()?.SharedMesh;
            // Without a "bones" object the current bones stay. With one, the whole set is
            // replaced, so bones from before are not mixed with the authored ones.
            if (fields.Object("bones") is { } bones)
            {
                body.bones = new AvatarBodyController.Bones
                {
                    head = bones.Node("head"), head_attach = bones.Node("head_attach"), neck_base = bones.Node("neck_base"),
                    top_spine = bones.Node("top_spine"), pelvis = bones.Node("pelvis"), armUpper_L = bones.Node("armUpper_L"),
                    armUpper_R = bones.Node("armUpper_R"), armLower_L = bones.Node("armLower_L"), armLower_R = bones.Node("armLower_R"),
                    hand_L = bones.Node("hand_L"), hand_R = bones.Node("hand_R"),
                };
            }
        });
        TemplateComponentRegistry.Register<AvatarHairController>(nameof(AvatarHairController), (hair, fields) =>
        {
            hair.hairRenderer = fields.Component<SkinnedMeshRenderer>("hairRenderer") ?? hair.hairRenderer;
            hair.noFlip = fields.Bool("noFlip");
        });
        TemplateComponentRegistry.Register<AvatarBeardController>(nameof(AvatarBeardController), (beard, fields) =>
            beard.beardRenderer = fields.Component<SkinnedMeshRenderer>("beardRenderer") ?? beard.beardRenderer);
        TemplateComponentRegistry.Register<AvatarGlassesController>(nameof(AvatarGlassesController), (glasses, fields) =>
            glasses.glassesRenderer = fields.Component<SkinnedMeshRenderer>("glassesRenderer") ?? glasses.glassesRenderer);
        TemplateComponentRegistry.Register<EyeController>(nameof(EyeController), (eye, fields) =>
        {
            eye.eyeID = fields.Int("eyeID");
            eye.eyeName = fields.String("eyeName");
            // An explicit flipOnX wins; otherwise isLeftEye decides. A template with just
            // isLeftEye true flips the eye, and adding flipOnX false stops that.
            eye.flipOnX = fields.Bool("flipOnX", fields.Bool("isLeftEye"));
            eye.usageMode = (EyeController.UsageMode)fields.Int("usageMode");
            eye.emotion = (AvatarAnimationName)fields.Int("emotion");
            eye.eyeIrisTexture = fields.Asset<Texture>("eyeIrisTexture");
            // Passes the lookup itself, not textures, so the eye controller chooses which field
            // names to ask for.
            eye.ReadFlipbooks(fields.Assets<Texture>);
        });
        TemplateComponentRegistry.Register<EyeGazeController>(nameof(EyeGazeController), (gaze, fields) =>
        {
            // Each gaze limit falls back to the value already on the component, so a template can
            // override a single one.
            gaze.halfFieldOfViewX = fields.Float("halfFieldOfViewX", gaze.halfFieldOfViewX);
            gaze.halfFieldOfViewY = fields.Float("halfFieldOfViewY", gaze.halfFieldOfViewY);
            gaze.gazeBeginRange = fields.Float("gazeBeginRange", gaze.gazeBeginRange);
            gaze.gazeEndRange = fields.Float("gazeEndRange", gaze.gazeEndRange);
            gaze.gazeMovementSpeed = fields.Float("gazeMovementSpeed", gaze.gazeMovementSpeed);
        });
        // Follows the eye's pattern, with mode and emotion as numbers and the flipbooks fetched by
        // the controller, but reads no flip flag or iris texture.
        TemplateComponentRegistry.Register<EyebrowController>(nameof(EyebrowController), (eyebrow, fields) =>
        {
            eyebrow.eyebrowID = fields.Int("eyebrowID");
            eyebrow.eyebrowName = fields.String("eyebrowName");
            eyebrow.usageMode = (EyebrowController.UsageMode)fields.Int("usageMode");
            eyebrow.emotion = (AvatarAnimationName)fields.Int("emotion");
            eyebrow.ReadFlipbooks(fields.Assets<Texture>);
        });
    }
}
