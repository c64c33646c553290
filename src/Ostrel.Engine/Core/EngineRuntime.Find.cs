namespace Ostrel.Engine;

public static partial class EngineRuntime
{
    private static readonly string[] DefaultLayerNames = ["Default", "TransparentFX", "Ignore Raycast", "", "Water", "UI"];
    private static readonly string[] LayerNames = NewDefaultLayerNames();

    /// <summary>
    /// Finds a loaded node by name, inactive ones included. A name with slashes is a path ("a/b/c"): a node named
    /// by the first part with descendants named by the rest; a leading slash makes the first part a top-level node.
    /// </summary>
    public static SceneNode? Find(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }

        var rootsOnly = name[0] == '/';
        var path = rootsOnly ? name[1..] : name;
        var slash = path.IndexOf('/');
        var first = slash < 0 ? path : path[..slash];
        var rest = slash < 0 ? string.Empty : path[(slash + 1)..];
        for (var i = 0; i < RootTransforms.Count; i++)
        {
            var found = rootsOnly ? MatchPath(RootTransforms[i], first, rest) : FindByPath(RootTransforms[i], first, rest);
            if (found is not null)
            {
                return found.Node;
            }
        }

        return null;
    }

    /// <summary>The first active node with the tag, or null.</summary>
    public static SceneNode? FindWithTag(string tag) => FindFirstActive(tag, static (node, t) => node.CompareTag(t));

    /// <summary>Every active node with the tag.</summary>
    public static SceneNode[] FindNodesWithTag(string tag)
    {
        var results = new List<SceneNode>();
        for (var i = 0; i < RootTransforms.Count; i++)
        {
            CollectWithTag(RootTransforms[i], tag, results);
        }

        return results.ToArray();
    }

    /// <summary>The first component of the type among loaded nodes (active ones unless told otherwise), or null.</summary>
    public static T? FindFirstObjectByType<T>(bool includeInactive = false) where T : class
    {
        for (var i = 0; i < RootTransforms.Count; i++)
        {
            var found = RootTransforms[i].Node.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Every component of the type among loaded nodes (active ones unless told otherwise).</summary>
    public static T[] FindObjectsByType<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        var perRoot = new List<T>();
        for (var i = 0; i < RootTransforms.Count; i++)
        {
            RootTransforms[i].Node.GetComponentsInChildren(perRoot, includeInactive);
            results.AddRange(perRoot);
        }

        return results.ToArray();
    }

    /// <summary>The layer index of a layer name, or −1 when no layer has that name.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return -1;
        }

        for (var i = 0; i < LayerNames.Length; i++)
        {
            if (LayerNames[i] == name)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>The name of a layer, or an empty text for an unnamed or invalid layer.</summary>
    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? LayerNames[layer] : string.Empty;

    /// <summary>Names a layer (the project's layer settings).</summary>
    public static void SetLayerName(int layer, string name)
    {
        if (layer is < 0 or > 31)
        {
            Log(LogKind.Error, $"A layer must be between 0 and 31, not {layer}.");
            return;
        }

        LayerNames[layer] = name ?? string.Empty;
    }

    private static void ResetLayers() => NewDefaultLayerNames().CopyTo(LayerNames, 0);

    private static string[] NewDefaultLayerNames()
    {
        var names = new string[32];
        Array.Fill(names, string.Empty);
        DefaultLayerNames.CopyTo(names, 0);
        return names;
    }

    private static Transform? FindByPath(Transform transform, string first, string rest)
    {
        var match = MatchPath(transform, first, rest);
        if (match is not null)
        {
            return match;
        }

        var children = transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            match = FindByPath(children[i], first, rest);
            if (match is not null)
            {
                return match;
            }
        }

        return null;
    }

    private static Transform? MatchPath(Transform transform, string first, string rest)
    {
        if (transform.Node.Name != first || transform.Node.IsDestroyed)
        {
            return null;
        }

        return rest.Length == 0 ? transform : transform.Find(rest);
    }

    /// <summary>The first active node, depth first over the loaded roots, that matches the key.</summary>
    private static SceneNode? FindFirstActive<TKey>(TKey key, Func<SceneNode, TKey, bool> matches)
    {
        for (var i = 0; i < RootTransforms.Count; i++)
        {
            var found = FindFirstActive(RootTransforms[i], key, matches);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private static SceneNode? FindFirstActive<TKey>(Transform transform, TKey key, Func<SceneNode, TKey, bool> matches)
    {
        var node = transform.Node;
        if (!node.ActiveInHierarchy)
        {
            return null;
        }

        if (matches(node, key))
        {
            return node;
        }

        var children = transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var found = FindFirstActive(children[i], key, matches);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private static void CollectWithTag(Transform transform, string tag, List<SceneNode> results)
    {
        var node = transform.Node;
        if (!node.ActiveInHierarchy)
        {
            return;
        }

        if (node.CompareTag(tag))
        {
            results.Add(node);
        }

        var children = transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            CollectWithTag(children[i], tag, results);
        }
    }
}
