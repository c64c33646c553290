/*
 * Stores geometry as parallel vertex lists plus one index list that the sub-meshes divide among
 * themselves. Setters check their input first, and a refused edit is logged and leaves the mesh as
 * it was. Positions set the vertex count, so they must be in place before the other channels and
 * the indices, which are checked against it. Accepted edits of vertex or index data end in
 * Changed, which raises Version and IsChanged for consumers. Bounds are worked out lazily:
 * position edits only mark them dirty, and the next read recomputes them.
 */
using System.Numerics;
using System.Runtime.InteropServices;

namespace Ostrel.Engine;

/// <summary>
/// Vertex data (positions, normals, colours, four texture-coordinate channels) and indices split into sub-meshes.
/// Every change raises <see cref="Version"/> and sets <see cref="IsChanged"/> so a backend uploads once per change.
/// Vertex channels other than positions are either empty or exactly as long as the positions.
/// </summary>
public sealed class Mesh : EngineObject
{
    public override string Name { get; set; } = "";

    public const int UvChannelCount = 4;

    private readonly List<Vector3> positions = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Color> colors = new();
    /// <summary>
    /// All channels are stored as Vector4 whatever was supplied; uvDimensions remembers how many
    /// components are meaningful.
    /// </summary>
    private readonly List<Vector4>[] uvs = [new(), new(), new(), new()];
    private readonly int[] uvDimensions = [2, 2, 2, 2];
    private readonly List<int> indices = new();
    /// <summary>
    /// There is always at least one sub-mesh. Their ranges lie in the index list in order and
    /// without gaps, each starting where the previous one ends; SetIndices and SubMeshCount depend
    /// on that.
    /// </summary>
    private readonly List<SubMeshDescriptor> subMeshes = new() { new SubMeshDescriptor(0, 0, MeshTopology.Triangles) };
    private readonly List<BoneWeight> boneWeights = new();
    private readonly List<BlendShape> blendShapes = new();
    private Matrix4x4[] bindposes = [];
    private Bounds bounds;
    /// <summary>
    /// True when bounds no longer match the positions and must be recomputed on the next read.
    /// </summary>
    private bool boundsDirty;

    public Mesh()
    {
        Name = "Mesh";
    }

    public int VertexCount => positions.Count;

    public int Version { get; private set; }

    /// <summary>True after any change until a consumer calls <see cref="ClearChanged"/>.</summary>
    public bool IsChanged { get; private set; }

    /// <summary>A hint that the mesh is rewritten often; backends keep a dynamic buffer for it.</summary>
    public bool IsDynamic { get; private set; }

    /// <summary>
    /// A view into the list's storage, without a copy. Take it afresh after an edit, because adding
    /// or removing vertices can leave an old span on outdated storage.
    /// </summary>
    public ReadOnlySpan<Vector3> VertexData => CollectionsMarshal.AsSpan(positions);

    public ReadOnlySpan<Vector3> NormalData => CollectionsMarshal.AsSpan(normals);

    public ReadOnlySpan<Color> ColorData => CollectionsMarshal.AsSpan(colors);

    /// <summary>All indices of all sub-meshes, in sub-mesh order.</summary>
    public ReadOnlySpan<int> IndexData => CollectionsMarshal.AsSpan(indices);

    public Vector3[] Vertices
    {
        get => positions.ToArray();
        set => SetVertices(value);
    }

    public Vector3[] Normals
    {
        get => normals.ToArray();
        set => SetNormals(value);
    }

    public Color[] Colors
    {
        get => colors.ToArray();
        set => SetColors(value);
    }

    public Color32[] Colors32
    {
        get
        {
            // Colours are kept as Color, so every read converts the whole channel into a new
            // array.
            var result = new Color32[colors.Count];
            for (int i = 0; i < result.Length; i++)
            {
                result[i] = colors[i].ToColor32();
            }

            return result;
        }

        set => SetColors(value);
    }

    public Vector2[] Uv
    {
        // Only X and Y are returned; components stored by a Vector3 or Vector4 SetUVs are left
        // out.
        get => GetUv2D(0);
        set => SetUVs(0, value);
    }

    public Vector2[] Uv2
    {
        get => GetUv2D(1);
        set => SetUVs(1, value);
    }

