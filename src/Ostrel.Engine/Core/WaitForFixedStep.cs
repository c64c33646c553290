namespace Ostrel.Engine;

/// <summary>Yielded from a routine: resume after the next fixed step has run.</summary>
public sealed class WaitForFixedStep
{
    /// <summary>Shared instance; the wait carries no state.</summary>
    public static readonly WaitForFixedStep Instance = new();
}
