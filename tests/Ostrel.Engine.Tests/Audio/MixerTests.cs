/*
 * Checks the audio mixer by rendering blocks into float arrays and comparing samples with values
 * worked out by hand. A constant clip makes the output level show the gain directly, while a ramp,
 * whose frame i holds (i + 1) / length, makes each sample show which clip frame is sounding.
 * StepAndRender returns interleaved stereo, which Channel splits into one side. Rendering moves
 * the audio clock, so consecutive calls cover consecutive stretches of time, and a property must
 * be set before the block it should affect. The expected frame counts rest on an output rate of
 * 48000 frames a second.
 */
using System.Numerics;
using Ostrel.Engine.Tests.Core;
using static Ostrel.Engine.Tests.Audio.AudioTestKit;

namespace Ostrel.Engine.Tests.Audio;

public sealed class MixerTests : EngineTestBase
{
    [Fact]
    public void Sources_scheduled_on_one_clock_time_start_on_the_same_sample()
    {
        StepAndRender(1000); // the clock is now 1000 frames in
        AudioSource a = Source(Ramp(4800), loop: true);
        AudioSource b = Source(Ramp(4800), loop: true);
        // 777 frames past the current clock puts the start inside the next block rather than on
        // its edge, so a start rounded to a block boundary would be caught.
        double at = (1000 + 777) / (double)Rate;
        a.PlayScheduled(at);
        b.PlayScheduled(at);

        float[] output = StepAndRender(2400);
        float[] left = Channel(output, 0);
        Assert.Equal(777, FirstNonZero(left));
        // Two equal ramps in step sum to exactly twice one frame of the clip, from the first frame on.
        Assert.Equal(2 * (1f / 4800), left[777], 6);
        // Clip frame 499 holds 500 / 4800, which shows that both sources still advance in step
        // well after the start.
        Assert.Equal(2 * (500f / 4800), left[777 + 499], 5);
        Assert.True(a.IsPlaying && b.IsPlaying);
        Assert.Equal(a.TimeSamples, b.TimeSamples);
    }

    [Fact]
    public void A_start_in_a_later_block_waits_for_it_and_a_late_one_starts_at_once()
    {
        AudioSource future = Source(Constant(1, 48000));
        // The first block covers frames 0 to 479 and the second 480 to 1439, so a start at frame
        // 1000 falls at index 520 of the second.
        future.PlayScheduled(1000 / (double)Rate);
        float[] first = Channel(StepAndRender(480), 0);
        Assert.All(first, s => Assert.Equal(0f, s));
        float[] second = Channel(StepAndRender(960), 0);
        Assert.Equal(1000 - 480, FirstNonZero(second));

        AudioSource late = Source(Constant(1, 48000));
        late.PlayScheduled(0);
        // Without this stop the first source would sound from index 0 and hide whether the late
        // one started there.
        future.Stop();
        Assert.Equal(0, FirstNonZero(Channel(StepAndRender(480), 0)));
    }

    public static TheoryData<float, bool> Azimuths => new()
    {
        { -45f, true },
        { -135f, true },
        { 45f, false },
        { 135f, false },
    };

    [Theory]
    [MemberData(nameof(Azimuths))]
    public void A_source_to_the_left_is_louder_on_the_left(float azimuth, bool leftLouder)
    {
        float radians = azimuth * MathF.PI / 180f;
        // Azimuth 0 lies along +z and positive angles turn toward +x, so -45 degrees gives x =
        // -2.83, z = 2.83. The distance of 4 is what yields the factor 0.25 in the level expected
        // below.
        Source(Constant(0.5f, 48000), new Vector3(MathF.Sin(radians) * 4, 0, MathF.Cos(radians) * 4), spatialBlend: 1f).Play();
        float[] output = StepAndRender(480);
        double left = Rms(Channel(output, 0)), right = Rms(Channel(output, 1));
        Assert.Equal(leftLouder, left > right * 2);
        // Equal power: the two sides together keep the level of a centred source.
        Assert.Equal(0.5 * 0.25, Math.Sqrt(left * left + right * right) / Math.Sqrt(2) * Math.Sqrt(2), 3);
    }

