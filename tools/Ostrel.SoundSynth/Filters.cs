/*
 * Filters a signal one sample at a time. LowPass and BandPass both advance the same state, so call
 * just one of them, once per sample.
 */
namespace Ostrel.SoundSynth;

/// <summary>State-variable filter: low-pass and band-pass outputs of one resonant section.</summary>
internal sealed class StateVariableFilter(double cutoffHz, double q, int rate)
{
    /// <summary>
    /// The cap at a sixth of the rate keeps f at or below 2 * sin(pi / 6) = 1.
    /// </summary>
    private readonly double f = 2 * Math.Sin(Math.PI * Math.Min(cutoffHz, rate / 6.0) / rate);
    private readonly double damping = 1 / q;
    private double low;
    private double band;

    public double LowPass(double input)
    {
        Process(input);
        return low;
    }

    public double BandPass(double input)
    {
        Process(input);
        return band;
    }

    private void Process(double input)
    {
        low += f * band;
        double high = input - low - damping * band;
        band += f * high;
    }
}
