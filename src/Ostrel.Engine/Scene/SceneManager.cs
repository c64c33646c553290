namespace Ostrel.Engine;

/// <summary>
/// Scenes are code: each is a builder registered by name. Loading one destroys every top-level node not kept
/// across loads, then runs the builder.
/// </summary>
public static class SceneManager
{
    private static readonly Dictionary<string, Action> Builders = new(StringComparer.Ordinal);
    private static readonly List<SceneLoadOperation> PendingLoads = new();
    private static readonly List<string> SceneNameList = new();
    private static bool startupHooksRan;
    private static bool loading;

    /// <summary>Run once, in order, before the first scene is built.</summary>
    public static List<Action> StartupHooks { get; } = new();

    /// <summary>The name of the scene built last; empty before the first load.</summary>
    public static string ActiveSceneName { get; private set; } = string.Empty;

    /// <summary>Raised after a scene's builder has run, with the scene's name.</summary>
    public static event Action<string>? SceneLoaded;

    /// <summary>Raised before the loaded scene's nodes are destroyed by the next load, with its name.</summary>
    public static event Action<string>? SceneUnloading;

    /// <summary>The registered scenes in registration order (the scene list; the first is the start scene).</summary>
    public static IReadOnlyList<string> SceneNames => SceneNameList;

    public static void Register(string name, Action builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(builder);
        if (!Builders.ContainsKey(name))
        {
            SceneNameList.Add(name);
        }

        Builders[name] = builder;
    }

    public static bool IsRegistered(string name) => name is not null && Builders.ContainsKey(name);

    /// <summary>Loads the scene now, or at the end of the current frame's updates when called during a frame.</summary>
    public static void LoadScene(string name)
    {
        if (!IsRegistered(name))
        {
            EngineRuntime.Log(LogKind.Error, $"Scene \"{name}\" is not registered; nothing is loaded.");
            return;
        }

        if (EngineRuntime.IsStepping || loading)
        {
            PendingLoads.Add(new SceneLoadOperation(name, requestedFrame: int.MinValue));
            return;
        }

        Load(name);
    }

    /// <summary>Starts loading a scene; it is built on a later frame, after that frame's updates.</summary>
    public static SceneLoadOperation LoadSceneAsync(string name)
    {
        var operation = new SceneLoadOperation(name, Time.FrameCount);
        if (!IsRegistered(name))
        {
            EngineRuntime.Log(LogKind.Error, $"Scene \"{name}\" is not registered; nothing is loaded.");
            operation.Complete(succeeded: false);
            return operation;
        }

        PendingLoads.Add(operation);
        return operation;
    }

    internal static void ProcessPendingLoads()
    {
        // Loads requested by a builder run here wait for the next frame, so a scene that loads itself cannot loop.
        var count = PendingLoads.Count;
        var index = 0;
        for (var n = 0; n < count; n++)
        {
            var operation = PendingLoads[index];
            if (operation.RequestedFrame >= Time.FrameCount)
            {
                index++;
                continue;
            }

            PendingLoads.RemoveAt(index);
            Load(operation.SceneName);
            operation.Complete(succeeded: true);
        }
    }

    internal static void ResetState()
    {
        Builders.Clear();
        SceneNameList.Clear();
        PendingLoads.Clear();
        StartupHooks.Clear();
        startupHooksRan = false;
        loading = false;
        ActiveSceneName = string.Empty;
        SceneLoaded = null;
        SceneUnloading = null;
    }

    private static void Load(string name)
    {
        loading = true;
        try
        {
            if (!startupHooksRan)
            {
                startupHooksRan = true;
                for (var i = 0; i < StartupHooks.Count; i++)
                {
                    Run(StartupHooks[i]);
                }
            }

            if (ActiveSceneName.Length > 0 && SceneUnloading is { } unloading)
            {
                var previous = ActiveSceneName;
                Run(() => unloading(previous));
            }

            EngineRuntime.DestroySceneNodesNow();
            ActiveSceneName = name;
            Run(Builders[name]);
            if (SceneLoaded is { } loaded)
            {
                Run(() => loaded(name));
            }
        }
        finally
        {
            loading = false;
        }
    }

    private static void Run(Action action)
    {
        try
        {
            action();
        }
        catch (Exception exception)
        {
            EngineRuntime.LogException(exception);
        }
    }
}