    public Vector2[] Uv3
    {
        get => GetUv2D(2);
        set => SetUVs(2, value);
    }

    public Vector2[] Uv4
    {
        get => GetUv2D(3);
        set => SetUVs(3, value);
    }

    /// <summary>All triangle indices of all sub-meshes; setting makes the mesh one sub-mesh of triangles.</summary>
    public int[] Triangles
    {
        get
        {
            var result = new List<int>(indices.Count);
            foreach (SubMeshDescriptor subMesh in subMeshes)
            {
                // Other topologies are skipped, because their indices come in pairs and would
                // break up the groups of three.
                if (subMesh.Topology == MeshTopology.Triangles)
                {
                    result.AddRange(CollectionsMarshal.AsSpan(indices).Slice(subMesh.IndexStart, subMesh.IndexCount));
                }
            }

            return result.ToArray();
        }

        set
        {
            // Checked before anything is cleared, so a refused array leaves the old indices and
            // sub-meshes intact.
            if (!ValidIndices(value, MeshTopology.Triangles))
            {
                return;
            }

            indices.Clear();
            indices.AddRange(value);
            subMeshes.Clear();
            subMeshes.Add(new SubMeshDescriptor(0, value.Length, MeshTopology.Triangles));
            Changed();
        }
    }

    public int SubMeshCount
    {
        get => subMeshes.Count;
        set
        {
            if (value < 1)
            {
                EngineRuntime.Log(LogKind.Error, $"Mesh {Name}: sub-mesh count {value} must be at least 1");
                return;
            }

            while (subMeshes.Count > value)
            {
                // Taken from the end, where the range is the tail of the index list, so the starts
                // of the remaining sub-meshes stay valid.
                SubMeshDescriptor removed = subMeshes[^1];
                subMeshes.RemoveAt(subMeshes.Count - 1);
                indices.RemoveRange(removed.IndexStart, removed.IndexCount);
            }

            while (subMeshes.Count < value)
            {
                // An empty range at the end of the list: with 12 indices present it starts at 12
                // and holds 0.
                subMeshes.Add(new SubMeshDescriptor(indices.Count, 0, MeshTopology.Triangles));
            }

            Changed();
        }
    }

    /// <summary>The box around all positions, recomputed after position changes unless set by hand.</summary>
    public Bounds Bounds
    {
        get
        {
            if (boundsDirty)
            {
                RecalculateBounds();
            }

            return bounds;
        }

        set
        {
            // Clearing the flag keeps the next read from replacing this box. It holds until
            // SetVertices, Clear, RecalculateBounds or a SetIndices call with calculateBounds
            // replaces it.
            bounds = value;
            boundsDirty = false;
        }
    }

    /// <summary>Per bone, the inverse of the bone's placement relative to the mesh when the mesh was bound to it.</summary>
    public Matrix4x4[] Bindposes
    {
        // Cloned here and in the setter, so the caller's array and the mesh's never share storage;
        // BindposeData reads without the copy.
        get => (Matrix4x4[])bindposes.Clone();
        set
        {
            bindposes = value is null ? [] : (Matrix4x4[])value.Clone();
            Changed();
        }
    }

    public ReadOnlySpan<Matrix4x4> BindposeData => bindposes;

    /// <summary>The bones moving each vertex; empty or as long as the positions.</summary>
    public BoneWeight[] BoneWeights
    {
        get => boneWeights.ToArray();
        // A null or empty array removes the weights; any other length must equal the vertex count.
        set => ReplaceVertexChannel(boneWeights, value, "bone weights");
    }

    public ReadOnlySpan<BoneWeight> BoneWeightData => CollectionsMarshal.AsSpan(boneWeights);

    public int BlendShapeCount => blendShapes.Count;

    public string GetBlendShapeName(int index) => blendShapes[index].Name;

    /// <summary>The index of the blend shape of that name, or -1.</summary>
    public int GetBlendShapeIndex(string name)
    {
        for (int i = 0; i < blendShapes.Count; i++)
        {
            // An exact, case-sensitive match. Names stay unique because AddBlendShapeFrame extends
            // a shape it finds here instead of adding a second one.
            if (blendShapes[i].Name == name)
            {
                return i;
            }
        }

        return -1;
    }

