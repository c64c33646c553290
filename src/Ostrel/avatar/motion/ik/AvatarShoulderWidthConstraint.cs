/*
 * Shapes the shoulders and spine from two width values. Initialize records the rest position of
 * the left shoulder base and derives how far the hips may stretch; Apply, run on each Update, then
 * moves the shoulder bases and rescales the spine bones. Initialize has to run while the left base
 * is still at rest, because a position that is already shifted would become the new reference.
 * Within Apply the shoulder pass overwrites the spine scales and the hip pass multiplies onto
 * them, so their order matters.
 */
using Ostrel.Avatar;
using System.Numerics;
using Ostrel.Engine;

namespace Ostrel.Avatar.IK;

/// <summary>
/// Turns shoulder and hip width values in [−1, 1] into a sideways shift of the shoulder base bones and scale factors
/// of the spine offset bones; acts only when one of the values changes.
/// </summary>
public sealed class AvatarShoulderWidthConstraint : Component, IAvatarShoulderWidthConstraint
{
    public Transform? shldrBase_L;
    public Transform? shldrWide_L;
    public Transform? shldrNarrow_L;
    public Transform? shldrBase_R;
    public Transform? clavicle_L;
    /// <summary>
    /// Each weight blends a bone's factor with 1: weight 0 leaves the bone unaffected, weight 1
    /// applies the factor in full. By default the hips act most on spine0 and fade out toward
    /// spine3.
    /// </summary>
    public float spine0ShldrWeight;
    public float spine1ShldrWeight = 0.3f;
    public float spine2ShldrWeight = 0.5f;
    public float spine3ShldrWeight;
    public float spine0HipsWeight = 1f;
    public float spine1HipsWeight = 0.5f;
    public float spine2HipsWeight = 0.1f;
    public float spine3HipsWeight;
    public Transform? spine0;
    public Transform? spine1;
    public Transform? spine2;
    public Transform? spine3;
    public float shoulderWidth { get; set; }
    public float hipsWidth { get; set; }
    /// <summary>
    /// Both previous values start at 0, like the widths, so no bone is touched until a width first
    /// leaves 0.
    /// </summary>
    public float prevShoulderWidth;
    public float prevHipsWidth;
    public bool initialized;
    public Vector3 shldrBaseDefaultLocalPos;
    public float hipWideStretchMax = 1f;
    public float hipNarrowStretchMax = 1f;

    protected override void Start()
    {
        if (!initialized)
        {
            Initialize();
        }
    }

    public void Initialize()
    {
        // Returning before the flag is set lets a later call try again once the bone exists.
        if (!IKMath.Alive(shldrBase_L))
        {
            return;
        }

        shldrBaseDefaultLocalPos = shldrBase_L.LocalPosition;
        // The stretch limits are ratios of depth in spine3's space: a base at 0.10 and a wide
        // marker at 0.12 give 1.2.
        float baseZ = ZInSpine3(shldrBase_L);
        // A base on spine3's own plane has no depth to compare with; the hips then keep their modelled width.
        hipWideStretchMax = baseZ != 0f && IKMath.Alive(shldrWide_L) ? ZInSpine3(shldrWide_L) / baseZ : 1f;
        hipNarrowStretchMax = baseZ != 0f && IKMath.Alive(shldrNarrow_L) ? ZInSpine3(shldrNarrow_L) / baseZ : 1f;
        initialized = true;
    }

    protected override void Update() => Apply();

    /// <summary>One per-frame update.</summary>
    public void Apply()
    {
        if (shoulderWidth == prevShoulderWidth && hipsWidth == prevHipsWidth)
        {
            return;
        }

        prevShoulderWidth = shoulderWidth;
        prevHipsWidth = hipsWidth;
        if (!IKMath.Alive(shldrWide_L) || !IKMath.Alive(shldrBase_L))
        {
            return;
        }

        float s = shoulderWidth;
        float d = shldrBaseDefaultLocalPos.X;
        // Blends linearly from the rest X to the wide marker for positive s and to the narrow
        // marker for negative s. With rest 0.10, wide 0.14 and narrow 0.08, s = 0.5 gives 0.12 and
        // s = −0.5 gives 0.09.
        float x = s >= 0f
            ? s * shldrWide_L.LocalPosition.X + (1f - s) * d
            : (s + 1f) * d - s * (IKMath.Alive(shldrNarrow_L) ? shldrNarrow_L.LocalPosition.X : d);
        shldrBase_L.LocalPosition = shldrBase_L.LocalPosition with { X = x };
        if (IKMath.Alive(shldrBase_R))
        {
            // The right base mirrors the left one's X and keeps its own Y and Z.
            shldrBase_R.LocalPosition = shldrBase_R.LocalPosition with { X = -x };
        }

        float clavicleZ = IKMath.Alive(clavicle_L) ? clavicle_L.LocalPosition.Z : 0f;
        float denominator = d - clavicleZ;
        // At rest width x equals d and t is 1, which leaves the spine unscaled. With d 0.10,
        // clavicleZ 0.02 and x 0.12, t is 1.25.
        float t = denominator != 0f ? (x - clavicleZ) / denominator : 1f;

        // Y and Z are set outright here, which clears the hip factors of the previous change;
        // without that, ScaleHips would compound them.
        SetShoulderScale(spine0, Weighted(t, spine0ShldrWeight * 0.4f), Weighted(t, spine0ShldrWeight));
        float upperY = Weighted(t, spine0ShldrWeight / 0.4f);
        SetShoulderScale(spine1, upperY, Weighted(t, spine1ShldrWeight));
        SetShoulderScale(spine2, upperY, Weighted(t, spine2ShldrWeight));
        SetShoulderScale(spine3, upperY, Weighted(t, spine3ShldrWeight));

        float h = hipsWidth;
        // Same two-sided blend, starting from 1: h = −0.5 with a narrow stretch of 0.8 gives 0.5 +
        // 0.4 = 0.9.
        float hip = h >= 0f ? (1f - h) + h * hipWideStretchMax : (h + 1f) - h * hipNarrowStretchMax;
        ScaleHips(spine0, hip, spine0HipsWeight);
        ScaleHips(spine1, hip, spine1HipsWeight);
        ScaleHips(spine2, hip, spine2HipsWeight);
        ScaleHips(spine3, hip, spine3HipsWeight);
    }

    /// <summary>
    /// A value of 1.25 at weight 0.3 gives 0.375 + 0.7 = 1.075.
    /// </summary>
    private static float Weighted(float value, float weight) => value * weight + (1f - weight);

    private static void SetShoulderScale(Transform? bone, float y, float z)
    {
        if (IKMath.Alive(bone))
        {
            bone.LocalScale = new Vector3(bone.LocalScale.X, y, z);
        }
    }

    private static void ScaleHips(Transform? bone, float hip, float weight)
    {
        if (IKMath.Alive(bone))
        {
            Vector3 scale = bone.LocalScale;
            bone.LocalScale = new Vector3(scale.X, scale.Y * Weighted(hip, weight * 0.4f), scale.Z * Weighted(hip, weight));
        }
    }

    /// <summary>
    /// Without a live spine3 the depth falls back to world Z.
    /// </summary>
    private float ZInSpine3(Transform bone) => IKMath.Alive(spine3) ? spine3.InverseTransformPoint(bone.Position).Z : bone.Position.Z;
}
