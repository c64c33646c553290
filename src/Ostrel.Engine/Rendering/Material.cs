/*
 * Keeps a shader together with the values, keywords and queue that are laid over it. A read looks
 * in the material's own property set first, then in the shader's defaults, and ends at zero or
 * null. Overloads taking a name turn it into an id through Shader.PropertyToID and then share the
 * path of the id overloads. Edits to the shader, queue, keywords or properties finish in Touch,
 * which moves Version on so a cache can notice them.
 */
using System.Numerics;

namespace Ostrel.Engine;

/// <summary>
/// A shader with keywords, property values and a render queue. Properties missing on the material read the shader's
/// default, and 0 (or null) when the shader has none.
/// </summary>
public sealed class Material : EngineObject
{
    public override string Name { get; set; } = "";

    public const string StencilKeyword = "STENCIL_ON";

    /// <summary>
    /// Resolved once for the class, so MainTexture and Color need no name lookup on each access.
    /// </summary>
    private static readonly int MainTexId = Shader.PropertyToID("_MainTex");
    private static readonly int ColorId = Shader.PropertyToID("_Color");

    private readonly ShaderPropertySet properties = new();
    private readonly List<string> keywords = new();
    private Shader shader;
    /// <summary>
    /// -1 means no queue of its own, so RenderQueue follows the shader; 0 is a real queue.
    /// </summary>
    private int customRenderQueue = -1;

    /// <summary>
    /// The name is taken from the shader once; assigning another shader later leaves it as it is.
    /// </summary>
    public Material(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        this.shader = shader;
        Name = shader.Name;
    }