    public int GetBlendShapeFrameCount(int shapeIndex) => blendShapes[shapeIndex].Frames.Count;

    public float GetBlendShapeFrameWeight(int shapeIndex, int frameIndex) => blendShapes[shapeIndex].Frames[frameIndex].Weight;

    /// <summary>
    /// Adds a frame to the named blend shape (made when missing). Offsets must match the vertex count, and frame
    /// weights must rise within a shape; a frame that breaks either is refused (logged).
    /// </summary>
    public void AddBlendShapeFrame(string shapeName, float frameWeight, Vector3[] deltaVertices, Vector3[]? deltaNormals = null, Vector3[]? deltaTangents = null)
    {
        ArgumentNullException.ThrowIfNull(shapeName);
        ArgumentNullException.ThrowIfNull(deltaVertices);
        // Normals and tangents may be left out, but when given they need one offset per vertex,
        // like the positions.
        if (deltaVertices.Length != positions.Count || (deltaNormals is not null && deltaNormals.Length != positions.Count) ||
            (deltaTangents is not null && deltaTangents.Length != positions.Count))
        {
            EngineRuntime.Log(LogKind.Error, $"Mesh {Name}: blend shape \"{shapeName}\" offsets do not match {positions.Count} vertices");
            return;
        }

        int index = GetBlendShapeIndex(shapeName);
        BlendShape shape;
        if (index < 0)
        {
            shape = new BlendShape(shapeName);
            blendShapes.Add(shape);
        }
        else
        {
            shape = blendShapes[index];
            // Written as a negated "greater than" so that NaN is refused too. After a frame at 50,
            // another at 50 is refused and one at 100 is accepted; the first frame of a shape may
            // have any weight.
            if (shape.Frames.Count > 0 && !(frameWeight > shape.Frames[^1].Weight))
            {
                EngineRuntime.Log(LogKind.Error, $"Mesh {Name}: blend shape \"{shapeName}\" frame weight {frameWeight} does not follow {shape.Frames[^1].Weight}");
                return;
            }
        }

        // The arrays are cloned, so the caller can reuse its buffers for the next frame.
        shape.Frames.Add(new BlendShapeFrame(frameWeight, (Vector3[])deltaVertices.Clone(), (Vector3[]?)deltaNormals?.Clone(), (Vector3[]?)deltaTangents?.Clone()));
        Changed();
    }

    /// <summary>Copies one frame's offsets into the caller's arrays (each may be null; otherwise vertex-count long).</summary>
    public void GetBlendShapeFrameVertices(int shapeIndex, int frameIndex, Vector3[]? deltaVertices, Vector3[]? deltaNormals, Vector3[]? deltaTangents)
    {
        // An index out of range throws here, before any target array is written.
        BlendShapeFrame frame = blendShapes[shapeIndex].Frames[frameIndex];
        CopyDeltas(frame.DeltaVertices, deltaVertices);
        CopyDeltas(frame.DeltaNormals, deltaNormals);
        CopyDeltas(frame.DeltaTangents, deltaTangents);
    }

    public void ClearBlendShapes()
    {
        blendShapes.Clear();
        Changed();
    }

    /// <summary>Adds every blend shape at its weight (indexed like the shapes; missing weights count as 0).</summary>
    internal void ApplyBlendShapes(ReadOnlySpan<float> weights, Span<Vector3> targetPositions, Span<Vector3> targetNormals)
    {
        // The shorter side decides: with 3 shapes and 2 weights the third shape is not applied,
        // and surplus weights are ignored.
        int count = Math.Min(weights.Length, blendShapes.Count);
        for (int i = 0; i < count; i++)
        {
            blendShapes[i].Apply(weights[i], targetPositions, targetNormals);
        }
    }

    /// <summary>
    /// 2, 3 or 4, as given by the vector type last accepted by SetUVs; 2 for a channel never set.
    /// </summary>
    public int GetUvDimension(int channel) => uvDimensions[CheckChannel(channel)];

    /// <summary>A channel's coordinates without a copy; unused components are 0.</summary>
    public ReadOnlySpan<Vector4> UvData(int channel) => CollectionsMarshal.AsSpan(uvs[CheckChannel(channel)]);

