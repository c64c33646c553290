using System.Collections.Concurrent;
using System.Numerics;
using Ostrel.Engine;
using Ostrel.Foundation;

namespace Ostrel.UI.Components;

/// <summary>Applies maps of named shader properties to an image mesh, with the property ids memoised.</summary>
public static class MaterialPropertyUtils
{
    private static readonly ConcurrentDictionary<string, int> propertyIds = new(StringComparer.Ordinal);

    private static readonly Dictionary<Type, Action<IMaterialPropertyTarget, int, object>> setters = new()
    {
        [typeof(float)] = (target, id, value) => target.SetFloat(id, (float)value),
        [typeof(Color)] = (target, id, value) => target.SetColor(id, (Color)value),
        [typeof(Vector4)] = (target, id, value) => target.SetVector(id, (Vector4)value),
    };

    /// <summary>The engine's shader property id of the name, looked up once.</summary>
    public static int GetPropertyId(string name) => propertyIds.GetOrAdd(name, Shader.PropertyToID);

    /// <summary>
    /// Calls the setter for each value's type in the map's order. A value that is neither a float, a colour
    /// nor a 4-vector is logged as an error and ends the pass: the entries after it are not applied.
    /// </summary>
    public static void ApplyMaterialProperties(IMaterialPropertyTarget? imageMesh, IReadOnlyDictionary<string, object>? properties)
    {
        if (imageMesh is null || properties is null)
        {
            return;
        }
        foreach (var (name, value) in properties)
        {
            if (value is null || !setters.TryGetValue(value.GetType(), out var setter))
            {
                Lumberjack.E(nameof(MaterialPropertyUtils), "No setter for material property ", name, " of type ", value?.GetType().Name ?? "null");
                return;
            }
            setter(imageMesh, GetPropertyId(name), value);
        }
    }
}
