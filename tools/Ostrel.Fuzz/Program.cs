/*
 * Parses the options, runs the chosen targets one after another and prints a table row for each,
 * followed by the collected failures. The exit code is 2 for an unknown option, 1 after a crash or
 * hang and 0 otherwise; Wrong results appear only in the output.
 */
using System.Globalization;
using Ostrel.Fuzz;

// Feeds every parser of outside input generated inputs and prints how they ended.
// Usage: Ostrel.Fuzz [--inputs N] [--seed S] [--only NAME]
int inputs = 10_000;
int seed = 30;
string? only = null;
for (int i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--inputs": inputs = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--seed": seed = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--only": only = args[i + 1]; break;
        default: Console.Error.WriteLine("usage: Ostrel.Fuzz [--inputs N] [--seed S] [--only NAME]"); return 2;
    }
}

// Must come before the first target runs: the font and image targets read this count, and with
// nothing counted they would report each refusal as Wrong.
LogCounter.Install(only: true);
Console.WriteLine($"{inputs} inputs per parser, seed {seed}, hang after 2 s, allocation limit 64 MiB");
Console.WriteLine($"{"parser",-8} {"accepted",9} {"refused",8} {"wrong",6} {"crash",6} {"hang",5} {">64MiB",7} {"slowest ms",11} {"most MiB",9}");
bool clean = true;
var failures = new List<string>();
// The name must match exactly, including case.
foreach (FuzzTarget target in FuzzTarget.All().Where(t => only is null || t.Name == only))
{
    FuzzCounts counts = FuzzRunner.Run(target, inputs, seed, TimeSpan.FromSeconds(2));
    Console.WriteLine($"{counts.Name,-8} {counts[FuzzOutcome.Accepted],9} {counts[FuzzOutcome.Refused],8} {counts[FuzzOutcome.Wrong],6} " +
        $"{counts[FuzzOutcome.Crash],6} {counts[FuzzOutcome.Hang],5} {counts.OverAllocationLimit,7} {counts.SlowestMilliseconds,11:F1} {counts.LargestAllocation / 1048576.0,9:F1}");
    failures.AddRange(counts.Failures);
    clean &= counts[FuzzOutcome.Crash] == 0 && counts[FuzzOutcome.Hang] == 0;
}
foreach (string failure in failures)
{
    Console.WriteLine(failure);
}
return clean ? 0 : 1;
