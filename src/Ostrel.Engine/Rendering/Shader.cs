using System.Collections.Concurrent;
using System.Numerics;

namespace Ostrel.Engine;

/// <summary>
/// A named shader: its default render queue and the defaults of its properties. Shaders are registered by name;
/// a backend maps the name onto a program of its own.
/// </summary>
public sealed class Shader : EngineObject
{
    public override string Name { get; set; } = "";

    public const int DefaultRenderQueue = 2000;

    private static readonly ConcurrentDictionary<string, int> PropertyIds = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<int, string> PropertyNames = new();
    private static readonly Dictionary<string, Shader> Registered = new(StringComparer.Ordinal);
    private static readonly object RegistryLock = new();
    private static int nextPropertyId;

    private readonly ShaderPropertySet defaults = new();

    public Shader(string name, int renderQueue = DefaultRenderQueue)
    {
        Name = name;
        RenderQueue = renderQueue;
    }

    /// <summary>The queue a material of this shader draws in unless it sets its own.</summary>
    public int RenderQueue { get; set; }

    internal ShaderPropertySet Defaults => defaults;

    /// <summary>The id of a property name; the same name always gives the same id, from any thread.</summary>
    public static int PropertyToID(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (PropertyIds.TryGetValue(name, out int id))
        {
            return id;
        }

        lock (PropertyIds)
        {
            if (!PropertyIds.TryGetValue(name, out id))
            {
                id = ++nextPropertyId;
                PropertyNames[id] = name;
                PropertyIds[name] = id;
            }
        }

        return id;
    }

    /// <summary>The name behind a property id, or null for an id no name was turned into.</summary>
    public static string? IDToPropertyName(int id) => PropertyNames.TryGetValue(id, out string? name) ? name : null;

    /// <summary>Makes a shader findable by its name, replacing any earlier one of that name.</summary>
    public static Shader Register(Shader shader)
    {
        lock (RegistryLock)
        {
            Registered[shader.Name] = shader;
        }

        return shader;
    }

    /// <summary>
    /// The registered shader of that name. A name not yet registered that has a program file
    /// (assets/shaders/NAME.glsl) is registered on first use with the default queue. Null (and a warning) otherwise.
    /// </summary>
    public static Shader? Find(string name)
    {
        lock (RegistryLock)
        {
            if (Registered.TryGetValue(name, out Shader? shader) && !shader.IsDestroyed)
            {
                return shader;
            }

            if (!string.IsNullOrEmpty(name) && Resources.Exists(ProgramFilePath(name)))
            {
                shader = new Shader(name);
                Registered[name] = shader;
                return shader;
            }
        }

        EngineRuntime.Log(LogKind.Warning, $"Shader \"{name}\" not found");
        return null;
    }

    /// <summary>Where the program of a shader lives under the assets folder.</summary>
    public static string ProgramFilePath(string name) => $"shaders/{name}.glsl";

    public static IReadOnlyList<Shader> All
    {
        get
        {
            lock (RegistryLock)
            {
                return Registered.Values.ToArray();
            }
        }
    }

    public void SetDefaultFloat(string name, float value) => defaults.SetFloat(PropertyToID(name), value);

    public void SetDefaultColor(string name, Color value) => defaults.SetVector(PropertyToID(name), value.ToVector4());

    public void SetDefaultVector(string name, Vector4 value) => defaults.SetVector(PropertyToID(name), value);

    public void SetDefaultTexture(string name, Texture? value) => defaults.SetTexture(PropertyToID(name), value);

    public void SetDefaultMatrix(string name, Matrix4x4 value) => defaults.SetMatrix(PropertyToID(name), value);

    /// <summary>True when the shader declares the property (gives it a default).</summary>
    public bool HasProperty(int id) => defaults.Has(id);

    public bool HasProperty(string name) => defaults.Has(PropertyToID(name));

    public override string ToString() => $"Shader {Name} (queue {RenderQueue})";
}
