/*
 * Turns a .glb into engine meshes and builds scene nodes that use them. Parse converts every mesh
 * up front, so bad geometry fails there and not while a scene is being built. AddTo then walks the
 * scene through AddNode and AttachMesh, collecting skinned renderers on the way, and binds their
 * bones once all nodes exist. Meshes and materials are cached by glTF index and shared by all
 * trees made from the same model.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Ostrel.Engine;
using Schema = SharpGLTF.Schema2;

namespace Ostrel.Avatar;

/// <summary>
/// A glTF 2.0 binary read once into engine meshes (converted to the engine's frame), from which node trees are made
/// on demand. A node with a mesh gets a <see cref="SkinnedMeshRenderer"/> when the mesh has a skin or blend shapes,
/// else a mesh filter and renderer. Blend-shape names come from the mesh's "targetNames" extra.
/// </summary>
public sealed class GltfModel
{
    private readonly Schema.ModelRoot model;
    /// <summary>
    /// Keyed by the glTF mesh index and filled completely by Parse, so AttachMesh can look up
    /// without a check.
    /// </summary>
    private readonly Dictionary<int, Mesh> meshes = new();
    /// <summary>
    /// Filled on demand by MaterialOf; key -1 holds the default for primitives without a material.
    /// </summary>
    private readonly Dictionary<int, Material> materials = new();

    private GltfModel(Schema.ModelRoot model, string name)
    {
        this.model = model;
        Name = name;
    }

    public string Name { get; }

    /// <summary>The model in a .glb's bytes, or null with the cause.</summary>
    public static GltfModel? Parse(byte[] glb, string name, out string? error)
    {
        try
        {
            Schema.ModelRoot root = Schema.ModelRoot.ParseGLB(new ArraySegment<byte>(glb), new Schema.ReadSettings());
            var gltf = new GltfModel(root, name);
            foreach (Schema.Mesh mesh in root.LogicalMeshes)
            {
                gltf.meshes[mesh.LogicalIndex] = gltf.ConvertMesh(mesh);
            }

            error = null;
            return gltf;
        }
        catch (Exception failure) when (failure is not OutOfMemoryException)
        {
            error = failure.Message;
            return null;
        }
    }

    public IEnumerable<Mesh> Meshes => meshes.Values;

    /// <summary>
    /// Adds the scene's node trees under <paramref name="parent"/>. With <paramref name="meshesOnly"/> only the nodes
    /// carrying meshes are made, flat under the parent, skins keeping their joint names in <see cref="SkinBoneNames"/>.
    /// </summary>
    public void AddTo(Transform parent, bool meshesOnly)
    {
        // A file without a default scene falls back to its first one; with no scene at all,
        // nothing is added.
        Schema.Scene? scene = model.DefaultScene ?? model.LogicalScenes.FirstOrDefault();
        if (scene is null)
        {
            return;
        }

        var made = new Dictionary<int, Transform>();
        var skinned = new List<(Schema.Node Source, SkinnedMeshRenderer Renderer)>();
        foreach (Schema.Node root in scene.VisualChildren)
        {
            AddNode(root, parent, meshesOnly, made, skinned);
        }

        // Bones are resolved in a second pass because a joint may come later in the tree than the
        // node whose skin uses it.
        foreach ((Schema.Node source, SkinnedMeshRenderer renderer) in skinned)
        {
            Schema.Skin skin = source.Skin;
            var bones = new Transform?[skin.JointsCount];
            var names = new string[skin.JointsCount];
            for (int i = 0; i < bones.Length; i++)
            {
                Schema.Node joint = skin.GetJoint(i).Item1;
                names[i] = joint.Name ?? string.Empty;
                // With meshesOnly, joints that carry no mesh have no transform, so their entry is
                // null. The name at the same index still tells which bone belongs there.
                bones[i] = made.GetValueOrDefault(joint.LogicalIndex);
            }

            renderer.Bones = bones;
            renderer.RootBone = bones.FirstOrDefault();
            renderer.Node.AddComponent<SkinBoneNames>().boneNames = names;
        }
    }

    private void AddNode(Schema.Node source, Transform parent, bool meshesOnly, Dictionary<int, Transform> made,
        List<(Schema.Node, SkinnedMeshRenderer)> skinned)
    {
        // Only a full build moves this on to the new node. With meshesOnly it stays the given
        // parent, which keeps the result flat however deep the source tree is.
        Transform into = parent;
        if (!meshesOnly || source.Mesh is not null)
        {
            var node = new SceneNode(source.Name ?? "node");
            node.Transform.SetParent(parent, keepWorld: false);
            if (!meshesOnly)
            {
                // The local matrix is changed to the engine's frame before it is split into parts.
                // Nodes made with meshesOnly skip this and do not receive their glTF placement.
                Matrix4x4.Decompose(GltfFrame.Matrix(source.LocalMatrix), out Vector3 scale, out Quaternion rotation, out Vector3 translation);
                node.Transform.LocalPosition = translation;
                node.Transform.LocalRotation = rotation;
                node.Transform.LocalScale = scale;
                into = node.Transform;
            }

            made[source.LogicalIndex] = node.Transform;
            if (source.Mesh is not null)
            {
                AttachMesh(node, source, skinned);
            }
        }

        foreach (Schema.Node child in source.VisualChildren)
        {
            AddNode(child, into, meshesOnly, made, skinned);
        }
    }

    private void AttachMesh(SceneNode node, Schema.Node source, List<(Schema.Node, SkinnedMeshRenderer)> skinned)
    {
        Mesh mesh = meshes[source.Mesh.LogicalIndex];
        // One material per primitive, in primitive order, because ConvertMesh makes sub-mesh p
        // from primitive p.
        Material[] meshMaterials = source.Mesh.Primitives.Select(p => MaterialOf(p.Material)).ToArray();
        if (source.Skin is not null || mesh.BlendShapeCount > 0)
        {
            var renderer = node.AddComponent<SkinnedMeshRenderer>();
            renderer.SharedMesh = mesh;
            renderer.SharedMaterials = meshMaterials;
            if (source.Skin is not null)
            {
                // Renderers used only for blend shapes are not queued, since they have no joints
                // to bind.
                skinned.Add((source, renderer));
            }
        }
        else
        {
            node.AddComponent<MeshFilter>().SharedMesh = mesh;
            node.AddComponent<MeshRenderer>().SharedMaterials = meshMaterials;
        }
    }

    private Material MaterialOf(Schema.Material? source)
    {
        int key = source?.LogicalIndex ?? -1;
        if (!materials.TryGetValue(key, out Material? material))
        {
            // The shader is registered only when the lookup finds none. From the glTF material
            // just the name is carried over.
            Shader shader = Shader.Find("Unlit") ?? Shader.Register(new Shader("Unlit"));
            material = new Material(shader) { Name = source?.Name ?? "default" };
            materials[key] = material;
        }

        return material;
    }

    private Mesh ConvertMesh(Schema.Mesh source)
    {
        var mesh = new Mesh { Name = source.Name ?? Name };
        IReadOnlyList<Schema.MeshPrimitive> primitives = source.Primitives;
        // A mesh without primitives stays empty but is still stored, so nodes that refer to it
        // find an entry.
        if (primitives.Count == 0)
        {
            return mesh;
        }

        // Every primitive shares the first one's vertices; each adds a sub-mesh of its own triangles.
        Schema.MeshPrimitive first = primitives[0];
        Vector3[] positions = first.GetVertexAccessor("POSITION").AsVector3Array().Select(GltfFrame.Point).ToArray();
        mesh.SetVertices(positions);
        if (first.GetVertexAccessor("NORMAL") is { } normals)
        {
            // Negating x suits directions as well as points, since the mirror has no translation
            // or scaling.
            mesh.SetNormals(normals.AsVector3Array().Select(GltfFrame.Point).ToArray());
        }

        if (first.GetVertexAccessor("COLOR_0") is { } colors)
        {
            mesh.SetColors(colors.AsColorArray(1f).Select(c => new Color(c.X, c.Y, c.Z, c.W)).ToArray());
        }

        if (first.GetVertexAccessor("TEXCOORD_0") is { } uvs)
        {
            // V is flipped because glTF counts it from the top of the image: 0.25 becomes 0.75.
            mesh.SetUVs(0, uvs.AsVector2Array().Select(uv => new Vector2(uv.X, 1f - uv.Y)).ToArray());
        }

        // Joints and weights are used only when both are present, up to four per vertex. The joint
        // numbers are positions in the skin's joint list, the order in which AddTo fills Bones.
        if (first.GetVertexAccessor("JOINTS_0") is { } joints && first.GetVertexAccessor("WEIGHTS_0") is { } weights)
        {
            var jointList = joints.AsVector4Array();
            var weightList = weights.AsVector4Array();
            var boneWeights = new BoneWeight[positions.Length];
            for (int i = 0; i < boneWeights.Length; i++)
            {
                Vector4 j = jointList[i];
                Vector4 w = weightList[i];
                boneWeights[i] = new BoneWeight
                {
                    BoneIndex0 = (int)j.X, BoneIndex1 = (int)j.Y, BoneIndex2 = (int)j.Z, BoneIndex3 = (int)j.W,
                    Weight0 = w.X, Weight1 = w.Y, Weight2 = w.Z, Weight3 = w.W,
                };
            }

            mesh.BoneWeights = boneWeights;
        }

        // glTF keeps inverse bind matrices on the skin, not the mesh, so they come from the first
        // node that pairs this mesh with a skin.
        Schema.Node? skinnedNode = model.LogicalNodes.FirstOrDefault(n => n.Mesh == source && n.Skin is not null);
        if (skinnedNode is not null)
        {
            mesh.Bindposes = skinnedNode.Skin.InverseBindMatrices.Select(GltfFrame.Matrix).ToArray();
        }

        mesh.SubMeshCount = primitives.Count;
        for (int p = 0; p < primitives.Count; p++)
        {
            // Indices of later primitives point into the first one's vertices, so the position
            // accessor must be the same one. Otherwise the throw makes Parse return null.
            if (p > 0 && primitives[p].GetVertexAccessor("POSITION") != first.GetVertexAccessor("POSITION"))
            {
                throw new InvalidDataException($"mesh {source.Name}: primitive {p} does not share the vertices of primitive 0");
            }

            int[] indices = primitives[p].GetIndices().Select(i => (int)i).ToArray();
            // Mirroring x reverses the winding, so triangle 0, 1, 2 is stored as 0, 2, 1.
            mesh.SetIndices(GltfFrame.FlipWinding(indices), MeshTopology.Triangles, p);
        }

        string[] targetNames = ReadTargetNames(source);
        for (int t = 0; t < first.MorphTargetsCount; t++)
        {
            IReadOnlyDictionary<string, Schema.Accessor> target = first.GetMorphTargetAccessors(t);
            // A target without positions gets zero deltas instead of being skipped, so shape t
            // still matches glTF target t.
            Vector3[] deltas = target.TryGetValue("POSITION", out Schema.Accessor? delta)
                ? delta.AsVector3Array().Select(GltfFrame.Point).ToArray()
                : new Vector3[positions.Length];
            // Targets beyond the name list are named by index, for example "shape3".
            mesh.AddBlendShapeFrame(t < targetNames.Length ? targetNames[t] : "shape" + t, 100f, deltas);
        }

        return mesh;
    }

    /// <summary>
    /// Missing extras or a missing list give no names, and a null entry gives an empty one. An
    /// entry that is not a string throws, which fails the whole Parse.
    /// </summary>
    private static string[] ReadTargetNames(Schema.Mesh source) =>
        source.Extras is JsonObject extras && extras["targetNames"] is JsonArray names
            ? names.Select(n => n?.GetValue<string>() ?? string.Empty).ToArray()
            : [];
}
