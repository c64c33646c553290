/*
 * Pins down when the engine calls a component's lifecycle methods and in what order. Tests build
 * nodes, attach CallbackRecorder or a small nested component, step frames by hand and compare the
 * shared journal with an exact list, so an extra or missing callback fails as surely as a wrong
 * order. Awake and OnEnable are journaled as soon as a component is added to an active node, while
 * Start waits for a frame, which is why many tests clear the journal between setup and the step
 * they examine.
 */
namespace Ostrel.Engine.Tests.Core;

public class ComponentLifecycleTests : EngineTestBase
{
    /// <summary>
    /// Runs after the base constructor has reset the engine, so entries left by earlier tests or by
    /// that reset are dropped.
    /// </summary>
    public ComponentLifecycleTests() => CallbackRecorder.Journal.Clear();

    private static List<string> Journal => CallbackRecorder.Journal;

    private static CallbackRecorder AddRecorder(SceneNode node) => node.AddComponent<CallbackRecorder>();

    [Fact]
    public void Callbacks_run_in_frame_order_and_start_once_before_the_first_update()
    {
        var node = new SceneNode("a");
        node.AddComponent<CallbackRecorder>();
        Assert.Equal(["a.Awake", "a.OnEnable"], Journal);

        Journal.Clear();
        // 0.02 s is enough for one fixed step, which uses it up; the 0.01 s of the later frame is
        // too little for another, so FixedUpdate is absent there.
        StepFrames(1, seconds: 0.02);
        Assert.Equal(["a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate"], Journal);

        Journal.Clear();
        StepFrames(1, seconds: 0.01);
        Assert.Equal(["a.Update", "a.LateUpdate"], Journal);
    }

    [Fact]
    public void Updates_follow_execution_order_then_creation_order()
    {
        var node = new SceneNode("n");
        // Components are created in the order late, first, early, second, so the expected list can
        // come only from sorting by ExecutionOrder and keeping creation order among equals, even
        // across nodes.
        node.AddComponent<Late>().Label = "late";
        node.AddComponent<CallbackRecorder>().Label = "first";
        node.AddComponent<Early>().Label = "early";
        new SceneNode("m").AddComponent<CallbackRecorder>().Label = "second";
        StepFrames();
        Journal.Clear();

        StepFrames();

        // The dot in the suffix matters: it keeps LateUpdate entries out.
        Assert.Equal(["early.Update", "first.Update", "second.Update", "late.Update"], Journal.Where(e => e.EndsWith(".Update")));
    }

    [Fact]
    public void Inactive_nodes_defer_awake_and_get_no_callbacks_until_activated()
    {
        var parent = new SceneNode("parent");
        parent.SetActive(false);
        var child = new SceneNode("child");
        child.Transform.SetParent(parent.Transform);
        var recorder = child.AddComponent<CallbackRecorder>();
        // Awake has not run yet because the parent is inactive, so this label reaches even the
        // first entries.
        recorder.Label = "c";

        StepFrames(2);
        Assert.Empty(Journal);
        // The child's own flag stays true; only the combined state follows the parent.
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        Assert.Equal(["c.Awake", "c.OnEnable"], Journal);
        StepFrames();
        Assert.Equal(["c.Awake", "c.OnEnable", "c.Start", "c.Update", "c.LateUpdate"], Journal);

        Journal.Clear();
        parent.SetActive(false);
        StepFrames();
        parent.SetActive(true);
        StepFrames();
        // Activating again brings OnEnable but neither Awake nor Start, as each runs once in a
        // component's life.
        Assert.Equal(["c.OnDisable", "c.OnEnable", "c.Update", "c.LateUpdate"], Journal);
        Assert.True(recorder.IsActiveAndEnabled);
    }

    [Fact]
    public void A_disabled_component_gets_no_updates_and_pairs_enable_with_disable()
    {
        var recorder = AddRecorder(new SceneNode("r"));
        recorder.Enabled = false;
        // Setting the same value again must not journal a second OnDisable.
        recorder.Enabled = false;
        StepFrames(2);
        Assert.Equal(["r.Awake", "r.OnEnable", "r.OnDisable"], Journal);

        Journal.Clear();
        recorder.Enabled = true;
        StepFrames();
        // The component was disabled before its first frame, so Start was still owed and comes
        // only now.
        Assert.Equal(["r.OnEnable", "r.Start", "r.Update", "r.LateUpdate"], Journal);
    }

