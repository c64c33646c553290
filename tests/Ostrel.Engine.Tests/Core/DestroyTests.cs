/*
 * Checks that Destroy only queues an object and that the teardown happens at the end of a stepped
 * frame. Tests request a destroy from outside a frame, from Update or from OnDestroy, then step
 * and look at the journal, the IsDestroyed flags and the engine's lookups. Until that step ends
 * the object still works and still gets its callbacks.
 */
namespace Ostrel.Engine.Tests.Core;

public class DestroyTests : EngineTestBase
{
    public DestroyTests() => CallbackRecorder.Journal.Clear();

    [Fact]
    public void Destroying_a_node_waits_for_the_end_of_the_frame_then_tears_down_children_first()
    {
        var parent = new SceneNode("parent");
        var child = new SceneNode("child");
        child.Transform.SetParent(parent.Transform);
        parent.AddComponent<CallbackRecorder>();
        var childRecorder = child.AddComponent<CallbackRecorder>();
        // The killer's execution order of -1 puts its request ahead of both recorders' Update, so
        // their Update and LateUpdate entries prove that the frame runs on unchanged.
        new SceneNode("killer").AddComponent<DestroyInUpdate>().Target = parent;
        // This is frame 1, which gets Start out of the way; DestroyInUpdate acts in frame 2.
        StepFrames();
        CallbackRecorder.Journal.Clear();

        StepFrames();

        Assert.Equal(
            ["parent.Update", "child.Update", "parent.LateUpdate", "child.LateUpdate",
             "child.OnDisable", "child.OnDestroy", "parent.OnDisable", "parent.OnDestroy"],
            CallbackRecorder.Journal);
        Assert.True(parent.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.True(childRecorder.IsDestroyed);
        Assert.False(EngineObject.IsAlive(child.Transform));
        Assert.Null(EngineRuntime.Find("child"));
        Assert.Null(EngineRuntime.FindFirstObjectByType<CallbackRecorder>(includeInactive: true));

        CallbackRecorder.Journal.Clear();
        StepFrames();
        Assert.Empty(CallbackRecorder.Journal);
    }

    [Fact]
    public void Destroy_between_frames_happens_in_the_next_frame_and_the_object_stays_usable_until_then()
    {
        var node = new SceneNode("n");
        var recorder = node.AddComponent<CallbackRecorder>();

        EngineRuntime.Destroy(recorder);
        // Asking twice must still give one OnDestroy, which the single journal match below
        // confirms.
        EngineRuntime.Destroy(recorder);

        Assert.False(recorder.IsDestroyed);
        Assert.Same(recorder, node.GetComponent<CallbackRecorder>());
        StepFrames();
        Assert.True(recorder.IsDestroyed);
        Assert.Null(node.GetComponent<CallbackRecorder>());
        Assert.False(node.IsDestroyed);
        Assert.Single(CallbackRecorder.Journal, "n.OnDestroy");
    }

    [Fact]
    public void Destroys_requested_while_destroying_happen_in_the_same_frame()
    {
        var first = new SceneNode("first");
        var second = new SceneNode("second");
        // The second node is queued only while the first is being torn down, so the engine has to
        // keep going until the queue is empty within that one step.
        first.AddComponent<DestroyOnDestroy>().Target = second;

        EngineRuntime.Destroy(first);
        StepFrames();

        Assert.True(first.IsDestroyed);
        Assert.True(second.IsDestroyed);
    }

    [Fact]
    public void A_transform_cannot_be_destroyed_on_its_own_and_null_is_ignored()
    {
        var node = new SceneNode("n");

        // The request is refused with a logged error, because a node cannot exist without its
        // transform; null passes without an exception.
        EngineRuntime.Destroy(node.Transform);
        EngineRuntime.Destroy(null);
        StepFrames();

        Assert.False(node.Transform.IsDestroyed);
        Assert.Contains(Logged, l => l.Kind == LogKind.Error && l.Message.Contains("cannot be destroyed"));
    }

    [Fact]
    public void A_destroyed_child_leaves_its_parent_and_the_parent_hears_of_it()
    {
        var parent = new SceneNode("parent");
        var child = new SceneNode("child");
        child.Transform.SetParent(parent.Transform);
        parent.AddComponent<CallbackRecorder>();
        CallbackRecorder.Journal.Clear();

        EngineRuntime.Destroy(child);
        StepFrames();

        Assert.Equal(0, parent.Transform.ChildCount);
        Assert.Contains("parent.OnTransformChildrenChanged", CallbackRecorder.Journal);
    }

    private sealed class DestroyInUpdate : Component
    {
        public SceneNode? Target;

        public override int ExecutionOrder => -1;

        protected internal override void Update()
        {
            // Counts on the engine reset before each test, which puts FrameCount back to 0, so 2
            // means the second stepped frame.
            if (Time.FrameCount == 2)
            {
                EngineRuntime.Destroy(Target);
            }
        }
    }

    private sealed class DestroyOnDestroy : Component
    {
        public SceneNode? Target;

        protected internal override void OnDestroy() => EngineRuntime.Destroy(Target);
    }
}
