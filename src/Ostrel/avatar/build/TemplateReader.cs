/*
 * Builds a template's node tree from JSON in two passes. Read parses the text and creates the
 * root, then Build walks the objects depth first, setting transforms, importing models and
 * creating children, while it queues each node's component list. Once the tree is complete,
 * AddComponents works through that queue, so a field can refer to a node that comes later in the
 * JSON. A missing model or malformed child abandons the whole template, whereas a bad component
 * record is logged and skipped.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ostrel.Engine;

namespace Ostrel.Avatar;

/// <summary>
/// Makes a template node tree from its JSON: {"name", "active", "position", "rotation" (x, y, z, w), "scale",
/// "gltf" (a model imported under the node, before the node's own children), "gltfMeshesOnly", "components"
/// [{"type", "enabled", "fields"}], "children"}. Components are added once the whole tree exists, so their
/// references may point anywhere in it. An unknown component type is skipped (logged).
/// </summary>
public static class TemplateReader
{
    /// <summary>The template, or null with the cause when the text is not a template.</summary>
    public static SceneNode? Read(string json, string assetName, Func<string, GltfModel?> models, IAvatarAssetSource? assets, out string? error)
    {
        JsonObject? root;
        try
        {
            // Valid JSON of another kind, such as an array or a bare null, becomes null here and
            // is reported by the check below.
            root = JsonNode.Parse(json) as JsonObject;
        }
        catch (JsonException failure)
        {
            error = failure.Message;
            return null;
        }

        if (root is null)
        {
            error = "not a JSON object";
            return null;
        }

        // Without a name, "Attachments/Templates/earrings_000.template" yields "earrings_000".
        SceneNode template = EngineRuntime.CreateTemplate(Text(root, "name") ?? Path.GetFileNameWithoutExtension(assetName));
        var pending = new List<(SceneNode Node, JsonArray Components)>();
        error = Build(root, template, models, pending);
        if (error is not null)
        {
            // Children are parented before they are built, so a half-built tree already hangs from
            // this root and is given up with it.
            EngineRuntime.Destroy(template);
            return null;
        }

        foreach ((SceneNode node, JsonArray components) in pending)
        {
            AddComponents(node, components, template.Transform, assets, assetName);
        }

        return template;
    }

    /// <summary>
    /// Returns null on success or the cause of failure. A node is queued before its children, so
    /// parents get their components first.
    /// </summary>
    private static string? Build(JsonObject source, SceneNode node, Func<string, GltfModel?> models, List<(SceneNode, JsonArray)> pending)
    {
        Transform transform = node.Transform;
        // An absent or malformed vector leaves the transform's current value in place.
        if (ReadVector(source["position"], 3) is { } p)
        {
            transform.LocalPosition = new Vector3(p[0], p[1], p[2]);
        }

        if (ReadVector(source["rotation"], 4) is { } r)
        {
            // Normalised because authored components are rounded and rarely have exactly unit
            // length.
            transform.LocalRotation = Quaternion.Normalize(new Quaternion(r[0], r[1], r[2], r[3]));
        }

        if (ReadVector(source["scale"], 3) is { } s)
        {
            transform.LocalScale = new Vector3(s[0], s[1], s[2]);
        }

        if (Text(source, "gltf") is { Length: > 0 } modelName)
        {
            GltfModel? model = models(modelName);
            if (model is null)
            {
                return $"model \"{modelName}\" not in the bundle";
            }

            // Only an explicit true asks for meshes alone; an absent or non-boolean value counts
            // as false.
            model.AddTo(transform, source["gltfMeshesOnly"] is JsonValue meshesOnly && meshesOnly.TryGetValue(out bool only) && only);
        }

        if (source["components"] is JsonArray components)
        {
            pending.Add((node, components));
        }

        if (source["children"] is JsonArray children)
        {
            foreach (JsonNode? child in children)
            {
                if (child is not JsonObject childObject)
                {
                    return "a child is not an object";
                }

                var childNode = new SceneNode(Text(childObject, "name") ?? "node");
                // The parent is set before the recursive call, which then writes position,
                // rotation and scale as local values.
                childNode.Transform.SetParent(transform, keepWorld: false);
                string? error = Build(childObject, childNode, models, pending);
                if (error is not null)
                {
                    return error;
                }
            }
        }

        // Only an explicit false deactivates the node. This happens before the second pass, so its
        // components are added while it is already inactive.
        if (source["active"] is JsonValue active && active.TryGetValue(out bool isActive) && !isActive)
        {
            node.SetActive(false);
        }

        return null;
    }

    private static void AddComponents(SceneNode node, JsonArray components, Transform root, IAvatarAssetSource? assets, string assetName)
    {
        foreach (JsonNode? record in components)
        {
            // A record that is not an object is treated like one without a type.
            string? type = record is JsonObject recordObject ? Text(recordObject, "type") : null;
            if (type is null)
            {
                LW.LogError("Template {0}: component without a type on {1} skipped", assetName, node.Name);
                continue;
            }

            Component? component = TemplateComponentRegistry.Add(type, node, out Action<Component, TemplateFields>? read);
            if (component is null)
            {
                LW.LogWarning("Template {0}: unknown component type {1} on {2} skipped", assetName, type, node.Name);
                continue;
            }

            // A type registered without a reader, or a record without a fields object, keeps the
            // component's own defaults. The record cannot be null here, since a type was read from
            // it.
            if (read is not null && record!["fields"] is JsonObject fields)
            {
                read(component, new TemplateFields(fields, root, assets));
            }

            // Applied after the fields are read, so a disabled component is still fully
            // configured.
            if (record!["enabled"] is JsonValue enabled && enabled.TryGetValue(out bool isEnabled))
            {
                component.Enabled = isEnabled;
            }
        }
    }

    /// <summary>
    /// Gives null for a missing key or a non-string value instead of throwing.
    /// </summary>
    private static string? Text(JsonObject source, string key) =>
        source[key] is JsonValue value && value.TryGetValue(out string? text) ? text : null;

    /// <summary>
    /// All or nothing: a wrong count or one non-numeric element rejects the whole vector, so [0, 1]
    /// given as a position is ignored.
    /// </summary>
    private static float[]? ReadVector(JsonNode? node, int length)
    {
        if (node is not JsonArray array || array.Count != length)
        {
            return null;
        }

        var values = new float[length];
        for (int i = 0; i < length; i++)
        {
            if (array[i] is not JsonValue v || !v.TryGetValue(out values[i]))
            {
                // An element that does not read as a float is tried as a double and narrowed
                // before the vector is rejected.
                if (array[i] is JsonValue d && d.TryGetValue(out double dv))
                {
                    values[i] = (float)dv;
                    continue;
                }

                return null;
            }
        }

        return values;
    }
}
