using System.Numerics;

namespace Ostrel.Engine;

/// <summary>
/// Base of everything the frame renderer draws: sub-mesh i of the renderer's mesh is drawn with material i. A
/// property block set on the renderer is copied, so later changes to the caller's block do not show until it is set
/// again.
/// </summary>
public abstract class Renderer : Component
{
    private static readonly Material?[] NoMaterials = [];

    internal static readonly LiveSet<Renderer> All = new();

    private Material?[] materials = NoMaterials;

    // Neither the overrides nor the ownership of material copies carry over to an instantiated copy of the node:
    // the copy would otherwise write into the original's block and material instances.
    [NonSerialized]
    private MaterialPropertyBlock? propertyBlock;

    [NonSerialized]
    private bool[]? ownedCopies;

    protected Renderer()
    {
        All.Add(this);
    }

    /// <summary>Position in creation order; the last tie-breaker of the draw order.</summary>
    public long CreationIndex => InstanceId;

    /// <summary>The first material, shared with whoever else uses it.</summary>
    public Material? SharedMaterial
    {
        get => materials.Length > 0 ? materials[0] : null;
        set
        {
            if (materials.Length == 0)
            {
                materials = [value];
                ownedCopies = null;
            }
            else
            {
                materials[0] = value;
                if (ownedCopies is { Length: > 0 })
                {
                    ownedCopies[0] = false;
                }
            }
        }
    }

    /// <summary>One material per sub-mesh; a copy of the array goes in and out.</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])materials.Clone();
        set
        {
            materials = value is null ? NoMaterials : (Material?[])value.Clone();
            ownedCopies = null;
        }
    }

    public int MaterialCount => materials.Length;

    /// <summary>
    /// This renderer's own copy of its first material, made on first access, so that changes to it affect no one else.
    /// </summary>
    public Material? Material
    {
        get => OwnMaterial(0);
        set => SharedMaterial = value;
    }

    /// <summary>The renderer's own copies of all its materials (made on first access); a copy of the array goes in and out.</summary>
    public Material?[] Materials
    {
        get
        {
            for (int i = 0; i < materials.Length; i++)
            {
                OwnMaterial(i);
            }

            return (Material?[])materials.Clone();
        }

        set => SharedMaterials = value;
    }

    public bool HasPropertyBlock => propertyBlock is not null && !propertyBlock.IsEmpty;

    /// <summary>The renderer's own copy of the last block set; null when none is set.</summary>
    public MaterialPropertyBlock? PropertyBlock => propertyBlock;

    /// <summary>The drawn mesh's bounds in world space.</summary>
    public abstract Bounds Bounds { get; }

    public Material? GetMaterial(int index) => index >= 0 && index < materials.Length ? materials[index] : null;

    private Material? OwnMaterial(int index)
    {
        if (index >= materials.Length)
        {
            return null;
        }

        if (ownedCopies is null || ownedCopies.Length != materials.Length)
        {
            ownedCopies = new bool[materials.Length];
        }

        Material? shared = materials[index];
        if (shared is not null && !ownedCopies[index])
        {
            materials[index] = new Material(shared) { Name = shared.Name + " (Instance)" };
            ownedCopies[index] = true;
        }

        return materials[index];
    }

    /// <summary>Copies <paramref name="block"/> into the renderer; null or an empty block removes the overrides.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        if (block is null || block.IsEmpty)
        {
            propertyBlock = null;
            return;
        }

        propertyBlock ??= new MaterialPropertyBlock();
        propertyBlock.CopyFrom(block);
    }

    /// <summary>Fills <paramref name="target"/> with the renderer's overrides (empty when there are none).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock target)
    {
        if (propertyBlock is null)
        {
            target.Clear();
        }
        else
        {
            target.CopyFrom(propertyBlock);
        }
    }

    /// <summary>The mesh to draw this frame and where; false when there is nothing to draw.</summary>
    internal abstract bool TryGetDrawMesh(out Mesh mesh, out Matrix4x4 localToWorld);

    protected internal override void OnDestroy()
    {
        All.Remove(this);
    }

    internal static Bounds TransformBounds(Bounds local, Matrix4x4 matrix)
    {
        Vector3 center = Vector3.Transform(local.Center, matrix);
        Vector3 e = local.Extents;
        Vector3 extents = new(
            MathF.Abs(matrix.M11) * e.X + MathF.Abs(matrix.M21) * e.Y + MathF.Abs(matrix.M31) * e.Z,
            MathF.Abs(matrix.M12) * e.X + MathF.Abs(matrix.M22) * e.Y + MathF.Abs(matrix.M32) * e.Z,
            MathF.Abs(matrix.M13) * e.X + MathF.Abs(matrix.M23) * e.Y + MathF.Abs(matrix.M33) * e.Z);
        return new Bounds { Center = center, Extents = extents };
    }
}