    /// <summary>A copy of <paramref name="source"/>: shader, name, keywords, properties and render queue.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        shader = source.shader;
        Name = source.Name;
        // This also calls Touch, so a copy starts at version 1 whatever the source's version is.
        CopyPropertiesFrom(source);
    }

    public Shader Shader
    {
        get => shader;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            shader = value;
            // Own properties and keywords survive the swap; a property the material never set now
            // reads the new shader's default.
            Touch();
        }
    }

    /// <summary>The material's own queue when set (0 or more), else the shader's. Setting -1 returns to the shader's.</summary>
    public int RenderQueue
    {
        // Worked out on each read, so without a custom queue a shader swap changes the result at
        // once.
        get => customRenderQueue >= 0 ? customRenderQueue : shader.RenderQueue;
        set
        {
            // Every negative becomes -1: setting -5 stores -1, while 0 and 2500 are stored as
            // given.
            customRenderQueue = value < 0 ? -1 : value;
            Touch();
        }
    }

    /// <summary>Raised on every change, so that caches keyed on a material can tell it apart from its earlier self.</summary>
    public int Version { get; private set; }

    public string[] ShaderKeywords
    {
        // A copy: editing the returned array does not change the material, only assigning it back
        // does.
        get => keywords.ToArray();
        set
        {
            keywords.Clear();
            foreach (string keyword in value)
            {
                // Repeats are skipped and the first occurrence keeps its place: A, B, A becomes A,
                // B. DisableKeyword relies on this, since List.Remove takes out one entry only.
                if (!keywords.Contains(keyword))
                {
                    keywords.Add(keyword);
                }
            }

            Touch();
        }
    }

    /// <summary>
    /// The list itself, not a copy, so later keyword changes show through it, and changing keywords
    /// while enumerating it throws.
    /// </summary>
    public IReadOnlyList<string> EnabledKeywords => keywords;

    public Texture? MainTexture
    {
        get => GetTexture(MainTexId);
        set => SetTexture(MainTexId, value);
    }

    public Color Color
    {
        get => GetColor(ColorId);
        set => SetColor(ColorId, value);
    }

    internal ShaderPropertySet Properties => properties;

    public void EnableKeyword(string keyword)
    {
        // Enabling a keyword that is already on leaves Version alone, so caches are not
        // invalidated for nothing.
        if (!keywords.Contains(keyword))
        {
            keywords.Add(keyword);
            Touch();
        }
    }

    public void DisableKeyword(string keyword)
    {
        if (keywords.Remove(keyword))
        {
            Touch();
        }
    }

    public bool IsKeywordEnabled(string keyword) => keywords.Contains(keyword);

    /// <summary>
    /// True as well for a property that only the shader knows, even if the material never set it.
    /// </summary>
    public bool HasProperty(int id) => properties.Has(id) || shader.HasProperty(id);

    public bool HasProperty(string name) => HasProperty(Shader.PropertyToID(name));

    public void SetFloat(int id, float value)
    {
        properties.SetFloat(id, value);
        Touch();
    }

    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);

    /// <summary>
    /// Integers live in the float storage, so SetInt and SetFloat on one id overwrite each other.
    /// Values beyond 16,777,216 in size may be rounded.
    /// </summary>
    public void SetInt(int id, int value) => SetFloat(id, value);

    public void SetInt(string name, int value) => SetFloat(Shader.PropertyToID(name), value);

    /// <summary>
    /// Colours live in the vector storage, so GetVector on the same id reads back the converted
    /// colour.
    /// </summary>
    public void SetColor(int id, Color value) => SetVector(id, value.ToVector4());

    public void SetColor(string name, Color value) => SetVector(Shader.PropertyToID(name), value.ToVector4());

    public void SetVector(int id, Vector4 value)
    {
        properties.SetVector(id, value);
        Touch();
    }

    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToID(name), value);

    public void SetTexture(int id, Texture? value)
    {
        properties.SetTexture(id, value);
        Touch();
    }

    public void SetTexture(string name, Texture? value) => SetTexture(Shader.PropertyToID(name), value);

    public void SetMatrix(int id, Matrix4x4 value)
    {
        properties.SetMatrix(id, value);
        Touch();
    }

    public void SetMatrix(string name, Matrix4x4 value) => SetMatrix(Shader.PropertyToID(name), value);

    public float GetFloat(int id)
    {
        // The right-hand call runs only when the material lacks the id, and then refills value
        // from the shader's defaults.
        if (properties.TryGetFloat(id, out float value) || shader.Defaults.TryGetFloat(id, out value))
        {
            return value;
        }

        return 0f;
    }

    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));

    /// <summary>
    /// The cast cuts towards zero: 2.9 reads as 2 and -2.9 as -2.
    /// </summary>
    public int GetInt(int id) => (int)GetFloat(id);

    public int GetInt(string name) => (int)GetFloat(Shader.PropertyToID(name));

    public Vector4 GetVector(int id)
    {
        if (properties.TryGetVector(id, out Vector4 value) || shader.Defaults.TryGetVector(id, out value))
        {
            return value;
        }

        return Vector4.Zero;
    }

    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToID(name));

    public Color GetColor(int id) => Color.FromVector4(GetVector(id));

    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));

    public Texture? GetTexture(int id)
    {
        if (properties.TryGetTexture(id, out Texture? value) || shader.Defaults.TryGetTexture(id, out value))
        {
            return value;
        }

        return null;
    }

    public Texture? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));

    public Matrix4x4 GetMatrix(int id)
    {
        if (properties.TryGetMatrix(id, out Matrix4x4 value) || shader.Defaults.TryGetMatrix(id, out value))
        {
            return value;
        }

        // The default matrix is all zeros, not the identity.
        return default;
    }

    public Matrix4x4 GetMatrix(string name) => GetMatrix(Shader.PropertyToID(name));

    /// <summary>Takes over the other material's property values, keywords and render queue; the shader stays.</summary>
    public void CopyPropertiesFrom(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        // Without this check, clearing the keywords below would also empty the list they are to be
        // copied from.
        if (ReferenceEquals(source, this))
        {
            return;
        }

        properties.CopyFrom(source.properties);
        keywords.Clear();
        keywords.AddRange(source.keywords);
        customRenderQueue = source.customRenderQueue;
        Touch();
    }

    /// <summary>The stencil state this material asks for: off unless "STENCIL_ON" is enabled.</summary>
    public StencilState GetStencilState()
    {
        // Without the keyword the stencil properties are ignored, even when they are set.
        if (!keywords.Contains(StencilKeyword))
        {
            return StencilState.Disabled;
        }

        // Read through GetFloat, so a code missing on the material comes from the shader's
        // defaults, or is 0.
        return StencilState.FromCodes(GetFloat(StencilState.ReferenceId), GetFloat(StencilState.CompareId), GetFloat(StencilState.PassOperationId));
    }

    public override string ToString() => $"Material {Name} ({shader.Name}, queue {RenderQueue})";

    private void Touch() => Version++;
}
