using Ostrel.App;
using Ostrel.Engine;

namespace Ostrel.Desktop;

/// <summary>
/// The scenes the executable can open, by name, in registration order; the first registered is the default. Each
/// is a builder that gets the composition root's services; <see cref="InstallInto"/> hands them to the engine's
/// scene list.
/// </summary>
public sealed class SceneRegistry
{
    private readonly List<(string Name, Action<AppServices> Build)> scenes = new();

    public IReadOnlyList<string> Names => scenes.ConvertAll(scene => scene.Name);

    /// <summary>The scene opened without <c>--scene</c>: the first one registered.</summary>
    public string DefaultScene => scenes.Count > 0 ? scenes[0].Name : throw new InvalidOperationException("No scene is registered.");

    public SceneRegistry Register(string name, Action<AppServices> build)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(build);
        if (Contains(name))
        {
            throw new ArgumentException($"The scene \"{name}\" is registered already.", nameof(name));
        }

        scenes.Add((name, build));
        return this;
    }

    public SceneRegistry Register(ISceneBuilder builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        return Register(builder.SceneName, builder.Build);
    }

    public bool Contains(string? name) => scenes.Exists(scene => scene.Name == name);

    /// <summary>Registers every scene with the engine, in order, each building with these services.</summary>
    public void InstallInto(AppServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        foreach (var (name, build) in scenes)
        {
            SceneManager.Register(name, () => build(services));
        }
    }
}
