using System.Diagnostics;

namespace Ostrel.UI.Core;

/// <summary>The monotonic stopwatch behind a per-frame time budget; tests substitute a scripted one.</summary>
public interface IBudgetTimer
{
    void Reset();
    void Start();
    void Stop();
    long ElapsedMilliseconds { get; }
}

public sealed class StopwatchBudgetTimer : IBudgetTimer
{
    private readonly Stopwatch stopwatch = new();

    public void Reset() => stopwatch.Reset();
    public void Start() => stopwatch.Start();
    public void Stop() => stopwatch.Stop();
    public long ElapsedMilliseconds => stopwatch.ElapsedMilliseconds;
}
