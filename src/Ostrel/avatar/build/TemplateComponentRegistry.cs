using Ostrel.Engine;

namespace Ostrel.Avatar;

/// <summary>
/// The component types a bundle template may name, each with the reader of its authored fields. The set is closed:
/// a name not registered here is skipped when a template is read. Avatar parts register their own types.
/// </summary>
public static class TemplateComponentRegistry
{
    public delegate void FieldReader<in T>(T component, TemplateFields fields) where T : Component;

    private sealed record Entry(Func<SceneNode, Component> Add, Action<Component, TemplateFields>? Read);

    private static readonly Dictionary<string, Entry> Entries = new(StringComparer.Ordinal);
    private static readonly object EntriesLock = new();

    static TemplateComponentRegistry()
    {
        Register<Avatar2Analytics>(nameof(Avatar2Analytics));
        Register<FrameCounterGUI>(nameof(FrameCounterGUI));
        AvatarAppearanceTemplates.Register();
    }

    public static void Register<T>(string typeName, FieldReader<T>? read = null) where T : Component, new()
    {
        lock (EntriesLock)
        {
            Entries[typeName] = new Entry(node => node.AddComponent<T>(), read is null ? null : (c, f) => read((T)c, f));
        }
    }

    public static bool IsRegistered(string typeName)
    {
        lock (EntriesLock)
        {
            return Entries.ContainsKey(typeName);
        }
    }

    /// <summary>Adds the named component to the node; null when the name is not registered.</summary>
    internal static Component? Add(string typeName, SceneNode node, out Action<Component, TemplateFields>? read)
    {
        Entry? entry;
        lock (EntriesLock)
        {
            Entries.TryGetValue(typeName, out entry);
        }

        read = entry?.Read;
        return entry?.Add(node);
    }
}
