/*
 * Checks how routines, written as iterators, advance with the frames of the engine. StartRoutine
 * runs the body up to its first yield, and each later step depends on what was yielded: null, a
 * wait in seconds, a fixed step or another routine. The small iterators at the end write to the
 * events list, which shows how far each one got.
 */
using System.Collections;

namespace Ostrel.Engine.Tests.Core;

public class RoutineTests : EngineTestBase
{
    private readonly List<string> events = new();
    private readonly Host host;

    public RoutineTests()
    {
        host = new SceneNode("host").AddComponent<Host>();
    }

    [Fact]
    public void A_routine_runs_to_its_first_yield_at_once_and_resumes_once_per_frame()
    {
        var routine = host.StartRoutine(Frames(3));
        Assert.Equal(["step 0"], events);

        StepFrames(2);
        Assert.Equal(["step 0", "step 1", "step 2"], events);
        Assert.False(routine.IsDone);

        // Three yields need three resumes: the third leaves the loop and ends the routine without
        // adding an event.
        StepFrames();
        Assert.True(routine.IsDone);
        Assert.False(routine.Failed);
    }

    [Fact]
    public void Waiting_for_seconds_uses_frame_time()
    {
        var routine = host.StartRoutine(Seconds(0.5f));

        // Four frames of 0.1 s make 0.4 s, short of 0.5; the fifth reaches it.
        StepFrames(4, seconds: 0.1);
        Assert.False(routine.IsDone);
        StepFrames(1, seconds: 0.1);
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void Waiting_for_a_fixed_step_resumes_only_after_one_has_run()
    {
        var routine = host.StartRoutine(FixedStep());

        // Two frames of 0.01 s add up to one fixed step of 0.02 s, so only the second can resume
        // the routine.
        StepFrames(1, seconds: 0.01);
        Assert.False(routine.IsDone);
        StepFrames(1, seconds: 0.01);
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void A_routine_waits_for_another_and_a_failure_ends_the_waiters_too()
    {
        var inner = host.StartRoutine(FailAfterFrames(1));
        var waiter = host.StartRoutine(WaitFor(inner, "waiter"));
        var outer = host.StartRoutine(WaitFor(waiter, "outer"));

        // One frame makes the inner routine throw and passes the failure through both waiters, yet
        // only the original exception is logged.
        StepFrames();

        Assert.True(inner.Failed);
        Assert.True(waiter.Failed);
        Assert.True(outer.Failed);
        Assert.DoesNotContain("waiter resumed", events);
        Assert.Single(Logged, l => l.Kind == LogKind.Exception);

        var ok = host.StartRoutine(Frames(1));
        var nested = host.StartRoutine(WaitFor(ok, "nested"));
        StepFrames(2);
        Assert.True(nested.IsDone);
        Assert.False(nested.Failed);
        Assert.Contains("nested resumed", events);
    }

    [Fact]
    public void Routines_stop_with_their_owner_and_when_its_node_is_deactivated()
    {
        var stopped = host.StartRoutine(Frames(10));
        var other = new SceneNode("other").AddComponent<Host>();
        var destroyed = other.StartRoutine(Frames(10));

        host.Node.SetActive(false);
        // Destruction waits for the end of the frame, so this routine still reaches step 1, while
        // the deactivated host's routine stops at step 0.
        EngineRuntime.Destroy(other.Node);
        StepFrames();
        var stepsSoFar = events.Count;
        StepFrames(2);

        Assert.True(stopped.IsDone);
        Assert.True(destroyed.IsDone);
        Assert.Equal(stepsSoFar, events.Count);
        Assert.Equal(["step 0", "step 0", "step 1"], events);

        // Starting on an inactive node logs an error and returns a routine that is already done.
        var refused = host.StartRoutine(Frames(1));
        Assert.True(refused.IsDone);
        Assert.Contains(Logged, l => l.Kind == LogKind.Error);
    }

    [Fact]
    public void StopRoutine_ends_a_routine_before_its_next_step()
    {
        var routine = host.StartRoutine(Frames(5));
        host.StopRoutine(routine);
        StepFrames(2);

        Assert.True(routine.IsDone);
        Assert.Equal(["step 0"], events);
    }

    private IEnumerator Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            events.Add($"step {i}");
            yield return null;
        }
    }

    private static IEnumerator Seconds(float seconds)
    {
        yield return new WaitForSeconds(seconds);
    }

    private static IEnumerator FixedStep()
    {
        yield return WaitForFixedStep.Instance;
    }

    private static IEnumerator FailAfterFrames(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            yield return null;
        }

        throw new InvalidOperationException("routine failed");
    }

    private IEnumerator WaitFor(Routine other, string name)
    {
        yield return other;
        // Reached only when the awaited routine ended without failing, so this event tells success
        // from failure.
        events.Add($"{name} resumed");
    }

    private sealed class Host : Component
    {
    }
}
