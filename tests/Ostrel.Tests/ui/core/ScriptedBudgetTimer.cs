using Ostrel.UI.Core;

namespace Ostrel.Tests.UI.Core;

/// <summary>A budget timer whose time only moves when a test says so.</summary>
internal sealed class ScriptedBudgetTimer : IBudgetTimer
{
    /// <summary>Elapsed milliseconds right after a reset (time spent before the measured work, e.g. input polling).</summary>
    public long ElapsedAfterReset;

    /// <summary>Milliseconds added each time the elapsed time is read.</summary>
    public long AdvancePerRead;

    private long elapsed;

    public void Reset() => elapsed = ElapsedAfterReset;
    public void Start() { }
    public void Stop() { }

    public void Advance(long milliseconds) => elapsed += milliseconds;

    public long ElapsedMilliseconds
    {
        get
        {
            long value = elapsed;
            elapsed += AdvancePerRead;
            return value;
        }
    }
}
