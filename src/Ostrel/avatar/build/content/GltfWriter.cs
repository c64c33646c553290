/*
 * Turns a mesh's vertex lists into glTF accessors, builds one primitive per sub-mesh over them and
 * returns the finished GLB bytes. Write drives the flow: Vertices and Raw copy attribute arrays
 * into buffer views, GltfFrame converts points, matrices and winding, and WriteSkeleton adds joint
 * nodes and a skin when some vertex has a bone. The vertex lists must be equally long, and each
 * bone number must be a position in the joint list used for the skin.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using Schema = SharpGLTF.Schema2;

namespace Ostrel.Avatar;

/// <summary>
/// Writes a <see cref="MeshData"/> as a glTF 2.0 binary in glTF's right-handed frame (x negated once here). A skinned
/// mesh is written with the whole skeleton: the mesh's node first, then the skeleton's root. Sub-meshes become
/// primitives sharing one set of vertices; blend-shape names go in the mesh's "targetNames" extra. A part with bones of
/// its own (hair strands, a pendant chain) passes its joints, parents before children, in the mesh's frame.
/// </summary>
public static class GltfWriter
{
    public static byte[] Write(MeshData data, string[]? materialNames = null, IReadOnlyList<AvatarSkeletonLayout.Joint>? skeleton = null)
    {
        Schema.ModelRoot model = Schema.ModelRoot.CreateModel();
        Schema.Scene scene = model.UseScene("scene");
        Schema.Node meshNode = scene.CreateNode(data.Name);
        Schema.Mesh mesh = model.CreateMesh(data.Name);

        Vector3[] positions = data.Positions.Select(GltfFrame.Point).ToArray();
        // Built once and set on each primitive, so a further sub-mesh costs only its indices. V is
        // turned over as 1 − v: 0.25 becomes 0.75.
        var attributes = new Dictionary<string, Schema.Accessor>
        {
            ["POSITION"] = Vertices(model, positions, Schema.DimensionType.VEC3),
            ["NORMAL"] = Vertices(model, data.Normals.Select(GltfFrame.Point).ToArray(), Schema.DimensionType.VEC3),
            ["COLOR_0"] = Vertices(model, data.Colors.Select(c => new Vector4(c.R, c.G, c.B, c.A)).ToArray(), Schema.DimensionType.VEC4),
            ["TEXCOORD_0"] = Vertices(model, data.Uvs.Select(uv => new Vector2(uv.X, 1f - uv.Y)).ToArray(), Schema.DimensionType.VEC2),
        };
        if (data.IsSkinned)
        {
            // glTF stores joints in fours, so bone 5 becomes 5, 0, 0, 0 with weights 1, 0, 0, 0.
            // If only some vertices have a bone, the others' −1 is raised to 0 and they follow the
            // first joint.
            ushort[] joints = data.Bones.SelectMany(b => new[] { (ushort)Math.Max(b, 0), (ushort)0, (ushort)0, (ushort)0 }).ToArray();
            attributes["JOINTS_0"] = Raw(model, MemoryMarshal.AsBytes(joints.AsSpan()).ToArray(), joints.Length / 4, Schema.DimensionType.VEC4, Schema.EncodingType.UNSIGNED_SHORT);
            attributes["WEIGHTS_0"] = Vertices(model, data.Bones.Select(_ => new Vector4(1f, 0f, 0f, 0f)).ToArray(), Schema.DimensionType.VEC4);
        }

        // Negating x is linear, so deltas can take the same conversion as positions and still add
        // up to the right moved point.
        var morphs = data.Shapes.Select(s => Vertices(model, s.Deltas.Select(GltfFrame.Point).ToArray(), Schema.DimensionType.VEC3)).ToArray();
        for (int s = 0; s < data.SubMeshes.Count; s++)
        {
            Schema.MeshPrimitive primitive = mesh.CreatePrimitive();
            foreach ((string name, Schema.Accessor accessor) in attributes)
            {
                primitive.SetVertexAccessor(name, accessor);
            }

            // Negating x mirrors the mesh and would turn its front faces inward, so the winding is
            // reversed to match.
            int[] indices = GltfFrame.FlipWinding(data.SubMeshes[s]);
            Schema.BufferView indexView = model.UseBufferView(MemoryMarshal.AsBytes(indices.AsSpan()).ToArray(), 0, null, 0, Schema.BufferMode.ELEMENT_ARRAY_BUFFER);
            Schema.Accessor indexAccessor = model.CreateAccessor();
            indexAccessor.SetIndexData(indexView, 0, indices.Length, Schema.IndexEncodingType.UNSIGNED_INT);
            primitive.SetIndexAccessor(indexAccessor);
            // A missing or short name array falls back to the mesh name and sub-mesh index, such
            // as "body_000_1".
            string materialName = materialNames is not null && s < materialNames.Length ? materialNames[s] : data.Name + "_" + s;
            Schema.Material material = model.CreateMaterial(materialName);
            material.InitializeUnlit();
            primitive.Material = material;
            for (int t = 0; t < morphs.Length; t++)
            {
                primitive.SetMorphTargetAccessors(t, new Dictionary<string, Schema.Accessor> { ["POSITION"] = morphs[t] });
            }
        }

        if (data.Shapes.Count > 0)
        {
            // Names keep the order of Shapes, which is also the order of the target index t above.
            mesh.Extras = new JsonObject { ["targetNames"] = new JsonArray(data.Shapes.Select(s => (JsonNode)JsonValue.Create(s.Name)).ToArray()) };
        }

        meshNode.Mesh = mesh;
        if (data.IsSkinned)
        {
            meshNode.Skin = WriteSkeleton(model, scene, skeleton ?? AvatarSkeletonLayout.Joints, skeleton is null ? "body_000" : data.Name);
        }

        // Each buffer view came with its own byte array, but a GLB carries a single binary chunk,
        // so they are joined before writing.
        model.MergeBuffers();
        return model.WriteGLB().ToArray();
    }

    private static Schema.Skin WriteSkeleton(Schema.ModelRoot model, Schema.Scene scene, IReadOnlyList<AvatarSkeletonLayout.Joint> skeleton, string skinName)
    {
        var nodes = new Dictionary<string, Schema.Node>();
        var byName = new Dictionary<string, AvatarSkeletonLayout.Joint>();
        var joints = new List<(Schema.Node, Matrix4x4)>();
        foreach (AvatarSkeletonLayout.Joint joint in skeleton)
        {
            // The parent's node is looked up by name, so a child listed before its parent throws
            // here.
            Schema.Node node = joint.Parent is null ? scene.CreateNode(joint.Name) : nodes[joint.Parent].CreateNode(joint.Name);
            (Vector3 position, Quaternion rotation) = Local(joint, joint.Parent is null ? null : byName[joint.Parent]);
            node.LocalMatrix = GltfFrame.Matrix(Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position));
            nodes[joint.Name] = node;
            byName[joint.Name] = joint;
            // The inverse bind matrix takes a vertex from the mesh's frame into the joint's, so at
            // rest it cancels the joint's own world matrix.
            Matrix4x4.Invert(AvatarSkeletonLayout.World(joint), out Matrix4x4 inverseBind);
            joints.Add((node, GltfFrame.Matrix(inverseBind)));
        }

        Schema.Skin skin = model.CreateSkin(skinName);
        skin.BindJoints(joints);
        return skin;
    }

    /// <summary>
    /// Expresses a joint's world pose in its parent's frame by undoing the parent's rotation. For a
    /// hair bone 0.04 below a parent turned 90° about z, the offset (0, −0.04, 0) becomes (−0.04,
    /// 0, 0) and the rotation becomes identity.
    /// </summary>
    private static (Vector3 Position, Quaternion Rotation) Local(AvatarSkeletonLayout.Joint joint, AvatarSkeletonLayout.Joint? parent)
    {
        if (parent is null)
        {
            return (joint.WorldPosition, joint.WorldRotation);
        }

        Quaternion inverse = Quaternion.Inverse(parent.WorldRotation);
        return (Vector3.Transform(joint.WorldPosition - parent.WorldPosition, inverse), Quaternion.Normalize(inverse * joint.WorldRotation));
    }

    /// <summary>
    /// The values are reinterpreted as raw floats, so TValue must have as many float components as
    /// the dimension says.
    /// </summary>
    private static Schema.Accessor Vertices<TValue>(Schema.ModelRoot model, TValue[] values, Schema.DimensionType dimension) where TValue : unmanaged =>
        Raw(model, MemoryMarshal.AsBytes(values.AsSpan()).ToArray(), values.Length, dimension, Schema.EncodingType.FLOAT);

    private static Schema.Accessor Raw(Schema.ModelRoot model, byte[] bytes, int count, Schema.DimensionType dimension, Schema.EncodingType encoding)
    {
        Schema.BufferView view = model.UseBufferView(bytes, 0, null, 0, Schema.BufferMode.ARRAY_BUFFER);
        Schema.Accessor accessor = model.CreateAccessor();
        accessor.SetVertexData(view, 0, count, new SharpGLTF.Memory.AttributeFormat(dimension, encoding, false));
        return accessor;
    }
}
