using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ostrel.Engine;

namespace Ostrel.Avatar;

/// <summary>
/// The authored fields of one template component. References are written as objects: {"node": "a/b"} a node by its
/// path below the template's root ("" the root), {"node": "a/b", "component": "Type"} a component of that node by
/// its type name, {"asset": "name"} a bundle asset by name. A field that is absent or of the wrong shape gives the default.
/// </summary>
public sealed class TemplateFields
{
    private readonly JsonObject fields;
    private readonly Transform templateRoot;
    private readonly IAvatarAssetSource? assets;

    internal TemplateFields(JsonObject fields, Transform templateRoot, IAvatarAssetSource? assets)
    {
        this.fields = fields;
        this.templateRoot = templateRoot;
        this.assets = assets;
    }

    public bool Has(string name) => fields.ContainsKey(name);

    public bool Bool(string name, bool fallback = false) => Read(name, fallback, node => node.GetValue<bool>());

    public int Int(string name, int fallback = 0) => Read(name, fallback, node => node.GetValue<int>());

    public float Float(string name, float fallback = 0f) => Read(name, fallback, node => node.GetValue<float>());

    public string? String(string name) => Read<string?>(name, null, node => node.GetValue<string>());

    public Vector3 Vector3(string name, Vector3 fallback = default) =>
        Read(name, fallback, node => node is JsonArray { Count: 3 } a ? new Vector3(a[0]!.GetValue<float>(), a[1]!.GetValue<float>(), a[2]!.GetValue<float>()) : fallback);

    public Transform? Node(string name) =>
        fields[name] is JsonObject reference && reference["node"] is JsonValue path && path.TryGetValue(out string? text)
            ? templateRoot.Find(text)
            : null;

    /// <summary>A nested object of fields (references inside it resolve as this one's do); null when absent.</summary>
    public TemplateFields? Object(string name) =>
        fields[name] is JsonObject nested ? new TemplateFields(nested, templateRoot, assets) : null;

    /// <summary>A list of nodes written {"nodes": ["a/b", ...]}; a path not found gives null in its place.</summary>
    public Transform?[] Nodes(string name) =>
        fields[name] is JsonObject reference && reference["nodes"] is JsonArray paths
            ? paths.Select(p => p is JsonValue v && v.TryGetValue(out string? text) ? templateRoot.Find(text) : null).ToArray()
            : [];

    public T? Component<T>(string name) where T : class => Node(name)?.Node.GetComponent<T>();

    public T? Asset<T>(string name) where T : class =>
        assets is not null && fields[name] is JsonObject reference && reference["asset"] is JsonValue value && value.TryGetValue(out string? assetName)
            ? assets.LoadAsset(assetName, typeof(T)) as T
            : null;

    /// <summary>A list of bundle assets written {"assets": ["name", ...]}; names the bundle lacks are left out.</summary>
    public T[] Assets<T>(string name) where T : class =>
        assets is not null && fields[name] is JsonObject reference && reference["assets"] is JsonArray names
            ? names.OfType<JsonValue>().Select(v => v.TryGetValue(out string? n) ? assets.LoadAsset(n, typeof(T)) as T : null).OfType<T>().ToArray()
            : [];

    /// <summary>A list field read as records of type T (fields by name), or an empty array.</summary>
    public T[] List<T>(string name)
    {
        if (fields[name] is not JsonArray array)
        {
            return [];
        }

        try
        {
            return array.Deserialize<T[]>(AvatarAssetsManifest.JsonOptions) ?? [];
        }
        catch (JsonException)
        {
            return [];
        }
    }

    private T Read<T>(string name, T fallback, Func<JsonNode, T> read)
    {
        if (fields[name] is not { } node)
        {
            return fallback;
        }

        try
        {
            return read(node);
        }
        catch (Exception failure) when (failure is InvalidOperationException or FormatException or NullReferenceException)
        {
            return fallback;
        }
    }
}
