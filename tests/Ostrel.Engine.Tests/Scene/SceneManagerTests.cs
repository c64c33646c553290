/*
 * Checks scene loading: registration, the order of hooks, builders and events, which nodes survive
 * a load, and when a requested load takes effect. The constructor registers two scenes whose
 * builders write to the same event list as the loaded and unloading handlers, so a test can
 * compare the whole sequence. Component callbacks go to a separate static journal. A load
 * requested outside a frame happens at once, while one requested during an update or a build
 * waits.
 */
namespace Ostrel.Engine.Tests.Scene;

public class SceneManagerTests : Core.EngineTestBase
{
    private readonly List<string> events = new();

    public SceneManagerTests()
    {
        // The journal is static and outlives a test instance, so entries from earlier tests would
        // break the exact comparisons below.
        Core.CallbackRecorder.Journal.Clear();
        SceneManager.Register("Main", () =>
        {
            events.Add("build Main");
            new SceneNode("main node").AddComponent<Core.CallbackRecorder>();
        });
        SceneManager.Register("Login", () =>
        {
            events.Add("build Login");
            new SceneNode("login node");
        });
        SceneManager.SceneLoaded += name => events.Add($"loaded {name}");
        SceneManager.SceneUnloading += name => events.Add($"unloading {name}");
    }

    [Fact]
    public void Start_up_hooks_run_once_before_the_first_scene_and_loads_replace_the_scene()
    {
        SceneManager.StartupHooks.Add(() => events.Add("startup"));

        SceneManager.LoadScene("Main");
        Assert.Equal("Main", SceneManager.ActiveSceneName);
        Assert.NotNull(EngineRuntime.Find("main node"));

        SceneManager.LoadScene("Login");
        // The startup hook shows up once although two scenes are loaded. The old scene is
        // announced as unloading before the next builder runs, and "loaded" follows the build.
        Assert.Equal(["startup", "build Main", "loaded Main", "unloading Main", "build Login", "loaded Login"], events);
        Assert.Null(EngineRuntime.Find("main node"));
        Assert.NotNull(EngineRuntime.Find("login node"));
        // No frame is stepped, so the journal holds just the lifetime callbacks, with OnDisable
        // ahead of OnDestroy.
        Assert.Equal(["main node.Awake", "main node.OnEnable", "main node.OnDisable", "main node.OnDestroy"], Core.CallbackRecorder.Journal);
    }

    [Fact]
    public void Persistent_nodes_and_their_children_survive_scene_loads()
    {
        SceneManager.LoadScene("Main");
        var keeper = new SceneNode("keeper");
        var child = new SceneNode("child");
        child.Transform.SetParent(keeper.Transform);
        // Called on a child, yet persistence reaches its top-level ancestor too: keeper survives
        // although it was never passed in.
        EngineRuntime.DontDestroyOnLoad(child);
        var moved = new SceneNode("moved");
        moved.Transform.SetParent(keeper.Transform);
        // Having been under the persistent keeper is enough: the node stays persistent after it is
        // detached again.
        moved.Transform.SetParent(null);

        SceneManager.LoadScene("Login");

        Assert.False(keeper.IsDestroyed);
        Assert.False(child.IsDestroyed);
        Assert.False(moved.IsDestroyed);
        Assert.Contains(Logged, l => l.Kind == LogKind.Warning);
        SceneManager.LoadScene("Main");
        Assert.False(keeper.IsDestroyed);
    }

    [Fact]
    public void A_load_requested_during_a_frame_happens_after_that_frames_updates()
    {
        SceneManager.LoadScene("Main");
        new SceneNode("loader").AddComponent<LoadInUpdate>();
        StepFrames();

        Assert.Equal("Login", SceneManager.ActiveSceneName);
        // LateUpdate of the old scene's node proves that the frame ran to its end before the scene
        // was replaced.
        Assert.Contains("main node.LateUpdate", Core.CallbackRecorder.Journal);
        Assert.Null(EngineRuntime.Find("loader"));
    }

    [Fact]
    public void An_asynchronous_load_completes_on_a_later_frame()
    {
        SceneManager.LoadScene("Main");
        var completed = 0;
        var operation = SceneManager.LoadSceneAsync("Login");
        // Subscribing after the call is still in time, because the operation cannot finish before
        // a frame is stepped.
        operation.Completed += _ => completed++;

        Assert.False(operation.IsDone);
        Assert.Equal("Main", SceneManager.ActiveSceneName);
        StepFrames();
        Assert.True(operation.IsDone);
        Assert.True(operation.Succeeded);
        Assert.Equal(1, completed);
        Assert.Equal("Login", SceneManager.ActiveSceneName);
    }

    [Fact]
    public void An_unknown_scene_is_logged_and_nothing_is_unloaded()
    {
        SceneManager.LoadScene("Main");

        SceneManager.LoadScene("Nowhere");
        var operation = SceneManager.LoadSceneAsync("Nowhere");
        StepFrames();

        // A failed operation still finishes, so code waiting on it is not left hanging; Succeeded
        // tells the outcome.
        Assert.True(operation.IsDone);
        Assert.False(operation.Succeeded);
        Assert.Equal("Main", SceneManager.ActiveSceneName);
        Assert.NotNull(EngineRuntime.Find("main node"));
        // One error comes from the direct load and one from the asynchronous load.
        Assert.Equal(2, Logged.Count(l => l.Kind == LogKind.Error && l.Message.Contains("Nowhere")));
    }

    [Fact]
    public void A_scene_that_loads_itself_while_building_reloads_once_per_frame()
    {
        var builds = 0;
        SceneManager.Register("Loop", () =>
        {
            builds++;
            // Requested from inside a build, so it must be put off to a later frame; loading at
            // once would recurse without end. One direct build plus two frames gives three.
            SceneManager.LoadScene("Loop");
        });

        SceneManager.LoadScene("Loop");
        Assert.Equal(1, builds);
        StepFrames(2);
        Assert.Equal(3, builds);
    }

    [Fact]
    public void Scenes_are_listed_in_registration_order()
    {
        // Registering a known name again neither adds a second entry nor moves it behind "Login".
        SceneManager.Register("Main", () => { });

        Assert.Equal(["Main", "Login"], SceneManager.SceneNames);
        Assert.True(SceneManager.IsRegistered("Login"));
    }

    private sealed class LoadInUpdate : Component
    {
        protected internal override void Update() => SceneManager.LoadScene("Login");
    }
}
