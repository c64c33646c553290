/*
 * Wraps one ShaderPropertySet as a bag of overrides that is independent of any material or shader.
 * Setters write straight into the set; getters fall back to zero or null, since there are no
 * shader defaults to consult here. The Has methods tell a stored zero from a value that was never
 * set. Unlike Material, the block keeps no version counter, so ContentEquals is the way to find
 * out whether two blocks differ.
 */
using System.Numerics;

namespace Ostrel.Engine;

/// <summary>Per-renderer property overrides drawn on top of the material. Values never set read as 0 (or null).</summary>
public sealed class MaterialPropertyBlock
{
    private readonly ShaderPropertySet values = new();

    public bool IsEmpty => values.IsEmpty;

    /// <summary>
    /// The live set, not a copy: writes through it change the block.
    /// </summary>
    internal ShaderPropertySet Values => values;

    public void SetFloat(int id, float value) => values.SetFloat(id, value);

    public void SetFloat(string name, float value) => values.SetFloat(Shader.PropertyToID(name), value);

    /// <summary>
    /// Stored as a float, so HasFloat reports it too, and integers beyond 16,777,216 in size may be
    /// rounded.
    /// </summary>
    public void SetInt(int id, int value) => values.SetFloat(id, value);

    public void SetInt(string name, int value) => values.SetFloat(Shader.PropertyToID(name), value);

    /// <summary>
    /// Converted to a vector and kept with the vectors; SetVector on the same id replaces it.
    /// </summary>
    public void SetColor(int id, Color value) => values.SetVector(id, value.ToVector4());

    public void SetColor(string name, Color value) => values.SetVector(Shader.PropertyToID(name), value.ToVector4());

    public void SetVector(int id, Vector4 value) => values.SetVector(id, value);

    public void SetVector(string name, Vector4 value) => values.SetVector(Shader.PropertyToID(name), value);

    public void SetTexture(int id, Texture? value) => values.SetTexture(id, value);

    public void SetTexture(string name, Texture? value) => values.SetTexture(Shader.PropertyToID(name), value);

    public void SetMatrix(int id, Matrix4x4 value) => values.SetMatrix(id, value);

    public void SetMatrix(string name, Matrix4x4 value) => values.SetMatrix(Shader.PropertyToID(name), value);

    /// <summary>
    /// A result of 0 may mean stored or missing; HasFloat tells which.
    /// </summary>
    public float GetFloat(int id) => values.TryGetFloat(id, out float value) ? value : 0f;

    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));

    /// <summary>
    /// Cuts the fraction towards zero, so a stored 1.9 reads as 1.
    /// </summary>
    public int GetInt(int id) => (int)GetFloat(id);

    public int GetInt(string name) => (int)GetFloat(Shader.PropertyToID(name));

    public Vector4 GetVector(int id) => values.TryGetVector(id, out Vector4 value) ? value : Vector4.Zero;

    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToID(name));

    /// <summary>
    /// A missing colour is converted from the zero vector, so all its components, alpha included,
    /// start from 0.
    /// </summary>
    public Color GetColor(int id) => Color.FromVector4(GetVector(id));

    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));

    public Texture? GetTexture(int id) => values.TryGetTexture(id, out Texture? value) ? value : null;

    public Texture? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));

    /// <summary>
    /// A missing matrix reads as all zeros, not as the identity.
    /// </summary>
    public Matrix4x4 GetMatrix(int id) => values.TryGetMatrix(id, out Matrix4x4 value) ? value : default;

    public Matrix4x4 GetMatrix(string name) => GetMatrix(Shader.PropertyToID(name));

    public bool HasFloat(int id) => values.Floats.ContainsKey(id);

    public bool HasFloat(string name) => HasFloat(Shader.PropertyToID(name));

    public bool HasVector(int id) => values.Vectors.ContainsKey(id);

    public bool HasVector(string name) => HasVector(Shader.PropertyToID(name));

    /// <summary>
    /// Colours share the vector storage, so this is also true for an id set with SetVector.
    /// </summary>
    public bool HasColor(int id) => HasVector(id);

    public bool HasColor(string name) => HasVector(name);

    public bool HasTexture(int id) => values.Textures.ContainsKey(id);

    public bool HasTexture(string name) => HasTexture(Shader.PropertyToID(name));

    public bool HasMatrix(int id) => values.Matrices.ContainsKey(id);

    /// <summary>
    /// Asks across all value types, where the Has methods above look in one kind of storage each.
    /// </summary>
    public bool HasProperty(int id) => values.Has(id);

    public bool HasProperty(string name) => values.Has(Shader.PropertyToID(name));

    /// <summary>Removes one property of any type; true when something was removed.</summary>
    public bool Remove(int id) => values.Remove(id);

    public bool Remove(string name) => values.Remove(Shader.PropertyToID(name));

    public void Clear() => values.Clear();

    /// <summary>Replaces this block's values by those of <paramref name="source"/>.</summary>
    public void CopyFrom(MaterialPropertyBlock source) => values.CopyFrom(source.values);

    /// <summary>
    /// Compares the stored values, not the references, so two separately filled blocks can be
    /// equal.
    /// </summary>
    public bool ContentEquals(MaterialPropertyBlock other) => values.ContentEquals(other.values);
}