    public SubMeshDescriptor GetSubMesh(int index) => subMeshes[index];

    public ReadOnlySpan<int> GetIndexSpan(int subMesh)
    {
        // The slice holds indices into the whole mesh's vertices, not numbers relative to the
        // sub-mesh.
        SubMeshDescriptor descriptor = subMeshes[subMesh];
        return CollectionsMarshal.AsSpan(indices).Slice(descriptor.IndexStart, descriptor.IndexCount);
    }

    public int[] GetTriangles(int subMesh) => GetIndexSpan(subMesh).ToArray();

    public int[] GetIndices(int subMesh) => GetIndexSpan(subMesh).ToArray();

    public void GetIndices(List<int> target, int subMesh)
    {
        target.Clear();
        target.AddRange(GetIndexSpan(subMesh));
    }

    public MeshTopology GetTopology(int subMesh) => subMeshes[subMesh].Topology;

    public void MarkDynamic() => IsDynamic = true;

    /// <summary>
    /// Version is left alone, so a consumer that compares versions still sees the change after
    /// another one has cleared the flag.
    /// </summary>
    public void ClearChanged() => IsChanged = false;

    /// <summary>
    /// Replaces the positions. A count smaller than an index in use is refused (logged). When the count changes,
    /// the other channels are cut or padded with zeros to match.
    /// </summary>
    public void SetVertices(ReadOnlySpan<Vector3> values)
    {
        // The indices were checked against the current count already; only a shrinking count can break them.
        if (values.Length < positions.Count && values.Length <= MaxIndex())
        {
            // With n positions the highest usable index is n - 1. Cutting 4 vertices to 3 is
            // refused while index 3 is in use, and allowed when the highest is 2.
            EngineRuntime.Log(LogKind.Error, $"Mesh {Name}: {values.Length} vertices are fewer than the indices refer to");
            return;
        }

        positions.Clear();
        positions.AddRange(values);
        // Channels in use are resized along with the positions to keep the lengths equal; an empty
        // channel stays empty.
        FitChannel(normals, values.Length);
        FitChannel(colors, values.Length);
        FitChannel(boneWeights, values.Length);
        foreach (List<Vector4> channel in uvs)
        {
            FitChannel(channel, values.Length);
        }

        // This also gives up a box set by hand: the next read of Bounds computes a new one.
        boundsDirty = true;
        Changed();
    }

    public void SetVertices(Vector3[] values) => SetVertices(values.AsSpan());

    public void SetVertices(List<Vector3> values) => SetVertices(CollectionsMarshal.AsSpan(values));

    public void GetVertices(List<Vector3> target)
    {
        target.Clear();
        target.AddRange(VertexData);
    }

    public void SetNormals(ReadOnlySpan<Vector3> values) => ReplaceVertexChannel(normals, values, "normals");

    public void SetNormals(Vector3[] values) => SetNormals(values.AsSpan());

    public void SetNormals(List<Vector3> values) => SetNormals(CollectionsMarshal.AsSpan(values));

    public void SetColors(ReadOnlySpan<Color> values) => ReplaceVertexChannel(colors, values, "colors");

    public void SetColors(Color[] values) => SetColors(values.AsSpan());

    public void SetColors(List<Color> values) => SetColors(CollectionsMarshal.AsSpan(values));

    public void SetColors(ReadOnlySpan<Color32> values)
    {
        // The element type differs from the stored one, so ReplaceVertexChannel cannot be used;
        // its check, clear and Changed steps are repeated around the conversion.
        if (!FitsVertexCount(values.Length, "colors"))
        {
            return;
        }

        colors.Clear();
        foreach (Color32 color in values)
        {
            colors.Add(color.ToColor());
        }

        Changed();
    }

    /// <summary>
    /// The cast selects the span overload; without it the call would bind to this same method and
    /// recurse without end.
    /// </summary>
    public void SetColors(Color32[] values) => SetColors((ReadOnlySpan<Color32>)values);

    public void SetColors(List<Color32> values) => SetColors((ReadOnlySpan<Color32>)CollectionsMarshal.AsSpan(values));

    public void GetColors(List<Color> target)
    {
        target.Clear();
        target.AddRange(ColorData);
    }

