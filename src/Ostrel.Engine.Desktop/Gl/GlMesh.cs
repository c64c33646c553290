/*
 * Copies mesh data into one vertex buffer and one index buffer and draws ranges of the indices.
 * Upload zeroes the counts, runs Validate, lays the attributes end to end through Block and sets
 * the counts last, so Draw refuses a mesh whose latest upload was rejected or empty. The GL
 * objects are made by the first upload that has something to draw, and their storage grows when
 * needed but is not shrunk before Dispose. Upload, Draw and Dispose need the GL context to be
 * current.
 */
using System.Numerics;

namespace Ostrel.Engine.Desktop;

/// <summary>
/// A mesh on the GPU: one vertex array with one buffer holding each attribute as a block at its fixed location,
/// and 32-bit indices. Attributes a mesh lacks are left disabled and get their default at draw time.
/// </summary>
internal sealed unsafe class GlMesh : IDisposable
{
    private uint vertexArray;
    private uint vertexBuffer;
    private uint indexBuffer;
    /// <summary>
    /// Size of the storage last allocated for the vertex buffer, not of the data in it; an upload
    /// that fits reuses that storage.
    /// </summary>
    private int vertexCapacityBytes;
    private int indexCapacityBytes;

    public int IndexCount { get; private set; }

    public int VertexCount { get; private set; }

    public bool HasColors { get; private set; }

    /// <summary>The source's version this copy was made from.</summary>
    public int SourceVersion { get; set; } = -1;

    public uint VertexArray => vertexArray;

    /// <summary>
    /// Replaces the contents. Attribute spans are either empty or one entry per position; indices must lie below the
    /// vertex count. On bad data nothing is drawn until the next good upload, and the reason is returned.
    /// </summary>
    public string? Upload(
        ReadOnlySpan<Vector3> positions,
        ReadOnlySpan<Color> colors,
        ReadOnlySpan<Vector4> uv0,
        ReadOnlySpan<Vector4> uv1,
        ReadOnlySpan<Vector4> uv2,
        ReadOnlySpan<Vector4> uv3,
        ReadOnlySpan<Vector3> normals,
        ReadOnlySpan<int> indices)
    {
        // Cleared before any early return, because Draw checks its range against IndexCount and so
        // skips the old contents still in the buffers.
        IndexCount = 0;
        VertexCount = 0;
        int count = positions.Length;
        string? error = Validate(count, colors.Length, uv0.Length, uv1.Length, uv2.Length, uv3.Length, normals.Length, indices);
        // A null result from here means there were no indices: with no positions, any index at all
        // would already have failed Validate.
        if (error is not null || count == 0 || indices.Length == 0) return error;

        // The three objects are created together, so testing the vertex array alone is enough.
        if (vertexArray == 0)
        {
            uint id;
            Gl.GenVertexArrays(1, &id);
            vertexArray = id;
            Gl.GenBuffers(1, &id);
            vertexBuffer = id;
            Gl.GenBuffers(1, &id);
            indexBuffer = id;
        }

        // Empty attributes add nothing. Four positions and four uv0 entries take 4 * 12 + 4 * 16 =
        // 112 bytes, with uv0 starting at byte 48.
        int totalBytes = SizeOf(positions) + SizeOf(colors) + SizeOf(uv0) + SizeOf(uv1) + SizeOf(uv2) + SizeOf(uv3) + SizeOf(normals);
        Gl.BindVertexArray(vertexArray);
        Gl.BindBuffer(GlConst.ArrayBuffer, vertexBuffer);
        if (totalBytes > vertexCapacityBytes)
        {
            // Only reserves room; the Block calls fill it piece by piece. They must add up to no
            // more than totalBytes, so a new attribute has to be counted in the sum above too.
            Gl.BufferData(GlConst.ArrayBuffer, totalBytes, null, GlConst.DynamicDraw);
            vertexCapacityBytes = totalBytes;
        }

        int offset = 0;
        Block(VertexAttribute.Position, positions, 3, GlConst.Float, false, ref offset);
        Block(VertexAttribute.Color, colors, 4, GlConst.Float, false, ref offset);
        Block(VertexAttribute.Uv0, uv0, 4, GlConst.Float, false, ref offset);
        Block(VertexAttribute.Uv1, uv1, 4, GlConst.Float, false, ref offset);
        Block(VertexAttribute.Uv2, uv2, 4, GlConst.Float, false, ref offset);
        Block(VertexAttribute.Uv3, uv3, 4, GlConst.Float, false, ref offset);
        Block(VertexAttribute.Normal, normals, 3, GlConst.Float, false, ref offset);

        int indexBytes = indices.Length * sizeof(int);
        // The index buffer binding is stored in the bound vertex array, which is how Draw finds
        // it. For that reason the vertex array is unbound first below, and the index buffer is not
        // unbound while it is active.
        Gl.BindBuffer(GlConst.ElementArrayBuffer, indexBuffer);
        fixed (int* p = indices)
        {
            if (indexBytes > indexCapacityBytes)
            {
                Gl.BufferData(GlConst.ElementArrayBuffer, indexBytes, p, GlConst.DynamicDraw);
                indexCapacityBytes = indexBytes;
            }
            else
            {
                Gl.BufferSubData(GlConst.ElementArrayBuffer, 0, indexBytes, p);
            }
        }
        Gl.BindVertexArray(0);
        Gl.BindBuffer(GlConst.ArrayBuffer, 0);

        HasColors = colors.Length > 0;
        VertexCount = count;
        IndexCount = indices.Length;
        return null;
    }

