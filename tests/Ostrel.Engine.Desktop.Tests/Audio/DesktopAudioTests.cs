/*
 * Starts audio with noAudio set, waits for the DSP clock to advance, then detaches the output and
 * checks that mixing has stopped.
 */
using Ostrel.Engine;
using Ostrel.Engine.Desktop;

namespace Ostrel.Engine.Desktop.Tests.Audio;

public sealed class DesktopAudioTests
{
    [Fact]
    public void Without_audio_the_silent_output_keeps_the_mixer_clock_going_until_it_is_stopped()
    {
        EngineRuntime.Reset(new ManualClock());
        IAudioOutput output = DesktopAudio.Start(noAudio: true);
        try
        {
            Assert.IsType<SilentAudioOutput>(output);
            Assert.Same(output, AudioRuntime.Output);
            Assert.True(SpinWait.SpinUntil(() => AudioSettings.DspTime >= 0.05, TimeSpan.FromSeconds(10)));
        }
        finally
        {
            AudioRuntime.SetOutput(null);
        }
        // Read after detaching, so a frame rendered in the next 50 ms would show as a difference.
        long stopped = AudioRuntime.Core.FramesRendered;
        Thread.Sleep(50);
        Assert.Equal(stopped, AudioRuntime.Core.FramesRendered);
    }
}
