/*
 * Tests the volume fader on one silent, looping source with a manual clock. The constructor
 * attaches the source and checks that the fader enables itself with its first target. Each test
 * then starts a fade or a jump and compares the volume after a known time.
 */
using Ostrel.Audio;
using Ostrel.Engine;

namespace Ostrel.Tests.Audio;

public sealed class AudUtilVolumeFaderTests : IDisposable
{
    private readonly AudioSceneHarness scene = new();
    private readonly AudioSource source;
    private readonly AudUtilVolumeFader fader;

    public AudUtilVolumeFaderTests()
    {
        var node = new SceneNode("faded");
        source = node.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Clip = AudioClip.Create("quiet", 1, 48000, new float[48000]);
        source.Loop = true;
        // Starting from 0 makes the expected volumes plain fractions of the target.
        source.Volume = 0f;
        fader = node.AddComponent<AudUtilVolumeFader>();
        Assert.False(fader.Enabled); // no targets yet
        fader.AddSource(source);
        Assert.True(fader.Enabled);
    }

    public void Dispose() => scene.Dispose();

    [Theory]
    [InlineData(0f, 0.5f, 0.5f)] // no delay: halfway through a 1 s linear fade
    [InlineData(1f, 0.5f, 0f)] // a delay keeps the old volume
    [InlineData(0.25f, 0.75f, 0.5f)]
    public void A_fade_follows_its_delay_and_curve(float delay, float after, float expected)
    {
        fader.FadeTo(1f, 1f, delay);
        // The volume is the time past the delay over the one-second fade: (0.75 - 0.25) / 1 = 0.5
        // in the last row.
        scene.Run(after, 0.05);
        Assert.Equal(expected, source.Volume, 3);
        Assert.Equal(after >= delay, source.IsPlaying); // targets start when the delay is over
    }

    [Fact]
    public void Negative_arguments_keep_the_target_and_duration_and_take_the_configured_delay()
    {
        fader.VolumeTarget = 0.8f;
        fader.FadeDuration = 2f;
        fader.FadeDelay = 0.5f;
        // A negative value means "keep what is configured", so this fades to 0.8 over 2 s after
        // 0.5 s.
        fader.FadeTo(-1, -1, -1);
        Assert.Equal(AudUtilVolumeFader.States.Delay, fader.state);
        scene.Run(1.5, 0.05); // 0.5 s delay, then halfway through 2 s
        Assert.Equal(0.4f, source.Volume, 3);
        // Brings the total to 2.55 s, just past the 2.5 s that delay and fade take together.
        scene.Run(1.05, 0.05);
        Assert.Equal(0.8f, source.Volume, 5);
        Assert.Equal(AudUtilVolumeFader.States.Idle, fader.state);
    }

    [Fact]
    public void SetTo_jumps_starts_stopped_targets_and_removing_the_last_target_disables()
    {
        fader.SetTo(0.3f);
        // No frame has run, so both the jump and the start must happen inside SetTo.
        Assert.Equal(0.3f, source.Volume);
        Assert.True(source.IsPlaying);
        fader.Mute();
        Assert.Equal(0f, source.Volume);
        fader.RemoveSource(source);
        Assert.False(fader.Enabled);
    }
}
