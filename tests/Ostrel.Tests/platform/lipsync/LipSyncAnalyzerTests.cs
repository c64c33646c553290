/*
 * Feeds synthetic sounds to the lip-sync analyzer and checks which viseme scores highest. Winners
 * cuts a clip into hops, runs them in order through one analyzer and keeps the best viseme of
 * each; MostOf then takes the most frequent one. Clips open with 0.2 s of silence, which is 20
 * hops of 10 ms, so the indices into the winners are times in units of 10 ms.
 */
using Ostrel.Platform.LipSync;

namespace Ostrel.Tests.Platform.LipSync;

public class LipSyncAnalyzerTests
{
    /// <summary>The winning viseme of each hop of <paramref name="samples"/>.</summary>
    private static Viseme[] Winners(float[] samples)
    {
        var analyzer = new LipSyncAnalyzer(SyntheticVoice.Rate);
        var frame = new float[(int)Viseme.Count];
        var winners = new List<Viseme>();
        // Samples left over at the end that do not fill a hop are dropped. The frame array is
        // reused, so its winner is read before the next call, and IndexOf gives the first viseme
        // on a tie.
        for (int at = 0; at + analyzer.HopSize <= samples.Length; at += analyzer.HopSize)
        {
            analyzer.Analyze(samples.AsSpan(at, analyzer.HopSize), frame);
            winners.Add((Viseme)Array.IndexOf(frame, frame.Max()));
        }

        return winners.ToArray();
    }

    private static Viseme MostOf(IEnumerable<Viseme> winners) => winners.GroupBy(w => w).OrderByDescending(g => g.Count()).First().Key;

    [Theory]
    [InlineData(750f, 1250f, Viseme.AA)]
    [InlineData(530f, 1850f, Viseme.EE)]
    [InlineData(300f, 2300f, Viseme.IH)]
    [InlineData(520f, 880f, Viseme.OH)]
    [InlineData(310f, 740f, Viseme.OU)]
    public void SynthesisedVowelsPickTheirVisemes(float f1, float f2, Viseme expected)
    {
        Viseme[] winners = Winners(SyntheticVoice.Concat(SyntheticVoice.Silence(0.2f), SyntheticVoice.Vowel(f1, f2, 0.3f)));
        // The sound starts at hop 20; starting at 22 leaves its first 20 ms out of the vote.
        Assert.Equal(expected, MostOf(winners[22..]));
        Assert.All(winners[..20], w => Assert.Equal(Viseme.sil, w));
    }

    [Theory]
    [InlineData(3, Viseme.SS)]
    [InlineData(0, Viseme.FF)]
    public void HissesPickTheirFricatives(int highPasses, Viseme expected)
    {
        Viseme[] winners = Winners(SyntheticVoice.Concat(SyntheticVoice.Silence(0.2f), SyntheticVoice.Hiss(0.3f, highPasses)));
        Assert.Equal(expected, MostOf(winners[22..]));
    }

    [Fact]
    public void ABurstOutOfSilenceIsAPlosiveAndTheMouthClosesInThePauseAfter()
    {
        Viseme[] winners = Winners(SyntheticVoice.Concat(SyntheticVoice.Silence(0.2f), SyntheticVoice.Thump(0.03f), SyntheticVoice.Silence(0.3f)));
        // The thump lasts 30 ms, hops 20 to 22, and the plosive has to win on the very first. The
        // check for silence starts at 30, which gives the mouth about 70 ms to close.
        Assert.Equal(Viseme.PP, winners[20]);
        Assert.All(winners[30..], w => Assert.Equal(Viseme.sil, w));
    }

    [Fact]
    public void AHopOfTheWrongLengthIsRefused()
    {
        var analyzer = new LipSyncAnalyzer(48000);
        Assert.Equal(480, analyzer.HopSize);
        // 480 samples at 48000 Hz are 10 ms; a buffer of 100 must throw rather than be analyzed
        // short.
        Assert.Throws<ArgumentException>(() => analyzer.Analyze(new float[100], new float[15]));
    }
}
