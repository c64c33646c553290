/*
 * Runs the video backend against real ffmpeg and a loopback file server, and judges it by the
 * reports it sends. NewPlayer attaches a recorder to a fresh player, a test starts playback, and
 * PumpUntil keeps calling the surface update until the awaited report arrives or time runs out.
 * The clips are shared through the class fixture, while xUnit builds a new backend, mixer and
 * silent output per case. Inputs that cannot play must end in an error report, not in a hang.
 */
using Ostrel.Engine;
using Ostrel.Platform.Video;

namespace Ostrel.Tests.Platform.Video;

public sealed class FfmpegVideoBackendTests : IClassFixture<VideoClipsFixture>, IDisposable
{
    /// <summary>
    /// State codes as the backend reports them; only the ones these tests look for are named.
    /// </summary>
    private const int PREPARE_START = 2, PLAY = 4, PAUSE = 5, END = 7;
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(30);
    private readonly VideoClipsFixture clips;
    private readonly AudioMixCore mixer = new();
    private readonly SilentAudioOutput output;
    private readonly FfmpegVideoBackend backend;
    private readonly Action<int> surfaceUpdate;

    public FfmpegVideoBackendTests(VideoClipsFixture clips)
    {
        this.clips = clips;
        output = new SilentAudioOutput(mixer);
        // The silent output is attached to the mixer and running before the backend is given that
        // mixer.
        output.Start();
        backend = new FfmpegVideoBackend(FfmpegVideoOptions.Default with { Mixer = mixer, TemporaryFolder = clips.Folder });
        surfaceUpdate = backend.SurfaceUpdateFunc();
    }

    public void Dispose()
    {
        // The backend goes first, while the output of its mixer is still there.
        backend.Dispose();
        output.Dispose();
    }

    [Theory]
    [InlineData("progressive")]
    [InlineData("dash")]
    public void APlayPreparesPlaysWithRisingProgressSeeksWithinAFrameAndEnds(string kind)
    {
        var (handle, player) = NewPlayer();
        // PlayDash takes the text of the manifest, Play takes a URL.
        if (kind == "dash") backend.PlayDash(handle, clips.DashManifest, 0, 0, false);
        else backend.Play(handle, clips.Url("clip.mkv"), 0, 0, false);

        // Waiting for an error as well makes a failure show the backend's message at once, not a
        // timeout after 30 seconds.
        PumpUntil(() => player.States.Contains(PLAY) || !player.Errors.IsEmpty, "the first picture");
        Assert.True(player.Errors.IsEmpty, string.Join("; ", player.Errors));
        Assert.Equal([PREPARE_START, PLAY], player.States.Take(2));
        Assert.Equal(1, player.FirstFrames);
        Assert.Contains((1, 64, 32), player.Sizes.Select(s => (s.Name > 0 ? 1 : 0, s.Width, s.Height)));
        if (kind == "progressive")
        {
            Assert.Equal("equirectangular", Assert.Single(player.Projections));
            Assert.Equal("top-bottom", Assert.Single(player.StereoModes));
        }

        PumpUntil(() => player.Progress.Count(p => p.Position > 0) >= 2, "progress while playing");
        long[] positions = player.Progress.Select(p => p.Position).ToArray();
        // Pairs each position with the next one; equal neighbours are allowed, a step back is not.
        Assert.True(positions.Zip(positions.Skip(1)).All(pair => pair.Second >= pair.First), string.Join(",", positions));
        Assert.InRange(player.Progress.Last().Duration, 1900, 2200);

        backend.Pause(handle);
        backend.SeekTo(handle, 0.5f);
        // States already queued are skipped below, so only a PAUSE reported after this point ends
        // the wait.
        int statesBefore = player.States.Count;
        PumpUntil(() => player.States.Skip(statesBefore).Contains(PAUSE), "the picture after the seek");
        backend.RequestProgress(handle);
        PumpUntil(() => !player.Progress.IsEmpty, "a progress report");
        long duration = player.Progress.Last().Duration;
        // SeekTo takes a fraction of the duration. One picture at 30 per second lasts 33.3 ms, so
        // 34 ms either way is one frame: for 2000 ms, 966 to 1034.
        Assert.InRange(player.Progress.Last().Position, duration / 2 - 34, duration / 2 + 34);

        backend.Resume(handle);
        PumpUntil(() => player.States.Contains(END) || !player.Errors.IsEmpty, "the end");
        Assert.Empty(player.Errors);
        Assert.Equal(1, player.States.Count(s => s == END));
        // The last report must stand exactly at the duration, although playback was paused and
        // moved on the way.
        Assert.Equal(duration, player.Progress.Last().Position);
    }

    [Fact]
    public void AClipWithoutSoundPlaysOnWallTimeAndAStartPastTheEndEnds()
    {
        var (handle, player) = NewPlayer();
        // A negative start must still play through to the end without an error.
        backend.Play(handle, clips.Url("silent.mkv"), -500, 0, false);
        PumpUntil(() => player.States.Contains(END) || !player.Errors.IsEmpty, "the end of the silent clip");
        Assert.Empty(player.Errors);
        Assert.Equal(MediaProbe.ChannelsNone, player.Channels);

        var (late, latePlayer) = NewPlayer();
        backend.Play(late, clips.Url("silent.mkv"), 60_000, 0, false);
        PumpUntil(() => latePlayer.States.Contains(END), "the end of a play past the end");
        // 60,000 ms is far past the end of a two-second clip, so the player ends without having
        // shown a picture.
        Assert.Equal(0, latePlayer.FirstFrames);
    }

