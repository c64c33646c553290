/*
 * Drives one eyebrow's material from emotion flipbooks and placement values. Each Update runs
 * UpdateFrame, which links the texture tables if they are missing, lets usageMode decide how
 * currentAnimTextures and animIndex are chosen, then pushes mask, angle, offset, scale and colour
 * to the material. The chosen frame passes between these steps through inherited fields, and
 * previousAnimIndex, written last, lets an unchanged mask be skipped. Head shape weights arrive
 * separately through SetBlendShapeWeight.
 */
using System.Numerics;
using Ostrel.Engine;

namespace Ostrel.Avatar;

/// <summary>
/// One eyebrow: picks the mask frame of the emotion flipbook (from the animator or on its own), writes the brow's
/// placement and colour every frame and mirrors the head's shapes.
/// </summary>
public sealed class EyebrowController : EmotionFlipbookComponent, IAvatarBlendSync
{
    public enum UsageMode
    {
        AnimatorDriven = 0,
        FaceTracker = 1,
        EmotionManual = 2,
        EmotionEnterExitAnimation = 3,
        EmotionEnterLoopExitAnimation = 4,
    }

    public const string ASSETDB_EYEBROWS_ASSETS_PATH = "Assets/Avatar2AssetsSrc/AssetBundleRoot/Eyebrows";
    public const string EyebrowShaderName = "Avatar/Eyebrow";

    private static readonly int MaskTexId = Shader.PropertyToID("_MaskTex");
    private static readonly int UvAngleId = Shader.PropertyToID("_uvAngle");
    private static readonly int UvOffsetAndScaleId = Shader.PropertyToID("_uvOffsetAndScale");
    private static readonly int ColorId = Shader.PropertyToID("_Color");

    /// <summary>
    /// Static, so a change moves every eyebrow that uses this class. It is applied after the
    /// offsets are clamped.
    /// </summary>
    public static Vector2 eyebrowOffsetMultiplier = new(0.2f, 0.15f);

    public SceneNode? syncWithEyebrow;
    public int eyebrowID;
    public string? eyebrowName;
    public Color eyebrowColor = Color.White;
    public SkinnedMeshRenderer? eyebrowRenderer;
    /// <summary>
    /// Result of the last UpdateShaderProperties call: X and Y hold the offset, Z and W the scale.
    /// A value set from outside is overwritten there; change the separate U and V fields instead.
    /// </summary>
    public Vector4 eyebrowOffsetAndScaleVec = new(0f, 0f, 1f, 1f);
    public float eyebrowAngle;
    public float eyebrowOffsetU;
    public float eyebrowOffsetV;
    public float eyebrowScaleU = 1f;
    public float eyebrowScaleV = 1f;
    public AvatarAnimationBlob animRoot;
    /// <summary>
    /// The angle, offsets and scales in here are added to the brow's own in every usage mode; only
    /// the frame index is limited to AnimatorDriven.
    /// </summary>
    public AvatarEyebrowAnimationBlob anim;
    public AvatarAnimationName emotion;
    public UsageMode usageMode;
    public float animationFPS = 30f;
    public bool slowMotion;
    /// <summary>
    /// Position through the whole flipbook, 0 for the first frame and 1 for the last, read only in
    /// the FaceTracker and EmotionManual modes.
    /// </summary>
    public float animationCycle;

    public Material? eyebrowMaterial => PartRenderers.OwnMaterial(this, ref eyebrowRenderer, 0);

    public AvatarBlendPartName GetBlendSyncName() => AvatarBlendPartName.Eyebrows;

    public bool IsBlendShapeValid() => !IsDestroyed && EngineObject.IsAlive(eyebrowRenderer);

    public void SetBlendShapeWeight(IReadOnlyDictionary<AvatarBlendGroupType, BlendGroup> parentMap, AvatarBlendGroupType blendGroupType,
        int blendIndexOffset, float value)
    {
        // A missing or empty group is ignored. Otherwise the weight goes to the group's start plus
        // the offset, so start 12 and offset 3 set shape 15.
        if (parentMap.TryGetValue(blendGroupType, out BlendGroup? group) && group.Size() > 0)
        {
            PartRenderers.SetWeight(eyebrowRenderer, group.startIndex + blendIndexOffset, value);
        }
    }


    public void UpdateUsingAnimator()
    {
        // A loop flag that rounds to 1 selects the loop frames, any other value the enter frames.
        // A missing row becomes an empty book, for which the shader methods leave the mask alone.
        Texture[][]? table = BlendGroupMaps.RoundEven(animRoot.animationInLoop) == 1 ? emotionToLoopTextures : emotionToTextures;
        currentAnimTextures = EmotionTables.Row(table, (int)animRoot.animationName) ?? [];
        animIndex = (int)anim.animationFrameIndex;
    }

