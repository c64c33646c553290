/*
 * Runs enumerators as routines that pause at each yield and continue in later frames. StartRoutine
 * runs the first step at once and lists the routine only if it is unfinished. ResumeRoutines then
 * checks each listed routine's wait once per frame, after Update, and Advance runs the body to its
 * next yield and records the new wait. Ending a routine only marks it; the entries are removed at
 * the end of a ResumeRoutines pass, so loops over the list stay valid while bodies run.
 */
using System.Collections;

namespace Ostrel.Engine;

public static partial class EngineRuntime
{
    internal static readonly List<Routine> Routines = new();

    /// <summary>
    /// Set whenever a routine is marked done, so the list is swept only in passes that have
    /// something to remove.
    /// </summary>
    private static bool routinesEnded;

    internal static Routine StartRoutine(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(owner, body);
        if (owner.IsDestroyed || owner.NodeOrNull is not { ActiveInHierarchy: true })
        {
            Log(LogKind.Error, $"A routine of \"{owner.Name}\" cannot start: its node is inactive or destroyed.");
            routine.IsDone = true;
            return routine;
        }

        Advance(routine);
        if (!routine.IsDone)
        {
            Routines.Add(routine);
        }

        return routine;
    }

    /// <summary>
    /// Failed stays false here, so a routine waiting on a stopped one resumes normally instead of
    /// failing with it.
    /// </summary>
    internal static void StopRoutine(Routine? routine)
    {
        if (routine is not null && !routine.IsDone)
        {
            routine.IsDone = true;
            routinesEnded = true;
        }
    }

    internal static void StopAllRoutines(Component owner)
    {
        foreach (var routine in Routines)
        {
            if (routine.Owner == owner)
            {
                StopRoutine(routine);
            }
        }
    }

    private static void ResumeRoutines()
    {
        // Routines started during this pass already ran their first step.
        var count = Routines.Count;
        for (var i = 0; i < count; i++)
        {
            var routine = Routines[i];
            if (routine.IsDone)
            {
                routinesEnded = true;
                continue;
            }

            // A routine ends for good once its owner's node is inactive; activating the node again
            // does not resume it.
            if (routine.Owner is { } owner && (owner.IsDestroyed || owner.NodeOrNull is not { ActiveInHierarchy: true }))
            {
                StopRoutine(routine);
                continue;
            }

            // Allows one step per frame: a routine started in Update of frame 7 has already
            // stepped in 7 and is next considered in frame 8.
            if (routine.LastStepFrame >= Time.FrameCount)
            {
                continue;
            }

            // A wait of 0.5 s yielded at frame time 2.0 sets ResumeAt to 2.5 and ends in the first
            // frame at or past that time. A fixed-step wait needs the step count to have risen
            // since the yield, so frames without a fixed step leave it waiting.
            var ready = routine.Wait switch
            {
                RoutineWait.Seconds => Time.FrameTime >= routine.ResumeAt,
                RoutineWait.FixedStep => Time.FixedStepCount > routine.FixedStepMark,
                RoutineWait.Routine => routine.Awaited is null || routine.Awaited.IsDone,
                _ => true,
            };
            if (!ready)
            {
                continue;
            }

            if (routine.Awaited is { Failed: true })
            {
                Fail(routine);
                continue;
            }

            Advance(routine);
        }

        if (routinesEnded)
        {
            routinesEnded = false;
            Routines.RemoveAll(static routine => routine.IsDone);
        }
    }

    private static void Advance(Routine routine)
    {
        routine.LastStepFrame = Time.FrameCount;
        // Must be cleared before the step, because both Fail and the resume check look at Awaited
        // whatever the current wait kind is.
        routine.Awaited = null;
        bool running;
        try
        {
            running = routine.Body.MoveNext();
        }
        catch (Exception exception)
        {
            LogException(exception);
            Fail(routine);
            return;
        }

        if (!running)
        {
            routine.IsDone = true;
            routinesEnded = true;
            return;
        }

        switch (routine.Body.Current)
        {
            case WaitForSeconds wait:
                routine.Wait = RoutineWait.Seconds;
                routine.ResumeAt = Time.FrameTime + wait.Seconds;
                break;
            case WaitForFixedStep:
                routine.Wait = RoutineWait.FixedStep;
                routine.FixedStepMark = Time.FixedStepCount;
                break;
            case Routine other:
                routine.Wait = RoutineWait.Routine;
                routine.Awaited = other;
                if (other.Failed)
                {
                    Fail(routine);
                }

                break;
            // The nested body takes its first step right here, under the same owner. Without an
            // owner, a yielded enumerator falls to the default case and is not run.
            case IEnumerator nested when routine.Owner is not null:
                routine.Wait = RoutineWait.Routine;
                routine.Awaited = StartRoutine(routine.Owner, nested);
                if (routine.Awaited.Failed)
                {
                    Fail(routine);
                }

                break;
            default:
                routine.Wait = RoutineWait.NextFrame;
                break;
        }
    }

    /// <summary>Ends a routine as failed, and with it every routine waiting on it.</summary>
    private static void Fail(Routine routine)
    {
        // Marking the routine done before visiting its waiters ends the recursion even if routines
        // wait on each other in a circle. If A waits on B and B on C, a failure in C ends B, then
        // A.
        routine.IsDone = true;
        routine.Failed = true;
        routinesEnded = true;
        for (var i = 0; i < Routines.Count; i++)
        {
            var waiter = Routines[i];
            if (!waiter.IsDone && waiter.Awaited == routine)
            {
                Fail(waiter);
            }
        }
    }
}
