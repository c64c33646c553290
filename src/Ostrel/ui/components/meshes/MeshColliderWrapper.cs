using System.Numerics;
using Ostrel.Engine;
using Ostrel.UI.Core;

namespace Ostrel.UI.Components;

/// <summary>
/// Gives an interactive UI node a flat rectangular collider, rebuilt only when the rect, padding or depth changed.
/// </summary>
[RequireComponent(typeof(MeshCollider))]
public class MeshColliderWrapper : Component
{
    public const string MESH_NAME = "MeshCollider Mesh";

    private static readonly int[] QuadTriangles = { 0, 1, 2, 2, 1, 3 };

    private MeshCollider? meshCollider;
    private RectTransform? rectTransform;
    private Vector2 prevSizeDelta;
    private Vector2 prevAnchorMin;
    private Vector2 prevAnchorMax;
    private Vector4 prevPadding;
    private float prevZ;

    public MeshCollider? Collider => meshCollider;

    protected override void Awake()
    {
        meshCollider = Node.GetComponent<MeshCollider>() ?? Node.AddComponent<MeshCollider>();
        meshCollider.Enabled = false;
        rectTransform = Node.Transform as RectTransform;
    }

    public void Reset()
    {
        if (EngineObject.IsAlive(meshCollider))
        {
            meshCollider!.Enabled = false;
            meshCollider.SharedMesh = null;
        }
        prevSizeDelta = Vector2.Zero;
        prevAnchorMin = Vector2.Zero;
        prevAnchorMax = Vector2.Zero;
        prevPadding = Vector4.Zero;
        prevZ = 0f;
    }

    public void UpdateCollider(bool enabled, Vector4 padding, float z, KlintUIRectTransform? overrideRectTransform)
    {
        if (!enabled)
        {
            Reset();
            return;
        }
        if (overrideRectTransform != null)
        {
            UpdateColliderMesh(overrideRectTransform.sizeDelta, overrideRectTransform.anchorMin, overrideRectTransform.anchorMax, padding, z);
        }
        else if (CurrentRect() is { } rect)
        {
            (Vector2 size, Vector2 origin) = Extent(rect);
            UpdateColliderMesh(size, origin, rect.AnchorMax, padding, z);
        }
    }

    /// <summary>
    /// Rebuilds from the node's current rect with the remembered padding and depth. A collider that the props keep
    /// off stays off: only an enabled collider is refreshed.
    /// </summary>
    public void UpdateCollider()
    {
        if (!EngineObject.IsAlive(meshCollider) || !meshCollider!.Enabled || CurrentRect() is not { } rect)
        {
            return;
        }
        (Vector2 size, Vector2 origin) = Extent(rect);
        UpdateColliderMesh(size, origin, rect.AnchorMax, prevPadding, prevZ);
    }

    // A rect stretched between its anchors takes its size from its parent, not from its size delta (which is then
    // only what it adds), and sits around its pivot; a rect on a single anchor is its size delta around that anchor.
    private static (Vector2 Size, Vector2 Origin) Extent(RectTransform rect) =>
        rect.AnchorMin == rect.AnchorMax ? (rect.SizeDelta, rect.AnchorMin) : (rect.Rect.Size, rect.Pivot);

    private RectTransform? CurrentRect()
    {
        rectTransform ??= Node.Transform as RectTransform;
        return rectTransform;
    }

    private void UpdateColliderMesh(Vector2 sizeDelta, Vector2 anchorMin, Vector2 anchorMax, Vector4 padding, float z)
    {
        if (!EngineObject.IsAlive(meshCollider))
        {
            return;
        }
        var collider = meshCollider!;
        if (collider.Enabled
            && EngineMath.Approximately(sizeDelta, prevSizeDelta)
            && EngineMath.Approximately(anchorMin, prevAnchorMin)
            && EngineMath.Approximately(anchorMax, prevAnchorMax)
            && EngineMath.Approximately(padding, prevPadding)
            && z == prevZ)
        {
            return;
        }
        collider.Enabled = true;
        prevSizeDelta = sizeDelta;
        prevAnchorMin = anchorMin;
        prevAnchorMax = anchorMax;
        prevPadding = padding;
        prevZ = z;

        float right = sizeDelta.X * (1 - anchorMin.X) + padding.Y;
        float left = -sizeDelta.X * anchorMin.X - padding.W;
        float top = sizeDelta.Y * (1 - anchorMin.Y) + padding.X;
        float bottom = -sizeDelta.Y * anchorMin.Y - padding.Z;
        if (MathF.Abs(right - left) <= float.Epsilon || MathF.Abs(top - bottom) <= float.Epsilon)
        {
            collider.SharedMesh = null;
            return;
        }
        collider.SharedMesh = new Mesh
        {
            Name = MESH_NAME,
            Vertices = new[]
            {
                new Vector3(right, bottom, z),
                new Vector3(left, bottom, z),
                new Vector3(right, top, z),
                new Vector3(left, top, z),
            },
            Triangles = QuadTriangles,
        };
    }
}
