using System.Numerics;
using System.Runtime.CompilerServices;

namespace Ostrel.Engine;

/// <summary>
/// A transform placed by anchors in its parent's rect: size = anchor span + <see cref="SizeDelta"/>, local position =
/// the pivot point between the anchors + <see cref="AnchoredPosition"/>. A parent without a rect counts as an empty rect at its origin.
/// </summary>
public class RectTransform : Transform
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 sizeDelta = new(100f, 100f);
    private Vector3 anchoredPosition;

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set
        {
            anchorMin = value;
            MarkDirty();
        }
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set
        {
            anchorMax = value;
            MarkDirty();
        }
    }

    public Vector2 Pivot
    {
        get => pivot;
        set
        {
            pivot = value;
            MarkDirty();
        }
    }

    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set
        {
            sizeDelta = value;
            MarkDirty();
        }
    }

    public Vector2 AnchoredPosition
    {
        get => new(anchoredPosition.X, anchoredPosition.Y);
        set
        {
            anchoredPosition = new Vector3(value.X, value.Y, anchoredPosition.Z);
            MarkDirty();
        }
    }

    /// <summary>The anchored position with the local z; the same state as <see cref="Transform.LocalPosition"/>, seen from the anchors.</summary>
    public Vector3 AnchoredPosition3D
    {
        get => anchoredPosition;
        set
        {
            anchoredPosition = value;
            MarkDirty();
        }
    }

    /// <summary>The rect in the node's own space: (−pivot·size, size).</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-pivot * size, size);
        }
    }

    private Vector2 Size => ParentRect.Size * (anchorMax - anchorMin) + sizeDelta;

    private Rect ParentRect => Parent is RectTransform rectParent ? rectParent.Rect : default;

    /// <summary>World corners of the rect: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4)
        {
            throw new ArgumentException("Four corners are needed.", nameof(corners));
        }

        GetLocalCorners(corners);
        var matrix = LocalToWorldMatrix;
        for (var i = 0; i < 4; i++)
        {
            corners[i] = Vector3.Transform(corners[i], matrix);
        }
    }

    /// <summary>Corners of the rect in the node's own space, in the order of <see cref="GetWorldCorners"/>.</summary>
    public void GetLocalCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4)
        {
            throw new ArgumentException("Four corners are needed.", nameof(corners));
        }

        var rect = Rect;
        corners[0] = new Vector3(rect.XMin, rect.YMin, 0f);
        corners[1] = new Vector3(rect.XMin, rect.YMax, 0f);
        corners[2] = new Vector3(rect.XMax, rect.YMax, 0f);
        corners[3] = new Vector3(rect.XMax, rect.YMin, 0f);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal override Vector3 GetLocalPosition()
    {
        var reference = AnchorReference();
        return new Vector3(reference.X + anchoredPosition.X, reference.Y + anchoredPosition.Y, anchoredPosition.Z);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal override void SetLocalPosition(Vector3 value)
    {
        var reference = AnchorReference();
        anchoredPosition = new Vector3(value.X - reference.X, value.Y - reference.Y, value.Z);
    }

    internal override void CopyPlacementFrom(Transform source)
    {
        if (source is RectTransform rect)
        {
            anchorMin = rect.anchorMin;
            anchorMax = rect.anchorMax;
            pivot = rect.pivot;
            sizeDelta = rect.sizeDelta;
            anchoredPosition = rect.anchoredPosition;
        }

        base.CopyPlacementFrom(source);
    }

    /// <summary>The pivot point between the anchors, in the parent's space.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private Vector2 AnchorReference()
    {
        var parentRect = ParentRect;
        var low = parentRect.Position + parentRect.Size * anchorMin;
        var high = parentRect.Position + parentRect.Size * anchorMax;
        return low + (high - low) * pivot;
    }
}