    public void SetUVs(int channel, ReadOnlySpan<Vector2> values)
    {
        // On success the channel is already emptied and its dimension set, so what remains is to
        // fill it and call Changed.
        if (!BeginUvChannel(channel, values.Length, 2, out List<Vector4> target))
        {
            return;
        }

        foreach (Vector2 value in values)
        {
            // Z and W are padded with 0 to fit the shared Vector4 storage.
            target.Add(new Vector4(value, 0f, 0f));
        }

        Changed();
    }

    public void SetUVs(int channel, ReadOnlySpan<Vector3> values)
    {
        if (!BeginUvChannel(channel, values.Length, 3, out List<Vector4> target))
        {
            return;
        }

        foreach (Vector3 value in values)
        {
            target.Add(new Vector4(value, 0f));
        }

        Changed();
    }

    public void SetUVs(int channel, ReadOnlySpan<Vector4> values)
    {
        if (!BeginUvChannel(channel, values.Length, 4, out List<Vector4> target))
        {
            return;
        }

        target.AddRange(values);
        Changed();
    }

    /// <summary>
    /// As with SetColors, the cast is what leads to the span overload instead of back into this
    /// method.
    /// </summary>
    public void SetUVs(int channel, Vector2[] values) => SetUVs(channel, (ReadOnlySpan<Vector2>)values);

    public void SetUVs(int channel, List<Vector2> values) => SetUVs(channel, (ReadOnlySpan<Vector2>)CollectionsMarshal.AsSpan(values));

    public void SetUVs(int channel, Vector3[] values) => SetUVs(channel, (ReadOnlySpan<Vector3>)values);

    public void SetUVs(int channel, List<Vector3> values) => SetUVs(channel, (ReadOnlySpan<Vector3>)CollectionsMarshal.AsSpan(values));

    public void SetUVs(int channel, Vector4[] values) => SetUVs(channel, (ReadOnlySpan<Vector4>)values);

    public void SetUVs(int channel, List<Vector4> values) => SetUVs(channel, (ReadOnlySpan<Vector4>)CollectionsMarshal.AsSpan(values));

    public void GetUVs(int channel, List<Vector2> target)
    {
        target.Clear();
        foreach (Vector4 value in UvData(channel))
        {
            target.Add(new Vector2(value.X, value.Y));
        }
    }

    public void GetUVs(int channel, List<Vector4> target)
    {
        target.Clear();
        target.AddRange(UvData(channel));
    }

    public void SetTriangles(ReadOnlySpan<int> triangles, int subMesh, bool calculateBounds = true) =>
        SetIndices(triangles, MeshTopology.Triangles, subMesh, calculateBounds);

    public void SetTriangles(int[] triangles, int subMesh, bool calculateBounds = true) =>
        SetIndices(triangles, MeshTopology.Triangles, subMesh, calculateBounds);

    public void SetTriangles(List<int> triangles, int subMesh, bool calculateBounds = true) =>
        SetIndices(CollectionsMarshal.AsSpan(triangles), MeshTopology.Triangles, subMesh, calculateBounds);

    /// <summary>Replaces one sub-mesh's indices; indices out of range or an incomplete primitive are refused (logged).</summary>
    public void SetIndices(ReadOnlySpan<int> values, MeshTopology topology, int subMesh, bool calculateBounds = true)
    {
        // A sub-mesh must exist first: raise SubMeshCount before filling index 1 or higher.
        if (subMesh < 0 || subMesh >= subMeshes.Count)
        {
            EngineRuntime.Log(LogKind.Error, $"Mesh {Name}: sub-mesh {subMesh} out of range (count {subMeshes.Count})");
            return;
        }

        if (!ValidIndices(values, topology))
        {
            return;
        }

        SubMeshDescriptor old = subMeshes[subMesh];
        // How far the later ranges move. Going from 6 indices to 9 in sub-mesh 0 gives 3, so
        // sub-mesh 1 moves its start from 6 to 9; a shorter list gives a negative shift.
        int delta = values.Length - old.IndexCount;
        // The new indices go in at the old start, so the order of the sub-meshes within the list
        // is kept.
        indices.RemoveRange(old.IndexStart, old.IndexCount);
        indices.InsertRange(old.IndexStart, values);

        subMeshes[subMesh] = new SubMeshDescriptor(old.IndexStart, values.Length, topology);
        for (int i = subMesh + 1; i < subMeshes.Count; i++)
        {
            SubMeshDescriptor later = subMeshes[i];
            // Only the start moves; count and topology of the later sub-meshes are untouched.
            subMeshes[i] = later with { IndexStart = later.IndexStart + delta };
        }

        // The box covers all positions, used by indices or not. Passing false avoids marking it
        // dirty, which keeps a box set by hand.
        if (calculateBounds)
        {
            boundsDirty = true;
        }

        Changed();
    }