    [Fact]
    public void The_listener_turning_moves_the_sound()
    {
        var head = new SceneNode("head");
        head.AddComponent<AudioListener>();
        // The source stays on +z and only the head turns, after Play, so the mix has to use the
        // listener's rotation as it stands when the block is rendered.
        Source(Constant(0.5f, 48000), new Vector3(0, 0, 4), spatialBlend: 1f).Play();
        head.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2); // facing +x: the source is on the left
        float[] output = StepAndRender(480);
        Assert.True(Rms(Channel(output, 0)) > 10 * Rms(Channel(output, 1)));
    }

    [Fact]
    public void Without_a_listener_the_main_camera_hears()
    {
        // The tag is what lets the camera stand in for the missing AudioListener. The turn is
        // opposite to the previous test's, so the louder side swaps.
        var head = new SceneNode("head") { Tag = Camera.MainCameraTag };
        head.AddComponent<Camera>();
        head.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2); // facing -x: the source is on the right
        Source(Constant(0.5f, 48000), new Vector3(0, 0, 4), spatialBlend: 1f).Play();
        float[] output = StepAndRender(480);
        Assert.True(Rms(Channel(output, 1)) > 10 * Rms(Channel(output, 0)));
    }

    [Fact]
    public void Inverse_square_roll_off_loses_six_decibels_per_doubling_and_falls_silent_beyond_far()
    {
        double Level(float distance)
        {
            // A reset per measurement removes the previous source, which would otherwise add to
            // the level.
            EngineRuntime.Reset(new ManualClock());
            AudioSource source = Source(Constant(0.5f, 48000), new Vector3(0, 0, distance), spatialBlend: 1f);
            source.Spatialize = true;
            source.MinDistance = 1;
            // The 50 here is the distance past which the source is silent; the loop below reaches
            // at most 2 * 16 = 32 and so stays inside it.
            source.SetSpatializerParameters(new SpatializerParameters(true, 0f, 0f, 50f, true, false));
            source.Play();
            return Rms(Channel(StepAndRender(480), 0));
        }

        foreach (float d in new[] { 1f, 2f, 4f, 8f, 16f })
        {
            // Halving the amplitude is 20 * log10(0.5) = -6.02 dB, so each pair must differ by a
            // factor of two.
            Assert.Equal(-6.02, 20 * Math.Log10(Level(2 * d) / Level(d)), 1);
        }
        Assert.Equal(0, Level(51));
    }

    [Fact]
    public void Engine_roll_off_is_min_over_distance_held_at_the_maximum()
    {
        SpatializerParameters off = SpatializerParameters.Off;
        // With minimum 1 and maximum 10, distance 0.5 is held at 1 and gives 1, distance 4 gives 1
        // / 4, and distance 1000 is held at 10 and gives 1 / 10. Linear falls from 1 at the
        // minimum to 0 at the maximum: (10 - 5.5) / (10 - 1) = 0.5.
        Assert.Equal(1f, SpatialMath.Attenuation(0.5f, 1, 10, AudioRolloffMode.Logarithmic, off, false));
        Assert.Equal(0.25f, SpatialMath.Attenuation(4, 1, 10, AudioRolloffMode.Logarithmic, off, false));
        Assert.Equal(0.1f, SpatialMath.Attenuation(1000, 1, 10, AudioRolloffMode.Logarithmic, off, false));
        Assert.Equal(0.5f, SpatialMath.Attenuation(5.5f, 1, 10, AudioRolloffMode.Linear, off, false), 5);
        Assert.Equal(0f, SpatialMath.Attenuation(20, 1, 10, AudioRolloffMode.Linear, off, false));
    }

    [Fact]
    public void A_volume_change_ramps_across_the_block_without_steps()
    {
        AudioSource source = Source(Constant(1f, 48000, channels: 2), loop: true);
        source.Volume = 0.2f;
        source.Play();
        // Renders one block at 0.2 first, so the next block has an old level to ramp from.
        StepAndRender(480);
        source.Volume = 1f;
        float[] left = Channel(StepAndRender(480), 0);
        Assert.Equal(1f, left[^1], 5);
        float largestStep = 0;
        for (int i = 1; i < left.Length; i++) largestStep = Math.Max(largestStep, Math.Abs(left[i] - left[i - 1]));
        // A rise of 0.8 spread over 480 frames is about 0.00167 per frame; the extra 1% absorbs
        // float rounding. A jump at the block's edge would show in the check on the first sample
        // instead.
        Assert.True(largestStep <= 0.8f / 480 * 1.01f, $"step {largestStep}");
        Assert.True(left[0] < 0.21f);
    }

    /// <summary>
    /// Expected length is clip frames * 48000 / (clip rate * pitch). For 24000 at pitch 0.5, the
    /// 2400 clip frames are read a quarter frame at a time and last 9600 output frames.
    /// </summary>
    [Theory]
    [InlineData(24000, 1f, 4800)]
    [InlineData(24000, 0.5f, 9600)]
    [InlineData(48000, 2f, 2400)]
    [InlineData(96000, 1f, 4800)]
    public void Resampling_and_pitch_change_how_long_a_clip_lasts(int clipRate, float pitch, int expectedFrames)
    {
        int frames = clipRate / 10; // 0.1 s of the clip
        AudioSource source = Source(Constant(0.5f, frames, rate: clipRate));
        source.Pitch = pitch;
        source.Play();
        // 12000 frames outlast the longest case, 9600, so the clip ends within this block.
        float[] left = Channel(StepAndRender(12000), 0);
        int audible = left.Count(s => s != 0f);
        Assert.InRange(audible, expectedFrames - 2, expectedFrames + 2);
        EngineRuntime.Step();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Resampling_interpolates_between_frames()
    {
        AudioSource source = Source(Ramp(100, rate: 24000));
        source.Play();
        float[] left = Channel(StepAndRender(10), 0);
        // At half the output rate each clip frame spans two output frames: 0.01 and 0.02 are clip
        // values, and 0.015 is the point midway between them.
        Assert.Equal(0.01f, left[0], 5);
        Assert.Equal(0.015f, left[1], 5);
        Assert.Equal(0.02f, left[2], 5);
    }

    [Fact]
    public void Beyond_sixty_four_voices_the_least_important_fall_silent()
    {
        var sources = new List<AudioSource>();
        for (int i = 0; i < 64; i++)
        {
            AudioSource s = Source(Constant(0.001f, 48000));
            s.Priority = 10;
            s.Play();
            sources.Add(s);
        }
        AudioSource unimportant = Source(Constant(0.5f, 48000));
        unimportant.Priority = 200;
        unimportant.Play();
        // Sixty-four sources at 0.001 sum to 0.064. The sixty-fifth is far louder but adds
        // nothing, because a higher Priority number means less important.
        Assert.Equal(0.064f, Channel(StepAndRender(480), 0)[100], 4);

        AudioSource important = Source(Constant(0.5f, 48000));
        important.Priority = 0;
        important.Play();
        // Priority 0 takes one of the 64 places, so one quiet source drops out: 0.5 + 63 * 0.001.
        // The source that lost its place still reports IsPlaying, since being inaudible does not
        // stop it.
        Assert.Equal(0.5f + 0.063f, Channel(StepAndRender(480), 0)[100], 4);
        Assert.True(unimportant.IsPlaying);
    }

    [Fact]
    public void A_finished_clip_stops_playing_and_a_loop_wraps_seamlessly()
    {
        AudioSource once = Source(Ramp(300));
        once.Play();
        StepAndRender(480);
        // The clip ran out during the render; one more engine step follows before its state is
        // read.
        EngineRuntime.Step();
        Assert.False(once.IsPlaying);
        Assert.Equal(0, AudioRuntime.ActiveSourceCount);

        AudioSource loop = Source(Ramp(300), loop: true);
        loop.Play();
        float[] left = Channel(StepAndRender(480), 0);
        Assert.Equal(1f, left[299], 5);
        Assert.Equal(1f / 300, left[300], 5);
        // 480 frames rendered minus one full pass of 300 leaves the position at 180, and the
        // samples at 299 and 300 show last frame meeting first with no gap.
        Assert.Equal(180, loop.TimeSamples);
    }

    [Fact]
    public void Stop_silences_and_play_restarts_from_the_reset_position()
    {
        AudioSource source = Source(Ramp(4800), loop: true);
        source.Play();
        StepAndRender(480);
        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.All(Channel(StepAndRender(480), 0), s => Assert.Equal(0f, s));
        source.TimeSamples = 100;
        source.Play();
        // Clip frame 100 holds 101 / 4800, so playback resumed exactly at the position set while
        // stopped.
        Assert.Equal(101f / 4800, Channel(StepAndRender(480), 0)[0], 5);
    }

    [Fact]
    public void A_group_volume_scales_its_sources()
    {
        var mixer = new AudioMixer("TestMixer");
        AudioMixerGroup bus = mixer.AddGroup("Bus");
        mixer.Master.Volume = 0.5f;
        bus.Volume = 0.5f;
        AudioSource source = Source(Constant(1f, 48000));
        source.OutputAudioMixerGroup = bus;
        source.Play();
        StepAndRender(480);
        // Group volumes multiply down the chain: 1 * 0.5 (bus) * 0.5 (master) = 0.25. The second
        // block is read, so a gain ramp at the start cannot affect it.
        Assert.Equal(0.25f, Channel(StepAndRender(480), 1)[10], 5);
    }

    [Fact]
    public void A_streaming_voice_plays_what_another_thread_writes_and_counts_its_frames()
    {
        var stream = new AudioStreamVoice(4800);
        AudioRuntime.Core.AddStream(stream);
        try
        {
            var writer = new Thread(() =>
            {
                var block = new float[960];
                Array.Fill(block, 0.25f);
                // Write's result is counted in frames but the span holds interleaved stereo
                // samples, hence the factor 2: a full block of 960 samples is 480 frames. The last
                // span shrinks so that the total stops at 2400.
                for (int written = 0; written < 2400;) written += stream.Write(block.AsSpan(0, Math.Min(960, (2400 - written) * 2)));
            });
            writer.Start();
            // Nothing is rendered until the writer ends, so the stream has to take all 2400 frames
            // undrained.
            Assert.True(writer.Join(TimeSpan.FromSeconds(10)));
            float[] output = StepAndRender(3000);
            // 3000 frames were rendered, but the 600 silent ones after the data ran out are not
            // counted as played.
            Assert.Equal(2400, stream.PlayedFrames);
            Assert.Equal(0.25f, output[2 * 2399]);
            Assert.Equal(0f, output[2 * 2400]);
        }
        finally
        {
            // The stream was added straight to the shared core, so it is taken out even when an
            // assertion fails.
            AudioRuntime.Core.RemoveStream(stream);
        }
    }

    [Fact]
    public void The_silent_output_advances_the_clock_with_its_clock()
    {
        var clock = new ManualClock();
        using var output = new SilentAudioOutput(AudioRuntime.Core, clock);
        clock.Advance(0.105);
        output.CatchUp();
        // 0.105 s is 5040 frames, yet 4800 are expected: the last 240 are not rendered by this
        // call.
        Assert.Equal(4800, AudioRuntime.Core.FramesRendered);
        Assert.Equal(0.1, AudioSettings.DspTime, 6);

        // Given no clock, this output runs on real time once started, with no CatchUp call. The
        // audio time already stands at 0.1, so passing 0.15 needs about 0.05 s more.
        using var wall = new SilentAudioOutput(AudioRuntime.Core);
        wall.Start();
        Assert.True(SpinWait.SpinUntil(() => AudioSettings.DspTime > 0.15, TimeSpan.FromSeconds(10)));
    }
}
