namespace Ostrel.Engine;

public enum AudioRolloffMode
{
    /// <summary>min / distance, held at the maximum distance.</summary>
    Logarithmic,

    /// <summary>Falls in a straight line from 1 at the minimum to 0 at the maximum distance.</summary>
    Linear,
}
