namespace Ostrel.Engine;

/// <summary>
/// Device input for tests: <see cref="State"/> is what the devices hold until changed; steps queued with
/// <see cref="Enqueue"/> change it, one step per frame. Mouse delta, wheel and typed characters last one frame.
/// </summary>
public sealed class ScriptedDeviceSource : IDeviceSource
{
    private readonly Queue<Action<DeviceSnapshot>> steps = new();

    public DeviceSnapshot State { get; } = new();

    public int PendingSteps => steps.Count;

    public ScriptedDeviceSource Enqueue(Action<DeviceSnapshot> step)
    {
        ArgumentNullException.ThrowIfNull(step);
        steps.Enqueue(step);
        return this;
    }

    public void Read(DeviceSnapshot target)
    {
        if (steps.TryDequeue(out Action<DeviceSnapshot>? step)) step(State);
        target.CopyFrom(State);
        State.ClearFrameValues();
    }
}
