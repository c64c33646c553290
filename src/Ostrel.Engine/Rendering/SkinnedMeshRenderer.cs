/*
 * Bends a source mesh on the CPU and keeps the result in a mesh of its own, which is what gets
 * drawn. Drawing, bounds and baking all enter through TryGetDrawMesh, which calls Skin only when
 * the kept result is stale. Skin copies the rest pose into scratch arrays, applies blend shapes,
 * lets SkinByBones move the vertices into world space, and uploads them. Setters mark the result
 * stale by setting skinnedFrame to -1. The skinnedInWorld flag records which space the vertices
 * ended in, and so which matrix goes with them.
 */
using System.Numerics;

namespace Ostrel.Engine;

/// <summary>
/// Draws a mesh bent by bones and blend shapes. Each frame it is drawn, the vertices are computed once on the CPU:
/// blend shapes first (weights in percent of each shape's frames), then skinning by up to four bones per vertex.
/// Without bones (or bone weights) the blended mesh is drawn where the node is.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    private Mesh? sharedMesh;
    private Transform?[] bones = [];
    /// <summary>
    /// Weights by blend shape index. The array grows on the first accepted set and may be shorter
    /// than the mesh's shape count; GetBlendShapeWeight reads a missing entry as 0. Assigning
    /// another mesh keeps the weights.
    /// </summary>
    private float[] blendShapeWeights = [];

    /// <summary>
    /// Made and destroyed by this renderer. An instantiated copy of the node has to build its own,
    /// or both would write into one mesh.
    /// </summary>
    [NonSerialized]
    private Mesh? skinnedMesh;

    /// <summary>
    /// Frame of the last skinning; -1 forces a new one at the next draw.
    /// </summary>
    [NonSerialized]
    private int skinnedFrame = -1;

    /// <summary>
    /// Version of the source whose indices, colours and UVs the skinned mesh holds; -1 forces them
    /// to be copied again.
    /// </summary>
    [NonSerialized]
    private int skinnedSourceVersion = -1;

    [NonSerialized]
    private bool skinnedInWorld;

    /// <summary>
    /// Holds the rest pose, then the blended and finally the skinned positions, each step
    /// overwriting the last.
    /// </summary>
    [NonSerialized]
    private Vector3[] positionScratch = [];

    [NonSerialized]
    private Vector3[] normalScratch = [];

    [NonSerialized]
    private Matrix4x4[] boneMatrices = [];

    public Mesh? SharedMesh
    {
        get => sharedMesh;
        set
        {
            sharedMesh = value;
            // Another mesh may happen to carry the same version number, so the version is reset as
            // well; otherwise the old mesh's indices would stay.
            skinnedSourceVersion = -1;
            skinnedFrame = -1;
        }
    }

    /// <summary>The transforms the mesh's bone indices refer to; a copy of the array goes in and out.</summary>
    public Transform?[] Bones
    {
        get => (Transform?[])bones.Clone();
        set
        {
            bones = value is null ? [] : (Transform?[])value.Clone();
            // Bones affect positions and normals only, so the copied indices and UVs remain valid.
            skinnedFrame = -1;
        }
    }

    public Transform? RootBone { get; set; }

    public override Bounds Bounds
    {
        get
        {
            // Reading the bounds can trigger the skinning; the draw then reuses that result in the
            // same frame.
            if (!TryGetDrawMesh(out Mesh mesh, out Matrix4x4 localToWorld))
            {
                return new Bounds(Transform.Position, Vector3.Zero);
            }

            return TransformBounds(mesh.Bounds, localToWorld);
        }
    }

    public float GetBlendShapeWeight(int index) => index >= 0 && index < blendShapeWeights.Length ? blendShapeWeights[index] : 0f;

    /// <summary>Sets a blend shape's weight (percent of its last frame, usually 0 to 100); an index the mesh lacks is refused (logged).</summary>
    public void SetBlendShapeWeight(int index, float weight)
    {
        int count = sharedMesh?.BlendShapeCount ?? 0;
        if (index < 0 || index >= count)
        {
            EngineRuntime.Log(LogKind.Error, $"SkinnedMeshRenderer {Node.Name}: blend shape {index} out of range (count {count})");
            return;
        }

        if (blendShapeWeights.Length < count)
        {
            Array.Resize(ref blendShapeWeights, count);
        }

        // Setting an unchanged weight keeps the current result, which spares a mesh without bones
        // a needless recomputation.
        if (blendShapeWeights[index] != weight)
        {
            blendShapeWeights[index] = weight;
            skinnedFrame = -1;
        }
    }

    /// <summary>Writes the current bent shape into <paramref name="target"/>, in the renderer's own space.</summary>
    public void BakeMesh(Mesh target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (!TryGetDrawMesh(out Mesh mesh, out Matrix4x4 localToWorld))
        {
            target.Clear();
            return;
        }

        // Read skinnedInWorld only after TryGetDrawMesh, which may change it. World-space vertices
        // need the inverse node matrix; vertices that were only blended are already in the
        // renderer's space.
        Matrix4x4 toLocal = skinnedInWorld && Matrix4x4.Invert(Transform.LocalToWorldMatrix, out Matrix4x4 inverse) ? inverse : Matrix4x4.Identity;
        Vector3[] vertices = mesh.Vertices;
        Vector3[] normals = mesh.Normals;
        for (int i = 0; i < vertices.Length; i++)
        {
            vertices[i] = Vector3.Transform(vertices[i], toLocal);
        }

        for (int i = 0; i < normals.Length; i++)
        {
            Vector3 normal = Vector3.TransformNormal(normals[i], toLocal);
            // Scale in the matrix changes a normal's length, so it is made unit length again; a
            // zero normal is left alone, as normalizing it would give NaN.
            normals[i] = normal.LengthSquared() > 0f ? Vector3.Normalize(normal) : normal;
        }

        target.Clear();
        target.SetVertices(vertices);
        target.SetNormals(normals);
        // Must follow SetVertices, because channels are copied only when their length equals the
        // target's vertex count.
        CopyStaticChannels(mesh, target);
    }

    internal override bool TryGetDrawMesh(out Mesh mesh, out Matrix4x4 localToWorld)
    {
        Mesh? source = sharedMesh;
        if (source is null || source.IsDestroyed || source.VertexCount == 0)
        {
            mesh = null!;
            localToWorld = default;
            return false;
        }

        // Bones can move every frame; a mesh bent by blend shapes alone changes only with its weights or source.
        int frame = Time.FrameCount;
        // A boned mesh skinned in frame 10 is reused by further calls in frame 10 and recomputed
        // in frame 11. One without bones, computed in frame 10, is still valid in frame 500 unless
        // a setter or a new source version made it stale.
        if (skinnedMesh is null || skinnedFrame < 0 || skinnedSourceVersion != source.Version || (skinnedInWorld && skinnedFrame != frame))
        {
            Skin(source);
            skinnedFrame = frame;
        }

        mesh = skinnedMesh!;
        // Bone matrices already lead to world space; adding the node's matrix would apply its
        // transform twice.
        localToWorld = skinnedInWorld ? Matrix4x4.Identity : Transform.LocalToWorldMatrix;
        return true;
    }

    protected internal override void OnDestroy()
    {
        base.OnDestroy();
        // Only the skinned mesh goes with the renderer; the source mesh may be in use elsewhere.
        if (skinnedMesh is not null)
        {
            EngineRuntime.Destroy(skinnedMesh);
            skinnedMesh = null;
        }
    }

    private void Skin(Mesh source)
    {
        int count = source.VertexCount;
        skinnedMesh ??= new Mesh { Name = source.Name + " (Skinned)" };
        skinnedMesh.MarkDynamic();
        if (positionScratch.Length != count)
        {
            positionScratch = new Vector3[count];
            normalScratch = new Vector3[count];
        }

        ReadOnlySpan<Vector3> restNormals = source.NormalData;
        // Normals are used only when there is one per vertex.
        bool hasNormals = restNormals.Length == count;
        // Starts from the rest pose each time; otherwise blend shapes and bones would be applied
        // on top of the previous result.
        source.VertexData.CopyTo(positionScratch);
        if (hasNormals)
        {
            restNormals.CopyTo(normalScratch);
        }

        // Blend shapes come first because they are offsets in the mesh's own space, which the
        // bones then carry along.
        source.ApplyBlendShapes(blendShapeWeights, positionScratch, hasNormals ? normalScratch : Span<Vector3>.Empty);
        skinnedInWorld = SkinByBones(source, count, hasNormals);

        if (skinnedSourceVersion != source.Version)
        {
            // Indices and the unbent channels change only with the source mesh.
            skinnedMesh.Clear();
            skinnedMesh.SetVertices(positionScratch);
            if (hasNormals)
            {
                skinnedMesh.SetNormals(normalScratch);
            }

            CopyStaticChannels(source, skinnedMesh);
            skinnedSourceVersion = source.Version;
        }
        else
        {
            skinnedMesh.SetVertices(positionScratch);
            if (hasNormals)
            {
                skinnedMesh.SetNormals(normalScratch);
            }
        }
    }

    /// <summary>Moves the blended vertices into world space by their bones; false when the mesh has no skin to apply.</summary>
    private bool SkinByBones(Mesh source, int count, bool hasNormals)
    {
        ReadOnlySpan<BoneWeight> weights = source.BoneWeightData;
        ReadOnlySpan<Matrix4x4> bindposes = source.BindposeData;
        // Skinning needs one weight entry per vertex, at least one bone and at least one bind
        // pose. Without them the scratch arrays keep the blended shape in local space.
        if (weights.Length != count || bones.Length == 0 || bindposes.Length == 0)
        {
            return false;
        }

        // Only bones that also have a bind pose count: 5 bones with 3 bind poses give 3 matrices,
        // and a weight naming bone 4 uses the fallback.
        int boneCount = Math.Min(bones.Length, bindposes.Length);
        if (boneMatrices.Length != boneCount)
        {
            boneMatrices = new Matrix4x4[boneCount];
        }

        // A missing bone holds its vertices where the renderer is.
        Matrix4x4 fallback = Transform.LocalToWorldMatrix;
        for (int b = 0; b < boneCount; b++)
        {
            Transform? bone = bones[b];
            // System.Numerics multiplies row vectors, so the left matrix acts first: the bind pose
            // takes a vertex from mesh space to bone space, then the bone takes it to world space.
            boneMatrices[b] = EngineObject.IsAlive(bone) ? bindposes[b] * bone.LocalToWorldMatrix : fallback;
        }

        ReadOnlySpan<Matrix4x4> matrices = boneMatrices;
        for (int i = 0; i < count; i++)
        {
            ref readonly BoneWeight weight = ref weights[i];
            Vector3 position = positionScratch[i];
            Vector3 normal = hasNormals ? normalScratch[i] : default;
            Vector3 skinnedPosition = Vector3.Zero;
            Vector3 skinnedNormal = Vector3.Zero;
            float total = 0f;
            Accumulate(matrices, weight.BoneIndex0, weight.Weight0, position, normal, ref skinnedPosition, ref skinnedNormal, ref total, in fallback);
            Accumulate(matrices, weight.BoneIndex1, weight.Weight1, position, normal, ref skinnedPosition, ref skinnedNormal, ref total, in fallback);
            Accumulate(matrices, weight.BoneIndex2, weight.Weight2, position, normal, ref skinnedPosition, ref skinnedNormal, ref total, in fallback);
            Accumulate(matrices, weight.BoneIndex3, weight.Weight3, position, normal, ref skinnedPosition, ref skinnedNormal, ref total, in fallback);
            // A vertex without a positive weight follows the renderer itself; total becomes 1 so
            // that the division below leaves it unchanged.
            if (total <= 0f)
            {
                skinnedPosition = Vector3.Transform(position, fallback);
                skinnedNormal = Vector3.TransformNormal(normal, fallback);
                total = 1f;
            }

            // Dividing by the sum makes up for weights that do not add up to 1: with 0.5 and 0.3
            // the sum is 0.8, and the bones count for 0.625 and 0.375.
            positionScratch[i] = skinnedPosition / total;
            if (hasNormals)
            {
                normalScratch[i] = skinnedNormal.LengthSquared() > 0f ? Vector3.Normalize(skinnedNormal) : skinnedNormal;
            }
        }

        return true;
    }

    private static void Accumulate(ReadOnlySpan<Matrix4x4> matrices, int boneIndex, float weight, Vector3 position, Vector3 normal,
        ref Vector3 skinnedPosition, ref Vector3 skinnedNormal, ref float total, in Matrix4x4 fallback)
    {
        // Unused slots end here, so their bone index does not matter.
        if (weight <= 0f)
        {
            return;
        }

        // The cast turns a negative index into a very large number, so one comparison rejects both
        // ends: -1 becomes 4294967295 and selects the fallback.
        ref readonly Matrix4x4 matrix = ref (uint)boneIndex < (uint)matrices.Length ? ref matrices[boneIndex] : ref fallback;
        skinnedPosition += Vector3.Transform(position, matrix) * weight;
        skinnedNormal += Vector3.TransformNormal(normal, matrix) * weight;
        total += weight;
    }

    /// <summary>
    /// Copies what bending leaves unchanged: colours, UVs and indices. The target must already have
    /// its vertices.
    /// </summary>
    private static void CopyStaticChannels(Mesh source, Mesh target)
    {
        if (source.ColorData.Length == target.VertexCount)
        {
            target.SetColors(source.ColorData);
        }

        for (int channel = 0; channel < Mesh.UvChannelCount; channel++)
        {
            ReadOnlySpan<Vector4> uvs = source.UvData(channel);
            if (uvs.Length != target.VertexCount)
            {
                continue;
            }

            // UV data is read as four components whatever its dimension, so it is narrowed again
            // to keep the source's dimension in the target.
            switch (source.GetUvDimension(channel))
            {
                case 2:
                    var flat = new Vector2[uvs.Length];
                    for (int i = 0; i < uvs.Length; i++)
                    {
                        flat[i] = new Vector2(uvs[i].X, uvs[i].Y);
                    }

                    target.SetUVs(channel, flat);
                    break;
                case 3:
                    var three = new Vector3[uvs.Length];
                    for (int i = 0; i < uvs.Length; i++)
                    {
                        three[i] = new Vector3(uvs[i].X, uvs[i].Y, uvs[i].Z);
                    }

                    target.SetUVs(channel, three);
                    break;
                default:
                    target.SetUVs(channel, uvs);
                    break;
            }
        }

        target.SubMeshCount = source.SubMeshCount;
        // Sub-meshes keep their index, since material i is drawn on sub-mesh i.
        for (int s = 0; s < source.SubMeshCount; s++)
        {
            target.SetIndices(source.GetIndexSpan(s), source.GetTopology(s), s);
        }
    }
}