    public void SetIndices(int[] values, MeshTopology topology, int subMesh, bool calculateBounds = true) =>
        SetIndices((ReadOnlySpan<int>)values, topology, subMesh, calculateBounds);

    /// <summary>Empties the mesh. The storage is kept either way, so a rebuild of the same size allocates nothing.</summary>
    public void Clear(bool keepVertexLayout = true)
    {
        // All vertex channels are emptied together, which keeps their lengths in step. The dynamic
        // hint and the bind poses are left as they are.
        positions.Clear();
        normals.Clear();
        colors.Clear();
        foreach (List<Vector4> channel in uvs)
        {
            channel.Clear();
        }

        if (!keepVertexLayout)
        {
            // Affects only what GetUvDimension reports; the coordinates themselves are gone in
            // either case.
            Array.Fill(uvDimensions, 2);
        }

        boneWeights.Clear();
        blendShapes.Clear();
        indices.Clear();
        subMeshes.Clear();
        // Puts back the one empty sub-mesh that must exist, so SetIndices on sub-mesh 0 works
        // right after a clear.
        subMeshes.Add(new SubMeshDescriptor(0, 0, MeshTopology.Triangles));
        bounds = default;
        // The default box already stands for an empty mesh, so there is nothing to recompute.
        boundsDirty = false;
        Changed();
    }

