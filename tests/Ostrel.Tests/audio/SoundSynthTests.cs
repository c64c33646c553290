/*
 * Checks the looping wind and stream sounds for length, for a join that is no rougher than the
 * loop itself, for channels that differ, and for the same samples on a second call. The theory
 * runs the same checks on both beds.
 */
using Ostrel.SoundSynth;

namespace Ostrel.Tests.Audio;

public sealed class SoundSynthTests
{
    private static float LargestStep(float[] samples)
    {
        float largest = 0;
        for (int i = 1; i < samples.Length; i++) largest = Math.Max(largest, Math.Abs(samples[i] - samples[i - 1]));
        return largest;
    }

    public static TheoryData<string> Beds => new() { "wind", "stream" };

    [Theory]
    [MemberData(nameof(Beds))]
    public void Atmosphere_loops_join_without_a_seam_and_their_channels_are_decorrelated(string bed)
    {
        Func<int, float[]> make = channel => bed == "wind" ? Atmospheres.Wind(channel, 3, 48000) : Atmospheres.Stream(channel, 3, 48000);
        float[] left = make(0), right = make(1);
        Assert.Equal(3 * 48000, left.Length);
        // Across the seam the signal moves no more than it does between any two neighbours inside the loop.
        Assert.True(Math.Abs(left[0] - left[^1]) <= LargestStep(left), $"seam {Math.Abs(left[0] - left[^1])} vs {LargestStep(left)}");

        double dot = 0, l2 = 0, r2 = 0;
        for (int i = 0; i < left.Length; i++)
        {
            dot += left[i] * right[i];
            l2 += left[i] * left[i];
            r2 += right[i] * right[i];
        }
        // The dot product over the root of both energies is a normalised correlation: 1 for
        // identical channels, near 0 for unrelated ones, so anything beyond 0.2 either way counts
        // as too alike.
        Assert.InRange(dot / Math.Sqrt(l2 * r2), -0.2, 0.2);
        Assert.Equal(left, make(0)); // the same every run
    }
}
