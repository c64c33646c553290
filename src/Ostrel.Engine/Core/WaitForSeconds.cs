namespace Ostrel.Engine;

/// <summary>Yielded from a routine: resume once this many seconds of frame time have passed.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds)
    {
        Seconds = seconds;
    }

    public float Seconds { get; }
}