    public void RecalculateBounds()
    {
        // Lowered before the early return, so an empty mesh does not stay dirty. Calling this
        // directly also overwrites a box set by hand.
        boundsDirty = false;
        ReadOnlySpan<Vector3> data = VertexData;
        if (data.IsEmpty)
        {
            bounds = default;
            return;
        }

        // Starting at the first vertex and not at zero keeps the origin out of the box: points at
        // 5 and 7 give 5 to 7, not 0 to 7.
        Vector3 min = data[0];
        Vector3 max = data[0];
        for (int i = 1; i < data.Length; i++)
        {
            min = Vector3.Min(min, data[i]);
            max = Vector3.Max(max, data[i]);
        }

        bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Smooth normals from the triangles, facing the side the triangles are wound clockwise towards.</summary>
    public void RecalculateNormals()
    {
        // One sum per vertex, so triangles sharing a vertex are smoothed together, while separate
        // vertices at the same position keep a hard edge.
        var sums = new Vector3[positions.Count];
        ReadOnlySpan<Vector3> data = VertexData;
        foreach (SubMeshDescriptor subMesh in subMeshes)
        {
            if (subMesh.Topology != MeshTopology.Triangles)
            {
                continue;
            }

            ReadOnlySpan<int> triangle = CollectionsMarshal.AsSpan(indices).Slice(subMesh.IndexStart, subMesh.IndexCount);
            for (int i = 0; i + 2 < triangle.Length; i += 3)
            {
                Vector3 a = data[triangle[i]], b = data[triangle[i + 1]], c = data[triangle[i + 2]];
                // The length is twice the triangle's area, so larger faces weigh more in the sum.
                // For a (0,0,0), b (1,0,0), c (0,1,0) the result is (0,0,1); swapping b and c
                // turns it to (0,0,-1).
                Vector3 faceNormal = Vector3.Cross(b - a, c - a);
                sums[triangle[i]] += faceNormal;
                sums[triangle[i + 1]] += faceNormal;
                sums[triangle[i + 2]] += faceNormal;
            }
        }

        normals.Clear();
        foreach (Vector3 sum in sums)
        {
            // A vertex in no triangle, or one whose faces cancel out, has a zero sum; normalising
            // that would give NaN.
            normals.Add(sum.LengthSquared() > 0f ? Vector3.Normalize(sum) : Vector3.Zero);
        }

        Changed();
    }

    private Vector2[] GetUv2D(int channel)
    {
        ReadOnlySpan<Vector4> data = UvData(channel);
        var result = new Vector2[data.Length];
        for (int i = 0; i < data.Length; i++)
        {
            result[i] = new Vector2(data[i].X, data[i].Y);
        }

        return result;
    }

    private bool BeginUvChannel(int channel, int length, int dimension, out List<Vector4> target)
    {
        // CheckChannel throws for a bad channel, so the number can be used as an index below.
        target = uvs[CheckChannel(channel)];
        if (!FitsVertexCount(length, $"uv channel {channel}"))
        {
            return false;
        }

        // Changed only once the length is accepted, so a refused call keeps both the old dimension
        // and the old coordinates.
        uvDimensions[channel] = dimension;
        target.Clear();
        return true;
    }

    /// <summary>
    /// The shared path for channels stored in the type they are given in. Empty input clears the
    /// channel, and a wrong length leaves it unchanged.
    /// </summary>
    private void ReplaceVertexChannel<T>(List<T> target, ReadOnlySpan<T> values, string channel)
    {
        if (!FitsVertexCount(values.Length, channel))
        {
            return;
        }

        target.Clear();
        target.AddRange(values);
        Changed();
    }

    private bool FitsVertexCount(int length, string channel)
    {
        // Zero is accepted for any vertex count, as it means the mesh goes without this channel.
        if (length == 0 || length == positions.Count)
        {
            return true;
        }

        EngineRuntime.Log(LogKind.Error, $"Mesh {Name}: {length} {channel} given for {positions.Count} vertices");
        return false;
    }

    private bool ValidIndices(ReadOnlySpan<int> values, MeshTopology topology)
    {
        // Triangles take three indices; every other topology is checked as pairs. So 7 indices are
        // refused either way, and an empty list passes.
        int stride = topology == MeshTopology.Triangles ? 3 : 2;
        if (values.Length % stride != 0)
        {
            EngineRuntime.Log(LogKind.Error, $"Mesh {Name}: {values.Length} indices do not make whole {topology.ToString().ToLowerInvariant()}");
            return false;
        }

        foreach (int index in values)
        {
            // Measured against the current positions, so indices given before their vertices are
            // refused.
            if (index < 0 || index >= positions.Count)
            {
                EngineRuntime.Log(LogKind.Error, $"Mesh {Name}: index {index} out of range for {positions.Count} vertices");
                return false;
            }
        }

        return true;
    }

    private int MaxIndex()
    {
        // -1 stands for no indices; SetVertices can then shrink to any count, even 0, since 0 is
        // not at or below -1.
        int max = -1;
        foreach (int index in IndexData)
        {
            if (index > max)
            {
                max = index;
            }
        }

        return max;
    }

    private static void CopyDeltas(Vector3[]? source, Vector3[]? target)
    {
        if (target is null)
        {
            return;
        }

        if (source is null)
        {
            // Zeros are written when the frame has no such offsets, so a reused buffer does not
            // keep those of an earlier frame.
            Array.Clear(target);
            return;
        }

        // The shorter length limits the copy; elements of a longer target beyond it keep their
        // values.
        Array.Copy(source, target, Math.Min(source.Length, target.Length));
    }

    private static void FitChannel<T>(List<T> channel, int count)
    {
        // An empty channel is one the mesh does not use, so it is not padded into existence.
        if (channel.Count == 0 || channel.Count == count)
        {
            return;
        }

        if (channel.Count > count)
        {
            channel.RemoveRange(count, channel.Count - count);
        }
        else
        {
            while (channel.Count < count)
            {
                // The default of the stored vector, colour and weight values is all zeros.
                channel.Add(default!);
            }
        }
    }

    private static int CheckChannel(int channel)
    {
        if (channel < 0 || channel >= UvChannelCount)
        {
            throw new ArgumentOutOfRangeException(nameof(channel), $"Texture-coordinate channel {channel} is not 0 to 3");
        }

        return channel;
    }

    /// <summary>
    /// Call this last in an edit, after the data is consistent again; a refused edit returns before
    /// reaching it.
    /// </summary>
    private void Changed()
    {
        Version++;
        IsChanged = true;
    }
}
