using System.Collections;
using System.Reflection;

namespace Ostrel.Engine;

/// <summary>
/// Deep-copies a node tree with its components. Field values that refer to nodes or components inside the copied
/// tree are remapped to their copies; everything else (assets, outside nodes, plain objects) is shared.
/// Every field is copied except [NonSerialized] ones and delegates (event subscriptions stay with the original).
/// Arrays and lists are copied with their elements remapped; dictionaries and hash sets are copied as they are,
/// so that the clone shares no collection with the original.
/// </summary>
internal static class NodeCloner
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldsByType = new();

    /// <summary>Clones the tree and hands back the map from originals to their copies.</summary>
    public static SceneNode Clone(SceneNode original, Transform? parent, bool keepWorld, out IReadOnlyDictionary<EngineObject, EngineObject> copies)
    {
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component Source, Component Copy)>();

        // Built inactive so that no callback runs before every field is in place.
        var copy = CopyNode(original, activeSelf: false, map, pairs);
        foreach (var (source, target) in pairs)
        {
            CopyFields(source, target, map);
        }

        if (parent is not null && !keepWorld)
        {
            copy.Transform.SetParent(parent, keepWorld: false);
        }
        else if (original.Transform.Parent is not null)
        {
            copy.Transform.Position = original.Transform.Position;
            copy.Transform.Rotation = original.Transform.Rotation;
            copy.Transform.LocalScale = original.Transform.LossyScale;
        }

        if (parent is not null && keepWorld)
        {
            copy.Transform.SetParent(parent, keepWorld: true);
        }

        copies = map;
        copy.SetActive(original.ActiveSelf);
        return copy;
    }

    private static SceneNode CopyNode(SceneNode source, bool activeSelf, Dictionary<EngineObject, EngineObject> map, List<(Component, Component)> pairs)
    {
        var copy = new SceneNode(source.Name, activeSelf) { Tag = source.Tag };
        copy.Layer = source.Layer;
        if (source.Transform is RectTransform)
        {
            copy.AddComponent(typeof(RectTransform));
        }

        copy.Transform.CopyPlacementFrom(source.Transform);
        map[source] = copy;
        map[source.Transform] = copy.Transform;

        foreach (var component in source.Components)
        {
            if (component is Transform || component.IsDestroyed)
            {
                continue;
            }

            var clone = (Component)Activator.CreateInstance(component.GetType(), nonPublic: true)!;
            copy.AttachComponent(clone);
            clone.Enabled = component.Enabled;
            map[component] = clone;
            pairs.Add((component, clone));
        }

        foreach (var child in source.Transform.Children)
        {
            if (child.Node.IsDestroyed)
            {
                continue;
            }

            var childCopy = CopyNode(child.Node, child.Node.ActiveSelf, map, pairs);
            childCopy.Transform.SetParent(copy.Transform, keepWorld: false);
        }

        return copy;
    }

    private static void CopyFields(Component source, Component target, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var field in FieldsOf(source.GetType()))
        {
            field.SetValue(target, Remap(field.GetValue(source), map));
        }
    }

    private static object? Remap(object? value, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case EngineObject engineObject:
                return map.TryGetValue(engineObject, out var mapped) ? mapped : engineObject;
            case Array array when array.Rank == 1:
                var arrayCopy = (Array)array.Clone();
                if (!array.GetType().GetElementType()!.IsValueType)
                {
                    for (var i = 0; i < arrayCopy.Length; i++)
                    {
                        arrayCopy.SetValue(Remap(arrayCopy.GetValue(i), map), i);
                    }
                }

                return arrayCopy;
            case IList list when IsGenericList(list.GetType()):
                var listCopy = (IList)Activator.CreateInstance(list.GetType(), list.Count)!;
                var remapElements = !list.GetType().GetGenericArguments()[0].IsValueType;
                foreach (var item in list)
                {
                    listCopy.Add(remapElements ? Remap(item, map) : item);
                }

                return listCopy;
            case not null when IsCopyableSet(value.GetType()):
                // Copied shallowly through their copy constructors so that the clone never shares them.
                return Activator.CreateInstance(value.GetType(), value);
            default:
                return value;
        }
    }

    private static bool IsGenericList(Type type) => type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>);

    private static bool IsCopyableSet(Type type) =>
        type.IsGenericType && (type.GetGenericTypeDefinition() == typeof(Dictionary<,>) || type.GetGenericTypeDefinition() == typeof(HashSet<>));

    private static FieldInfo[] FieldsOf(Type type)
    {
        lock (FieldsByType)
        {
            if (FieldsByType.TryGetValue(type, out var cached))
            {
                return cached;
            }

            var fields = new List<FieldInfo>();
            for (var current = type; current is not null && current != typeof(Component); current = current.BaseType)
            {
                foreach (var field in current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (field.IsDefined(typeof(NonSerializedAttribute), false) || typeof(Delegate).IsAssignableFrom(field.FieldType))
                    {
                        continue;
                    }

                    fields.Add(field);
                }
            }

            var result = fields.ToArray();
            FieldsByType[type] = result;
            return result;
        }
    }
}