    /// <summary>
    /// Draws a range of indices as triangles or lines; generic values stand in for the attributes the mesh lacks.
    /// </summary>
    public void Draw(int indexStart, int indexCount, bool lines)
    {
        // With 36 indices, start 30 and count 6 is drawn, while start 30 and count 9 is skipped
        // whole rather than cut short.
        if (indexStart < 0 || indexCount <= 0 || indexStart + indexCount > IndexCount) return;
        // A disabled attribute reads the context's current generic value, which the vertex array
        // does not store. White is therefore set again at each draw of a mesh without colours.
        if (!HasColors) Gl.VertexAttrib4f(VertexAttribute.Color, 1f, 1f, 1f, 1f);
        Gl.BindVertexArray(vertexArray);
        // The last argument is a byte offset into the index buffer, so a start of 30 becomes 120.
        Gl.DrawElements(lines ? GlConst.Lines : GlConst.Triangles, indexCount, GlConst.UnsignedInt, indexStart * sizeof(int));
    }

    public void Dispose()
    {
        uint id;
        if (vertexArray != 0) { id = vertexArray; Gl.DeleteVertexArrays(1, &id); }
        if (vertexBuffer != 0) { id = vertexBuffer; Gl.DeleteBuffers(1, &id); }
        if (indexBuffer != 0) { id = indexBuffer; Gl.DeleteBuffers(1, &id); }
        vertexArray = vertexBuffer = indexBuffer = 0;
        // The capacities must go back to 0 with the ids. Otherwise a later Upload would make new
        // buffers and write into them without allocating storage.
        vertexCapacityBytes = indexCapacityBytes = 0;
        IndexCount = VertexCount = 0;
    }

    /// <summary>
    /// Needs no GL context. It returns the first mismatch found, and null when the data can be
    /// uploaded.
    /// </summary>
    internal static string? Validate(int vertexCount, int colors, int uv0, int uv1, int uv2, int uv3, int normals, ReadOnlySpan<int> indices)
    {
        if (colors != 0 && colors != vertexCount) return $"{colors} colours for {vertexCount} vertices";
        if (uv0 != 0 && uv0 != vertexCount) return $"{uv0} uvs for {vertexCount} vertices";
        if (uv1 != 0 && uv1 != vertexCount) return $"{uv1} uv1s for {vertexCount} vertices";
        if (uv2 != 0 && uv2 != vertexCount) return $"{uv2} uv2s for {vertexCount} vertices";
        if (uv3 != 0 && uv3 != vertexCount) return $"{uv3} uv3s for {vertexCount} vertices";
        if (normals != 0 && normals != vertexCount) return $"{normals} normals for {vertexCount} vertices";
        foreach (int index in indices)
        {
            // The unsigned cast rejects negative indices with the same comparison: -1 becomes
            // 4294967295, which is above any vertex count.
            if ((uint)index >= (uint)vertexCount) return $"index {index} outside {vertexCount} vertices";
        }
        return null;
    }

    private static int SizeOf<T>(ReadOnlySpan<T> span) where T : unmanaged => span.Length * sizeof(T);

    /// <summary>
    /// Writes one attribute at offset and moves offset past it. The vertex array and vertex buffer
    /// must both be bound, because the pointer call records the currently bound buffer in the
    /// vertex array.
    /// </summary>
    private static void Block<T>(uint location, ReadOnlySpan<T> data, int components, uint type, bool normalized, ref int offset)
        where T : unmanaged
    {
        if (data.IsEmpty)
        {
            // The vertex array remembers attributes enabled by an earlier upload. Left on, this
            // one would read bytes that now belong to other data.
            Gl.DisableVertexAttribArray(location);
            return;
        }
        int bytes = data.Length * sizeof(T);
        fixed (T* p = data) Gl.BufferSubData(GlConst.ArrayBuffer, offset, bytes, p);
        Gl.EnableVertexAttribArray(location);
        Gl.VertexAttribPointer(location, components, type, normalized ? (byte)1 : (byte)0, sizeof(T), offset);
        offset += bytes;
    }
}
