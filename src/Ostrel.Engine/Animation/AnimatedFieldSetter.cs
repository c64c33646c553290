/*
 * Turns a component type and a dotted field path into a compiled delegate that writes a float. For
 * looks the pair up in the cache and calls Make on a miss. Animator fetches its setters here while
 * binding a clip, so reflection is not repeated when curves are written.
 */
using System.Linq.Expressions;
using System.Reflection;

namespace Ostrel.Engine;

/// <summary>Compiled writers of float fields (a struct field's field included) by component type and field path, made once each.</summary>
internal static class AnimatedFieldSetter
{
    private static readonly Dictionary<(Type, string), Action<Component, float>?> Cache = new();

    public static Action<Component, float>? For(Type type, string fieldPath)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue((type, fieldPath), out Action<Component, float>? setter))
            {
                setter = Make(type, fieldPath);
                // A null result is cached too, so a path that cannot be resolved is not searched
                // again.
                Cache[(type, fieldPath)] = setter;
            }

            return setter;
        }
    }

    private static Action<Component, float>? Make(Type type, string fieldPath)
    {
        ParameterExpression component = Expression.Parameter(typeof(Component), "component");
        ParameterExpression value = Expression.Parameter(typeof(float), "value");
        Expression target = Expression.Convert(component, type);
        Type current = type;
        foreach (string name in fieldPath.Split('.'))
        {
            FieldInfo? field = current.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
            if (field is null)
            {
                return null;
            }

            // Nests the field accesses, so "blob.value" assigns into the component's own struct
            // and not into a copy.
            target = Expression.Field(target, field);
            current = field.FieldType;
        }

        if (current != typeof(float))
        {
            return null;
        }

        return Expression.Lambda<Action<Component, float>>(Expression.Assign(target, value), component, value).Compile();
    }
}
