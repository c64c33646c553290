using System.Reflection;

namespace Ostrel.Tests.Architecture;

/// <summary>
/// Finds the uses of a type in a higher layer by a type in a lower one. The layers are given lowest first; a type
/// belongs to the layer that lists its namespace. Types of the checked assembly in no layer are reported too, so a
/// new namespace has to be placed before it is used. A known crossing lets one type (and the types nested in it)
/// reach one named higher layer.
/// </summary>
internal sealed class LayerOrderChecker(IReadOnlyList<Layer> layers, IReadOnlyList<Crossing>? crossings = null)
{
    public IReadOnlyList<string> Check(Assembly assembly, Func<Type, bool>? include = null)
    {
        var problems = new List<string>();
        foreach (var type in assembly.GetTypes())
        {
            if (IsCompilerSupport(type) || (include is not null && !include(type)))
            {
                continue;
            }

            var own = LevelOf(type);
            if (own < 0)
            {
                problems.Add($"{type.FullName} is in namespace \"{type.Namespace}\", which no layer lists");
                continue;
            }

            foreach (var used in TypeReferences.Of(type))
            {
                var level = LevelOf(used);
                if (level > own && !IsKnownCrossing(type, layers[level].Folder))
                {
                    problems.Add($"{Describe(type)} ({layers[own].Folder}) uses {Describe(used)} ({layers[level].Folder})");
                }
            }
        }

        problems.Sort(StringComparer.Ordinal);
        return problems.Distinct().ToList();
    }

    public int LevelOf(Type type)
    {
        var name = type.Namespace ?? "";
        for (var i = 0; i < layers.Count; i++)
        {
            if (layers[i].Namespaces.Contains(name, StringComparer.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }

    private bool IsKnownCrossing(Type type, string folder)
    {
        for (var outer = type; outer is not null; outer = outer.DeclaringType)
        {
            var name = outer.FullName;
            if (crossings?.Any(crossing => crossing.TypeName == name && crossing.ToFolder == folder) == true)
            {
                return true;
            }
        }

        return false;
    }

    private static bool IsCompilerSupport(Type type)
    {
        var outer = type;
        while (outer.DeclaringType is not null)
        {
            outer = outer.DeclaringType;
        }

        return outer.Name.StartsWith('<')
            || (outer.Namespace ?? "").StartsWith("System.", StringComparison.Ordinal)
            || (outer.Namespace ?? "").StartsWith("Microsoft.", StringComparison.Ordinal);
    }

    private static string Describe(Type type)
    {
        var outer = type;
        while (outer.DeclaringType is not null && outer.Name.StartsWith('<'))
        {
            outer = outer.DeclaringType;
        }

        return outer.FullName ?? outer.Name;
    }
}
