using Ostrel.Engine;

namespace Ostrel.Avatar;

/// <summary>Tells whether a number of seconds has passed since it was started, on the engine's frame clock.</summary>
public sealed class CountdownTimer
{
    private float m_timestamp = -1f;

    private static float Clock => Time.TimeSinceStartup;

    public void Start(float durationInSec) => m_timestamp = Clock + durationInSec;

    public bool IsElapsed() => Clock >= m_timestamp;

    public bool IsTicking() => m_timestamp > Clock;

    public bool HasStarted() => m_timestamp > 0f;

    public void Invalidate() => m_timestamp = -1f;

    public float GetRemainingTime() => m_timestamp - Clock;
}