    [Theory]
    [InlineData("file:///etc/hostname")]
    [InlineData("concat:a.mkv|b.mkv")]
    [InlineData("data:video/mp4;base64,AAAA")]
    [InlineData("missing.mkv")]
    [InlineData("refused")]
    [InlineData("truncated.mkv")]
    [InlineData("notes.mkv")]
    public void InputThatCannotPlayEndsInTheErrorReport(string input)
    {
        // "refused" becomes a URL on a port that was just released, where nothing should answer.
        // Inputs with a colon go in unchanged, and the rest are names on the file server, where
        // missing.mkv gives a 404.
        string url = input switch
        {
            "refused" => $"http://127.0.0.1:{MediaFileServer.FreePort()}/clip.mkv",
            _ when input.Contains(':') => input,
            _ => clips.Url(input),
        };
        var (handle, player) = NewPlayer();
        backend.Play(handle, url, 0, 0, false);
        PumpUntil(() => !player.Errors.IsEmpty, "the error report");
        // A cut-off file shows what it holds before its decoder gives out.
        if (input != "truncated.mkv") Assert.DoesNotContain(PLAY, player.States);
        Assert.False(string.IsNullOrWhiteSpace(player.Errors.First()));
    }

    /// <summary>
    /// In order, the rows hold a file address as base, a segment template without a base, a concat
    /// address behind an http base, an external entity in a document type, and text that is not
    /// XML.
    /// </summary>
    [Theory]
    [InlineData("<MPD><BaseURL>file:///etc/</BaseURL><Period/></MPD>")]
    [InlineData("<MPD><Period><AdaptationSet><SegmentTemplate media=\"chunk-$Number$.m4s\"/></AdaptationSet></Period></MPD>")]
    [InlineData("<MPD><BaseURL>http://127.0.0.1/</BaseURL><Period><SegmentTemplate initialization=\"concat:a|b\"/></Period></MPD>")]
    [InlineData("<!DOCTYPE x [<!ENTITY e SYSTEM \"file:///etc/passwd\">]><MPD>&e;</MPD>")]
    [InlineData("not xml")]
    public void AManifestThatReachesBeyondTheNetworkIsRefused(string manifest)
    {
        Assert.False(VideoInput.IsSafeManifest(manifest, out string error));
        Assert.NotEmpty(error);
        var (handle, player) = NewPlayer();
        backend.PlayDash(handle, manifest, 0, 0, false);
        // There is no pumping here: the error has to be recorded by the time PlayDash returns.
        Assert.Single(player.Errors);
    }

    /// <summary>
    /// The 3072 bytes in the second script are one 64x32 picture in 4:2:0, 2048 for brightness and
    /// 1024 for colour. The first frame is therefore complete, and the decoder's reader meets FRAMX
    /// exactly where the next marker belongs.
    /// </summary>
    [Theory]
    // A decoder that writes no stream header, one whose frames lose their markers, one whose size is absurd.
    [InlineData("printf 'garbage'")]
    [InlineData("printf 'YUV4MPEG2 W64 H32 F30:1 Ip C420jpeg\\nFRAME\\n'; head -c 3072 /dev/zero; printf 'FRAMX\\n'; head -c 3072 /dev/zero")]
    [InlineData("printf 'YUV4MPEG2 W99999 H32 F30:1\\n'; head -c 100000 /dev/zero")]
    public void A_picture_decoder_writing_a_broken_stream_ends_in_the_error_report(string decoderScript)
    {
        // The rows share the clips folder, so a GUID keeps their scripts apart.
        string fake = Path.Combine(clips.Folder, $"fake-decoder-{Guid.NewGuid():N}.sh");
        File.WriteAllText(fake, "#!/bin/sh\n" + decoderScript + "\n");
        // The fake decoder is a shell script that needs Unix execute rights, so on Windows the
        // test ends here without checking anything.
        if (OperatingSystem.IsWindows()) return;
        File.SetUnixFileMode(fake, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // The decoder path is an option given at construction, so this test needs a backend of its
        // own.
        using var broken = new FfmpegVideoBackend(FfmpegVideoOptions.Default with { Mixer = mixer, TemporaryFolder = clips.Folder, FfmpegPath = fake });
        Action<int> present = broken.SurfaceUpdateFunc();
        nint handle = broken.New();
        var player = new PlayerRecorder();
        broken.SetCallback(handle, 1, player.Callbacks);

        broken.Play(handle, clips.Url("silent.mkv"), 0, 0, false);

        DateTime deadline = DateTime.UtcNow + Timeout;
        // PumpUntil drives the class's own backend; this loop has to call the surface update of
        // the broken one.
        while (player.Errors.IsEmpty)
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting for the error report");
            present(0);
            Thread.Sleep(5);
        }
        Assert.DoesNotContain(END, player.States);
    }

    private (nint Handle, PlayerRecorder Recorder) NewPlayer()
    {
        nint handle = backend.New();
        var recorder = new PlayerRecorder();
        // The callbacks are attached before the handle is returned, so they are in place when a
        // test calls Play.
        backend.SetCallback(handle, 1, recorder.Callbacks);
        return (handle, recorder);
    }

    /// <summary>
    /// Checks the condition before pumping, so a report that is already there costs no wait.
    /// Between checks it presents once and sleeps 5 ms; after 30 seconds the assertion fails and
    /// names what was missing.
    /// </summary>
    private void PumpUntil(Func<bool> condition, string what)
    {
        DateTime deadline = DateTime.UtcNow + Timeout;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting for " + what);
            surfaceUpdate(0);
            Thread.Sleep(5);
        }
    }
}
