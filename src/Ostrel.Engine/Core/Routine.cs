using System.Collections;

namespace Ostrel.Engine;

/// <summary>A running routine started by a component. Yield it from another routine to wait for it.</summary>
public sealed class Routine
{
    internal readonly IEnumerator Body;
    internal readonly Component? Owner;
    internal RoutineWait Wait;
    internal double ResumeAt;
    internal long FixedStepMark;
    internal Routine? Awaited;
    internal int LastStepFrame;

    internal Routine(Component? owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
    }

    /// <summary>True once the routine has ended: finished, stopped or failed.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>True when the routine ended by an exception, or because a routine it waited on failed.</summary>
    public bool Failed { get; internal set; }
}

internal enum RoutineWait
{
    NextFrame,
    Seconds,
    FixedStep,
    Routine,
}