    [Fact]
    public void A_component_added_during_update_starts_and_updates_from_the_next_frame()
    {
        var spawner = new SceneNode("spawner").AddComponent<Spawner>();
        StepFrames();
        // Awake and OnEnable run inside the spawner's Update, but the new component does not join
        // that frame, not even for its LateUpdate.
        Assert.Equal(["spawned.Awake", "spawned.OnEnable"], Journal);

        Journal.Clear();
        StepFrames();
        Assert.Equal(["spawned.Start", "spawned.Update", "spawned.LateUpdate"], Journal);
        Assert.NotNull(spawner.Spawned);
    }

    [Fact]
    public void An_exception_in_a_callback_is_logged_and_the_frame_goes_on()
    {
        // Created first with the same execution order, so it throws before the good component's
        // Update is due.
        new SceneNode("bad").AddComponent<Throwing>();
        AddRecorder(new SceneNode("good"));
        Journal.Clear();

        StepFrames();

        Assert.Equal(["good.Start", "good.Update", "good.LateUpdate"], Journal);
        var exception = Assert.Single(Logged, l => l.Kind == LogKind.Exception);
        Assert.Equal("InvalidOperationException: boom", exception.Message);
        // The logged stack opens directly with the throwing method, with no leading "at".
        Assert.StartsWith("Ostrel.Engine.Tests.Core.ComponentLifecycleTests.Throwing.Update()", exception.Stack);
        Assert.DoesNotContain("\n", exception.Stack.Split('\n')[0]);
    }

    [Fact]
    public void Parent_and_children_changes_are_reported_to_the_nodes_involved()
    {
        var oldParent = new SceneNode("old");
        var newParent = new SceneNode("new");
        var child = new SceneNode("child");
        var grandchild = new SceneNode("grandchild");
        grandchild.Transform.SetParent(child.Transform);
        child.Transform.SetParent(oldParent.Transform);
        // Recorders are attached after the hierarchy is built, so the setup moves leave no
        // entries.
        AddRecorder(oldParent);
        AddRecorder(newParent);
        AddRecorder(child);
        AddRecorder(grandchild);
        Journal.Clear();

        child.Transform.SetParent(newParent.Transform);

        Assert.Equal(
            ["child.OnTransformParentChanged", "grandchild.OnTransformParentChanged", "old.OnTransformChildrenChanged", "new.OnTransformChildrenChanged"],
            Journal);
    }

    [Fact]
    public void Quit_pause_and_focus_reach_every_awake_component_once()
    {
        var recorder = AddRecorder(new SceneNode("n"));
        var pauses = new SceneNode("p").AddComponent<PauseListener>();
        var quits = 0;
        EngineRuntime.Quitting += () => quits++;

        EngineRuntime.SendApplicationPause(true);
        EngineRuntime.SendApplicationFocus(false);
        EngineRuntime.Quit();
        EngineRuntime.Quit();

        // No frame was stepped, so Start is missing: quitting reaches components that are awake
        // but not started. The second Quit adds neither an entry nor a Quitting event.
        Assert.Equal(["n.Awake", "n.OnEnable", "n.OnApplicationQuit"], Journal);
        Assert.Equal(["pause True", "focus False"], pauses.Events);
        Assert.True(EngineRuntime.QuitRequested);
        Assert.Equal(1, quits);
        Assert.True(recorder.IsActiveAndEnabled);
    }

    [Fact]
    public void Required_components_are_added_first_and_a_transform_is_never_duplicated()
    {
        var node = new SceneNode("n");
        var needy = node.AddComponent<Needy>();

        Assert.NotNull(node.GetComponent<Early>());
        Assert.Same(needy, node.GetComponent<Needy>());
        Assert.Same(node.Transform, node.AddComponent<Transform>());
        // The three are the Transform every node has, Early pulled in by the attribute, and Needy
        // itself; asking for another Transform returned the existing one.
        Assert.Equal(3, node.ComponentCount);
        Assert.Throws<ArgumentException>(() => node.AddComponent(typeof(string)));
    }

    private sealed class Throwing : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    private sealed class Early : CallbackRecorder
    {
        public override int ExecutionOrder => -10;
    }

    private sealed class Late : CallbackRecorder
    {
        public override int ExecutionOrder => 10;
    }

    [RequireComponent(typeof(Early))]
    private sealed class Needy : Component
    {
    }

    private sealed class Spawner : Component
    {
        public CallbackRecorder? Spawned;

        protected internal override void Update()
        {
            // Spawns once only; otherwise the second frame would add more entries.
            if (Spawned is null)
            {
                Spawned = new SceneNode("spawned").AddComponent<CallbackRecorder>();
            }
        }
    }

    private sealed class PauseListener : Component
    {
        public readonly List<string> Events = new();

        protected internal override void OnApplicationPause(bool paused) => Events.Add($"pause {paused}");

        protected internal override void OnApplicationFocus(bool focused) => Events.Add($"focus {focused}");
    }
}
