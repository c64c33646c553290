namespace Ostrel.Fuzz;

/// <summary>The outcomes of one target's run, with the first input of each kind that went wrong.</summary>
public sealed class FuzzCounts(string name)
{
    private readonly Dictionary<FuzzOutcome, int> counts = Enum.GetValues<FuzzOutcome>().ToDictionary(o => o, _ => 0);

    public string Name { get; } = name;

    public int this[FuzzOutcome outcome] => counts[outcome];

    public int Total => counts.Values.Sum();

    /// <summary>Inputs that allocated more than the allocation limit on their own thread.</summary>
    public int OverAllocationLimit { get; private set; }

    public double SlowestMilliseconds { get; private set; }

    public long LargestAllocation { get; private set; }

    public List<string> Failures { get; } = [];

    public void Add(int index, FuzzOutcome outcome, string detail, double milliseconds, long allocated, long allocationLimit)
    {
        counts[outcome]++;
        SlowestMilliseconds = Math.Max(SlowestMilliseconds, milliseconds);
        LargestAllocation = Math.Max(LargestAllocation, allocated);
        if (allocated > allocationLimit)
        {
            OverAllocationLimit++;
            if (Failures.Count < 10)
            {
                Failures.Add($"{Name} #{index} {outcome} ({detail}), allocated {allocated / 1048576.0:F0} MiB");
            }
        }
        if (outcome is FuzzOutcome.Wrong or FuzzOutcome.Crash or FuzzOutcome.Hang && Failures.Count < 10)
        {
            Failures.Add($"{Name} #{index} {outcome}: {detail}");
        }
    }
}
