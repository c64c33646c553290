namespace Ostrel.Engine;

/// <summary>The audio clock and output format as scene code sees them.</summary>
public static class AudioSettings
{
    /// <summary>Seconds of audio the mixer has rendered: the clock scheduled starts are given in.</summary>
    public static double DspTime => AudioRuntime.Core.DspTime;

    public static int OutputSampleRate => AudioRuntime.Core.SampleRate;
}
