/*
 * Holds position, scale, rotation, anchors, size and pivot as plain values, so that they can be
 * compared, blended and handed on apart from the engine's RectTransform. CopyFromRectTransform
 * reads a live transform and FillRectTransform writes the masked parts back, skipping values that
 * are already close enough. Lerp blends two records into this one for transitions between them,
 * and CopyLayoutFrom lets new props inherit the last layout result through
 * KlintUIPropsUpdater.KeepComputedLayout. The sibling order in zOrdering stands apart: only
 * CopyFrom and FillRectTransform deal with it.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Ostrel.Engine;

namespace Ostrel.UI.Core;

/// <summary>Where an element's scene node sits and how large it is, in the terms of the engine's rect transforms.</summary>
public class KlintUIRectTransform
{
    /// <summary>
    /// Each part is one bit, so masks combine with |: SCALE | SIZE_DELTA is 66 and touches just
    /// those two.
    /// </summary>
    [Flags]
    public enum TransformMask
    {
        NONE = 0,
        POSITION = 1,
        SCALE = 2,
        ROTATION = 4,
        ANCHORED_POSITION_3D = 8,
        ANCHOR_MIN = 16,
        ANCHOR_MAX = 32,
        SIZE_DELTA = 64,
        PIVOT = 128,
        SIBLING = 256,
        /// <summary>
        /// The sum of the nine bits, 1 + 2 + ... + 256. A further flag would start at 512 and has
        /// to be added here by hand.
        /// </summary>
        ALL = 511,
        /// <summary>
        /// ALL without SIBLING (511 - 256), so a fill with this mask leaves the sibling order as it
        /// is.
        /// </summary>
        LAYOUT = 255,
    }

    /// <summary>
    /// Applies unless the props say otherwise; an element that should take no space must set zero
    /// explicitly, as the modal container does.
    /// </summary>
    public static readonly Vector2 DEFAULT_SIZE_DELTA = new(100, 100);
    /// <summary>
    /// Shared by both anchors and the pivot, so a fresh record has its two anchors on the same
    /// point.
    /// </summary>
    public static readonly Vector2 DEFAULT_ANCHOR = new(0.5f, 0.5f);

    public Vector3 localPosition = Vector3.Zero;
    public Vector3 localScale = Vector3.One;
    public Quaternion localRotation = Quaternion.Identity;
    public Vector3 anchoredPosition3D = Vector3.Zero;
    public Vector2 anchorMin = DEFAULT_ANCHOR;
    public Vector2 anchorMax = DEFAULT_ANCHOR;
    public Vector2 sizeDelta = DEFAULT_SIZE_DELTA;
    public Vector2 pivot = DEFAULT_ANCHOR;
    /// <summary>
    /// Null means no opinion on sibling order; 0 is a real index, which is why the fill tests
    /// HasValue.
    /// </summary>
    public int? zOrdering;

    public KlintUIRectTransform()
    {
    }

    public KlintUIRectTransform(KlintUIRectTransform copy)
    {
        CopyFrom(copy);
    }

    public KlintUIRectTransform(RectTransform rect)
    {
        CopyFromRectTransform(rect);
    }

    /// <summary>
    /// The fields are all value types, so the two records are independent afterwards. A new field
    /// needs a line here and in the other methods that go through the fields one by one.
    /// </summary>
    public void CopyFrom(KlintUIRectTransform copy)
    {
        localPosition = copy.localPosition;
        localScale = copy.localScale;
        localRotation = copy.localRotation;
        anchoredPosition3D = copy.anchoredPosition3D;
        anchorMin = copy.anchorMin;
        anchorMax = copy.anchorMax;
        sizeDelta = copy.sizeDelta;
        pivot = copy.pivot;
        zOrdering = copy.zOrdering;
    }

    /// <summary>
    /// Leaves zOrdering untouched: a record constructed from a live transform has null there, and
    /// filling it back does not reorder siblings.
    /// </summary>
    public void CopyFromRectTransform(RectTransform src)
    {
        localPosition = src.LocalPosition;
        localScale = src.LocalScale;
        localRotation = src.LocalRotation;
        anchoredPosition3D = src.AnchoredPosition3D;
        anchorMin = src.AnchorMin;
        anchorMax = src.AnchorMax;
        sizeDelta = src.SizeDelta;
        pivot = src.Pivot;
    }

    /// <summary>Writes the selected parts onto the rect transform, each only when it differs.</summary>
    public void FillRectTransform(RectTransform dest, TransformMask transformMask)
    {
        if ((transformMask & TransformMask.SCALE) != 0 && !EngineMath.Approximately(dest.LocalScale, localScale))
        {
            dest.LocalScale = localScale;
        }
        if ((transformMask & TransformMask.ROTATION) != 0 && !EngineMath.Approximately(dest.LocalRotation, localRotation))
        {
            dest.LocalRotation = localRotation;
        }
        if ((transformMask & TransformMask.ANCHOR_MIN) != 0 && !EngineMath.Approximately(dest.AnchorMin, anchorMin))
        {
            dest.AnchorMin = anchorMin;
        }
        if ((transformMask & TransformMask.ANCHOR_MAX) != 0 && !EngineMath.Approximately(dest.AnchorMax, anchorMax))
        {
            dest.AnchorMax = anchorMax;
        }
        if ((transformMask & TransformMask.SIZE_DELTA) != 0 && !EngineMath.Approximately(dest.SizeDelta, sizeDelta))
        {
            dest.SizeDelta = sizeDelta;
        }
        if ((transformMask & TransformMask.PIVOT) != 0 && !EngineMath.Approximately(dest.Pivot, pivot))
        {
            dest.Pivot = pivot;
        }
        // Both positions follow anchors, size and pivot, so they are compared with the transform
        // as those writes left it. The anchored position comes after the local one and has the
        // last word when both are selected.
        if ((transformMask & TransformMask.POSITION) != 0 && !EngineMath.Approximately(dest.LocalPosition, localPosition))
        {
            dest.LocalPosition = localPosition;
        }
        if ((transformMask & TransformMask.ANCHORED_POSITION_3D) != 0
            && !EngineMath.Approximately(dest.AnchoredPosition3D, anchoredPosition3D))
        {
            dest.AnchoredPosition3D = anchoredPosition3D;
        }
        if ((transformMask & TransformMask.SIBLING) != 0 && zOrdering.HasValue && dest.SiblingIndex != zOrdering.Value)
        {
            dest.SetSiblingIndex(zOrdering.Value);
        }
    }

    /// <summary>
    /// Ignores zOrdering: two records that differ only in sibling order count as the same. The
    /// other eight values must all match approximately.
    /// </summary>
    public bool IsSame(KlintUIRectTransform other) =>
        IsSame(other.localPosition, other.localScale, other.localRotation, other.anchoredPosition3D, other.anchorMin,
            other.anchorMax, other.sizeDelta, other.pivot);

    public bool IsSame(RectTransform rect) =>
        IsSame(rect.LocalPosition, rect.LocalScale, rect.LocalRotation, rect.AnchoredPosition3D, rect.AnchorMin,
            rect.AnchorMax, rect.SizeDelta, rect.Pivot);

    private bool IsSame(Vector3 otherPosition, Vector3 otherScale, Quaternion otherRotation, Vector3 otherAnchoredPosition3D,
        Vector2 otherAnchorMin, Vector2 otherAnchorMax, Vector2 otherSizeDelta, Vector2 otherPivot) =>
        EngineMath.Approximately(localPosition, otherPosition)
        && EngineMath.Approximately(localScale, otherScale)
        && EngineMath.Approximately(localRotation, otherRotation)
        && EngineMath.Approximately(anchoredPosition3D, otherAnchoredPosition3D)
        && EngineMath.Approximately(anchorMin, otherAnchorMin)
        && EngineMath.Approximately(anchorMax, otherAnchorMax)
        && EngineMath.Approximately(sizeDelta, otherSizeDelta)
        && EngineMath.Approximately(pivot, otherPivot);

    /// <summary>
    /// Moves every field on which A and B disagree to its point between them at <paramref name="t"/> (clamped);
    /// fields on which they agree keep this record's own value.
    /// </summary>
    public void Lerp(KlintUIRectTransform rectA, KlintUIRectTransform rectB, float t)
    {
        // Both checks precede the first write, so a null argument leaves this record unchanged.
        ArgumentNullException.ThrowIfNull(rectA);
        ArgumentNullException.ThrowIfNull(rectB);
        if (!EngineMath.Approximately(rectA.localScale, rectB.localScale))
        {
            localScale = EngineMath.Lerp(rectA.localScale, rectB.localScale, t);
        }
        // Rotations are blended as Euler angles, axis by axis, and then turned back into a
        // quaternion, which can take another path than a quaternion slerp.
        var eulerA = EngineMath.QuaternionToEuler(rectA.localRotation);
        var eulerB = EngineMath.QuaternionToEuler(rectB.localRotation);
        if (!EngineMath.Approximately(eulerA, eulerB))
        {
            localRotation = EngineMath.EulerToQuaternion(LerpEulerAngles(eulerA, eulerB, t));
        }
        if (!EngineMath.Approximately(rectA.anchorMin, rectB.anchorMin))
        {
            anchorMin = EngineMath.Lerp(rectA.anchorMin, rectB.anchorMin, t);
        }
        if (!EngineMath.Approximately(rectA.anchorMax, rectB.anchorMax))
        {
            anchorMax = EngineMath.Lerp(rectA.anchorMax, rectB.anchorMax, t);
        }
        if (!EngineMath.Approximately(rectA.sizeDelta, rectB.sizeDelta))
        {
            sizeDelta = EngineMath.Lerp(rectA.sizeDelta, rectB.sizeDelta, t);
        }
        if (!EngineMath.Approximately(rectA.pivot, rectB.pivot))
        {
            pivot = EngineMath.Lerp(rectA.pivot, rectB.pivot, t);
        }
        // The local and the anchored position are blended independently; neither is derived from
        // the other here.
        if (!EngineMath.Approximately(rectA.localPosition, rectB.localPosition))
        {
            localPosition = EngineMath.Lerp(rectA.localPosition, rectB.localPosition, t);
        }
        if (!EngineMath.Approximately(rectA.anchoredPosition3D, rectB.anchoredPosition3D))
        {
            anchoredPosition3D = EngineMath.Lerp(rectA.anchoredPosition3D, rectB.anchoredPosition3D, t);
        }
    }

    /// <summary>Per-axis interpolation of angles in degrees, each the shorter way round.</summary>
    public static Vector3 LerpEulerAngles(Vector3 euler1, Vector3 euler2, float t)
    {
        // Clamped once for the three axes, as LerpAngle does not clamp: t = 1.5 acts as 1.
        float clamped = EngineMath.Clamp01(t);
        return new Vector3(LerpAngle(euler1.X, euler2.X, clamped), LerpAngle(euler1.Y, euler2.Y, clamped),
            LerpAngle(euler1.Z, euler2.Z, clamped));
    }

    private static float LerpAngle(float from, float to, float t)
    {
        // The remainder keeps the sign of the difference, so the next two steps bring it into the
        // range above -180 up to 180. From 350 to 10: -340 becomes 20, and halfway gives 360. From
        // 10 to 350: 340 becomes -20, and halfway gives 0.
        float d = (to - from) % 360f;
        if (d < 0f)
        {
            d += 360f;
        }
        // A half turn stays at +180, so angles exactly opposite each other always turn in the
        // positive direction.
        if (d > 180f)
        {
            d -= 360f;
        }
        // The result is not wrapped: from 350 to 10 at t = 1 it is 370, the same direction as 10.
        return from + d * t;
    }

    /// <summary>Copies what the layout pass writes: the size always, anchors, pivot and the anchored x and y when relative.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void CopyLayoutFrom(KlintUIRectTransform copy, bool relative)
    {
        if (relative)
        {
            anchorMax = copy.anchorMax;
            anchorMin = copy.anchorMin;
            pivot = copy.pivot;
            // Layout works in two dimensions, so z stays what the new props asked for.
            anchoredPosition3D = new Vector3(copy.anchoredPosition3D.X, copy.anchoredPosition3D.Y, anchoredPosition3D.Z);
        }
        // Outside the condition: elements that are not relative take the size too, but keep their
        // own anchors, pivot and position.
        sizeDelta = copy.sizeDelta;
    }
}
