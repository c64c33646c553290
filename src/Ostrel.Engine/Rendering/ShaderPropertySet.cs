/*
 * Stores shader property values in four separate tables, one per kind of value, all keyed by the
 * integer ids that Shader.PropertyToID hands out. Setters overwrite the entry of their own table
 * only, so one id may hold, say, a float and a vector at once. Presence, removal, copying and
 * comparison therefore go through all four tables. Shader keeps its property defaults in such a
 * set.
 */
using System.Numerics;

namespace Ostrel.Engine;

/// <summary>Property values keyed by property id: floats, 4-vectors (colours included), textures and matrices.</summary>
internal sealed class ShaderPropertySet
{
    private readonly Dictionary<int, float> floats = new();
    private readonly Dictionary<int, Vector4> vectors = new();
    private readonly Dictionary<int, Texture?> textures = new();
    private readonly Dictionary<int, Matrix4x4> matrices = new();

    public bool IsEmpty => floats.Count == 0 && vectors.Count == 0 && textures.Count == 0 && matrices.Count == 0;

    public Dictionary<int, float> Floats => floats;

    public Dictionary<int, Vector4> Vectors => vectors;

    public Dictionary<int, Texture?> Textures => textures;

    public Dictionary<int, Matrix4x4> Matrices => matrices;

    public void SetFloat(int id, float value) => floats[id] = value;

    public void SetVector(int id, Vector4 value) => vectors[id] = value;

    /// <summary>
    /// A null texture is stored as an entry: the set is then not empty, and Has and TryGetTexture
    /// return true for that id.
    /// </summary>
    public void SetTexture(int id, Texture? value) => textures[id] = value;

    public void SetMatrix(int id, Matrix4x4 value) => matrices[id] = value;

    public bool TryGetFloat(int id, out float value) => floats.TryGetValue(id, out value);

    public bool TryGetVector(int id, out Vector4 value) => vectors.TryGetValue(id, out value);

    public bool TryGetTexture(int id, out Texture? value) => textures.TryGetValue(id, out value);

    public bool TryGetMatrix(int id, out Matrix4x4 value) => matrices.TryGetValue(id, out value);

    public bool Has(int id) => floats.ContainsKey(id) || vectors.ContainsKey(id) || textures.ContainsKey(id) || matrices.ContainsKey(id);

    /// <summary>
    /// Uses the non-short-circuiting |= so that an id held in several tables leaves all of them;
    /// true when at least one had it.
    /// </summary>
    public bool Remove(int id)
    {
        bool removed = floats.Remove(id);
        removed |= vectors.Remove(id);
        removed |= textures.Remove(id);
        removed |= matrices.Remove(id);
        return removed;
    }

    public void Clear()
    {
        floats.Clear();
        vectors.Clear();
        textures.Clear();
        matrices.Clear();
    }

    public void CopyFrom(ShaderPropertySet source)
    {
        // Copying a set onto itself must stop here, because Clear would empty the source before it
        // is read.
        if (ReferenceEquals(source, this))
        {
            return;
        }

        Clear();
        foreach (KeyValuePair<int, float> pair in source.floats)
        {
            floats[pair.Key] = pair.Value;
        }

        foreach (KeyValuePair<int, Vector4> pair in source.vectors)
        {
            vectors[pair.Key] = pair.Value;
        }

        foreach (KeyValuePair<int, Texture?> pair in source.textures)
        {
            textures[pair.Key] = pair.Value;
        }

        foreach (KeyValuePair<int, Matrix4x4> pair in source.matrices)
        {
            matrices[pair.Key] = pair.Value;
        }
    }

    /// <summary>
    /// Compares keys and values whatever the order they were set in.
    /// </summary>
    public bool ContentEquals(ShaderPropertySet other)
    {
        return SameEntries(floats, other.floats) && SameEntries(vectors, other.vectors) &&
               SameTextures(textures, other.textures) && SameEntries(matrices, other.matrices);
    }

    private static bool SameEntries<T>(Dictionary<int, T> a, Dictionary<int, T> b)
        where T : IEquatable<T>
    {
        if (a.Count != b.Count)
        {
            return false;
        }

        // With equal counts, finding each key of a in b proves that b has no extra keys, so one
        // pass is enough.
        foreach (KeyValuePair<int, T> pair in a)
        {
            if (!b.TryGetValue(pair.Key, out T? other) || !pair.Value.Equals(other))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Textures match only when they are the same object, or both null; two textures with equal
    /// pixels count as different.
    /// </summary>
    private static bool SameTextures(Dictionary<int, Texture?> a, Dictionary<int, Texture?> b)
    {
        if (a.Count != b.Count)
        {
            return false;
        }

        foreach (KeyValuePair<int, Texture?> pair in a)
        {
            if (!b.TryGetValue(pair.Key, out Texture? other) || !ReferenceEquals(pair.Value, other))
            {
                return false;
            }
        }

        return true;
    }
}