    public void UpdateWithoutAnimator()
    {
        // Slow motion runs at a sixth of the speed: 30 frames per second become 5.
        animTimeSec += slowMotion ? Time.DeltaTime / 6f : Time.DeltaTime;
        Texture[]? enter = EmotionTables.Row(emotionToTextures, (int)emotion);
        if (enter is not { Length: > 0 })
        {
            return;
        }

        Texture[]? loop = null;
        if (usageMode == UsageMode.FaceTracker)
        {
            enter = noneTextures;
            if (enter.Length == 0)
            {
                return;
            }
        }
        else if (usageMode != UsageMode.EmotionEnterExitAnimation && EmotionTables.Row(emotionToLoopTextures, (int)emotion) is { Length: > 0 } found)
        {
            loop = found;
        }

        int total = EmotionFlipbook.Total(enter, loop);
        // Cycle modes scale to the last index, so 11 frames at cycle 0.5 give position 5. The
        // other modes count frames from elapsed time: 2 seconds at 30 fps give 60.
        float position = usageMode is UsageMode.FaceTracker or UsageMode.EmotionManual ? (total - 1) * animationCycle : animTimeSec * animationFPS;
        (Texture[] book, int frame) = EmotionFlipbook.At(enter, loop, EmotionFlipbook.Step(position, total));
        currentAnimTextures = book;
        animIndex = frame % book.Length;
    }

    public void UpdateAllShaderProperties()
    {
        UpdateOnceShaderProperties();
        UpdateShaderProperties();
    }

    /// <summary>
    /// Writes the mask even when the frame index has not changed, which UpdateShaderProperties
    /// would skip.
    /// </summary>
    public void UpdateOnceShaderProperties()
    {
        if (eyebrowMaterial is { } material && animIndex >= 0 && animIndex < currentAnimTextures.Length)
        {
            material.SetTexture(MaskTexId, currentAnimTextures[animIndex]);
        }
    }

    public void UpdateShaderProperties()
    {
        if (eyebrowMaterial is not { } material)
        {
            return;
        }

        if (animIndex != previousAnimIndex && animIndex >= 0 && animIndex < currentAnimTextures.Length)
        {
            material.SetTexture(MaskTexId, currentAnimTextures[animIndex]);
        }

        material.SetFloat(UvAngleId, Math.Clamp(eyebrowAngle + anim.eyebrowAngle, -1f, 1f));
        // Offsets are clamped before the multiplier: with the default 0.15, V ends between -0.525
        // and 0.375. Scales are sums too, so a base of 1 with an animated 0 stays 1.
        eyebrowOffsetAndScaleVec = new Vector4(
            Math.Clamp(eyebrowOffsetU + anim.eyebrowOffsetU, -1f, 1f) * eyebrowOffsetMultiplier.X,
            Math.Clamp(eyebrowOffsetV + anim.eyebrowOffsetV, -3.5f, 2.5f) * eyebrowOffsetMultiplier.Y,
            Math.Clamp(eyebrowScaleU + anim.eyebrowScaleU, 0.2f, 2f),
            Math.Clamp(eyebrowScaleV + anim.eyebrowScaleV, 0.2f, 2f));
        material.SetVector(UvOffsetAndScaleId, eyebrowOffsetAndScaleVec);
        material.SetColor(ColorId, eyebrowColor);
    }

    /// <summary>One frame of the brow: flipbook and shader parameters. The root's immediate update runs it too.</summary>
    public void UpdateFrame()
    {
        if (emotionToTextures is null || emotionToLoopTextures is null)
        {
            LinkTexturesToEmotions();
        }

        // FaceTracker takes neither branch: the book and index keep their current values while
        // placement and colour are still written.
        if (usageMode == UsageMode.AnimatorDriven)
        {
            UpdateUsingAnimator();
        }
        else if (usageMode != UsageMode.FaceTracker)
        {
            UpdateWithoutAnimator();
        }

        UpdateShaderProperties();
        // Must follow UpdateShaderProperties, which compares the two indices; set earlier, they
        // would always match and the mask would never change.
        previousAnimIndex = animIndex;
    }

    protected override void Awake()
    {
        eyebrowRenderer = GetComponentInChildren<SkinnedMeshRenderer>(includeInactive: true);
        AvatarShaders.Use(eyebrowRenderer, 0, EyebrowShaderName);
        LinkTexturesToEmotions();
        currentAnimTextures = EmotionTables.Row(emotionToTextures, (int)emotion) ?? [];
    }

    protected override void Update() => UpdateFrame();
}
