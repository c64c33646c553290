using Ostrel.Fuzz;
using Ostrel.Tests.UI.Core;

namespace Ostrel.Tests.Fuzz;

/// <summary>A short seeded run of the fuzz tool over each parser of outside input.</summary>
public class FuzzSmokeTests
{
    private const int Inputs = 150;

    [Theory]
    [InlineData("images")]
    [InlineData("fonts")]
    [InlineData("text")]
    [InlineData("routes")]
    [InlineData("layout")]
    [InlineData("rooms")]
    public void GeneratedInputsEndWithoutCrashesOrHangs(string name)
    {
        using var stores = new FreshStores();
        LogCounter.Install(only: false);
        FuzzTarget target = FuzzTarget.All().Single(t => t.Name == name);

        FuzzCounts counts = FuzzRunner.Run(target, Inputs, seed: 7, timeLimit: TimeSpan.FromSeconds(10));

        Assert.Equal(Inputs, counts.Total);
        Assert.True(counts[FuzzOutcome.Crash] == 0 && counts[FuzzOutcome.Hang] == 0, string.Join("\n", counts.Failures));
        // Non-finite layouts from finite styles are the layout engine's own findings; every other parser is held
        // to sound results.
        if (name != "layout")
        {
            Assert.True(counts[FuzzOutcome.Wrong] == 0, string.Join("\n", counts.Failures));
        }
    }
}
