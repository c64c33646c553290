/*
 * Drives the debug overlay without a headset: a manual clock, scripted keys and a scripted video
 * source replace the real ones through static properties. Tests of the overlay's life toggle it
 * and advance the engine with Step, while tests of its text call CountFrame or the static
 * BuildText with exact numbers. These replacements are shared by the whole process, so the
 * constructor installs them before each test and Dispose puts defaults back.
 */
using System.Numerics;
using Ostrel.Engine;
using Ostrel.Platform.Headset;
using Ostrel.Screens;
using Ostrel.Services;

namespace Ostrel.Tests.Screens;

public sealed class DebugOverlayTests : IDisposable
{
    private readonly ManualClock clock = new();
    private readonly ScriptedDeviceSource keys = new();
    private readonly ScriptedPool pool = new();
    /// <summary>
    /// Read through the LocalNow lambda on each call, so a test ages a bandwidth sample just by
    /// assigning a later time here.
    /// </summary>
    private DateTime now = new(2026, 5, 4, 10, 0, 0, DateTimeKind.Local);

    /// <summary>
    /// Stands in for the video players with fixed answers. It also keeps the handler that the
    /// overlay registers, so a test can send bandwidth samples itself.
    /// </summary>
    private sealed class ScriptedPool : IDebugOverlayVideoSource
    {
        public List<DebugOverlayPlayer> Players = new();
        public Action<long, bool>? Handler;

        public IReadOnlyList<DebugOverlayPlayer> ActivePlayers => Players;

        public int PooledCount { get; set; } = 3;

        /// <summary>
        /// Matches the id of the first player in the text test, which is why that line reads "12MV"
        /// and the line for player 13 has no mark.
        /// </summary>
        public int MediaViewPlayerObjectId { get; set; } = 12;

        public string MediaViewMediaType { get; set; } = "VIDEO_360";

        public string? StereoscopicMode { get; set; } = "USE_STEREO_TOP_BOTTOM";

        public int VideoTextureWidth => 3840;

        public int VideoTextureHeight => 2160;

        public string AudioChannelConfiguration => "AMBIX_4";

        public void SetBandwidthSampleHandler(Action<long, bool> handler) => Handler = handler;
    }

    public DebugOverlayTests()
    {
        EngineRuntime.Reset(clock);
        Devices.Reset();
        Devices.Source = keys;
        // Runs the device update as an early frame hook, so queued key changes are taken up by
        // EngineRuntime.Step.
        EngineRuntime.EarlyFrameHooks.Add(Devices.Update);
        DebugOverlay.VideoSource = pool;
        DebugOverlay.LocalNow = () => now;
    }

    public void Dispose()
    {
        DebugOverlay.VideoSource = new NoVideoOverlaySource();
        DebugOverlay.LocalNow = static () => DateTime.Now;
        SessionManager.SessionInfo = null;
        Devices.Reset();
        EngineRuntime.Reset(new ManualClock());
    }

    private static SceneNode HeadCamera() => new SceneNode("CameraRig").AddComponent<HeadsetCameraRig>().CenterEyeAnchor.Node;

    /// <summary>
    /// Takes two frames, one with the key down and one with it up. Without the release the next
    /// call would not be a new press.
    /// </summary>
    private void PressF3()
    {
        keys.Enqueue(s => s.SetKey(Key.F3, true));
        Step();
        keys.Enqueue(s => s.SetKey(Key.F3, false));
        Step();
    }

    /// <summary>
    /// Moves the clock first so the frame sees the new time. A frame of 1/72 s is about 0.0139 s,
    /// under the 1/55 s limit for dropped frames.
    /// </summary>
    private void Step()
    {
        clock.Advance(1.0 / 72.0);
        EngineRuntime.Step();
    }

    /// <summary>
    /// Includes inactive nodes, so a hidden overlay is still found and a second one made by mistake
    /// would show in the count.
    /// </summary>
    private static SceneNode[] Overlays() =>
        EngineRuntime.FindObjectsByType<DebugOverlay>(includeInactive: true).Select(o => o.Node).ToArray();

    [Fact]
    public void The_first_toggle_makes_the_overlay_ahead_of_the_head_camera_and_later_ones_hide_and_show_that_one()
    {
        SceneNode head = HeadCamera();

        DebugOverlay.ToggleActive();
        Step();
        // The overlay hangs under the centre eye anchor, so its local position of 0.4 up and 2
        // ahead follows the head.
        SceneNode overlay = Assert.Single(Overlays());
        Assert.Equal(DebugOverlay.NODE_NAME, overlay.Name);
        Assert.Same(head.Transform, overlay.Transform.Parent);
        Assert.Equal(new Vector3(0f, 0.4f, 2f), overlay.Transform.LocalPosition);
        Assert.Equal(["Background", "Text"], Enumerable.Range(0, overlay.Transform.ChildCount).Select(i => overlay.Transform.GetChild(i).Node.Name));

        DebugOverlay.ToggleActive();
        Assert.False(overlay.ActiveSelf);
        DebugOverlay.ToggleActive();
        Assert.True(overlay.ActiveSelf);
        Assert.Single(Overlays());
    }

    [Fact]
    public void F3_toggles_the_overlay_for_an_employee_only()
    {
        HeadCamera();
        new SceneNode("Hotkey").AddComponent<DebugOverlayHotkey>();
        // The fifth argument is the one that differs between the two sessions: with false, F3 does
        // not even create the overlay; with true, it does.
        SessionManager.SessionInfo = new SessionInfo("u1", "token", "Ilsa Marr", null, false, null);

        PressF3();
        Assert.Empty(Overlays());

        SessionManager.SessionInfo = new SessionInfo("u2", "token", "Teodor Vask", null, true, null);
        PressF3();
        Assert.True(Assert.Single(Overlays()).ActiveSelf);
        PressF3();
        Assert.False(Assert.Single(Overlays()).ActiveSelf);
    }

    [Fact]
    public void Frames_over_1_55_s_count_as_dropped_and_the_text_refreshes_once_the_interval_is_passed()
    {
        HeadCamera();
        DebugOverlay.ToggleActive();
        Step();
        DebugOverlay overlay = Overlays()[0].GetComponent<DebugOverlay>()!;
        // Counts are compared with this baseline, because the frame stepped above has already
        // passed through the overlay.
        int droppedBefore = overlay.DropFrames;

        // The limit is 1/55 s, about 0.01818 s, so 0.020 counts as dropped and 0.018 does not.
        overlay.CountFrame(0.020f);
        overlay.CountFrame(0.018f);
        Assert.Equal(droppedBefore + 1, overlay.DropFrames);

        // Long enough to pass the interval alone, so the text refreshes and the sums start again
        // from zero. It is itself a dropped frame, the second after the baseline.
        overlay.CountFrame(10f);
        // Exact binary fractions: eight frames fill the interval to 0.25 s without passing it.
        for (int i = 0; i < 8; i++)
        {
            overlay.CountFrame(0.03125f);
        }
        string before = overlay.DisplayedText!;
        overlay.CountFrame(0.03125f);

        Assert.NotEqual(before, overlay.DisplayedText);
        // Drops since the baseline are 1 + 1 + 8 + 1 = 11, as 0.03125 s is also over the limit.
        // The rate is 9 frames in 0.28125 s, which is 32.
        Assert.StartsWith("Drop Frames: " + (droppedBefore + 11) + "\nFPS: 32\n", overlay.DisplayedText, StringComparison.Ordinal);
    }

    [Fact]
    public void The_text_lists_render_settings_each_active_player_the_bandwidth_and_the_media_view()
    {
        pool.Players.Add(new DebugOverlayPlayer(12, "DASH", "PLAYING", 65_432));
        pool.Players.Add(new DebugOverlayPlayer(13, "PROGRESSIVE", "PAUSED", 0));

        // The position 65,432 is in milliseconds and shows as 65.4s. The bandwidth is divided by
        // 1,048,576, so 4,194,304 gives 4.0 Mbps, and its age of 2.9 s is still fresh.
        string text = DebugOverlay.BuildText(4, 71.5f, 1.25f, 4, pool, 4_194_304, adaptive: true, TimeSpan.FromSeconds(2.9));

        Assert.Equal(
            "Drop Frames: 4\nFPS: 71.5\nRenderScale: 1.25  MSAA: 4\nVideoPlayer active 2 / pooled 3\n" +
            "12MV: DASH PLAYING 65.4s\n13: PROGRESSIVE PAUSED 0.0s\nBandwidth ADAPTIVE 4.0 Mbps\n" +
            "MediaView VIDEO_360\nMVTex 3840x2160 Stereo TB\nAudio AMBIX_4\n",
            text);
    }

    /// <summary>
    /// The limit is exclusive: at exactly 3.0 s the sample is stale and the line shows neither a
    /// value nor the mode.
    /// </summary>
    [Theory]
    [InlineData(2.9, false, "Bandwidth DEFAULT 4.0 Mbps")]
    [InlineData(3.0, true, "Bandwidth --")]
    public void A_bandwidth_sample_counts_for_under_3_s(double ageSeconds, bool adaptive, string line)
    {
        string text = DebugOverlay.BuildText(0, 0f, 1f, 2, new NoVideoOverlaySource(), 4_194_304, adaptive, TimeSpan.FromSeconds(ageSeconds));

        Assert.Contains("VideoPlayer active 0 / pooled 0\nBandwidth", text, StringComparison.Ordinal);
        Assert.Contains(line + "\n", text, StringComparison.Ordinal);
    }

    /// <summary>
    /// The left-eye variants get the prefix "Mono", and a missing mode reads the same as plain
    /// mono.
    /// </summary>
    [Theory]
    [InlineData("USE_STEREO_TOP_BOTTOM", "TB")]
    [InlineData("USE_STEREO_TOP_BOTTOM_LEFT_EYE", "MonoTB")]
    [InlineData("USE_STEREO_LEFT_RIGHT", "LR")]
    [InlineData("USE_STEREO_LEFT_RIGHT_LEFT_EYE", "MonoLR")]
    [InlineData("USE_STEREO_MONO", "No")]
    [InlineData(null, "No")]
    public void Stereo_modes_have_short_codes(string? mode, string code) => Assert.Equal(code, DebugOverlay.StereoCode(mode));

    [Fact]
    public void The_overlay_takes_the_bandwidth_samples_and_shows_them_until_they_are_stale()
    {
        HeadCamera();
        DebugOverlay.ToggleActive();
        Step();
        DebugOverlay overlay = Overlays()[0].GetComponent<DebugOverlay>()!;

        // The overlay registered this handler when it was created, so the toggle must come first.
        // The sample of 2,097,152 becomes 2.0 Mbps.
        pool.Handler!(2_097_152, false);
        // A frame of 1 s passes the refresh interval by itself, so the text is rebuilt at once.
        overlay.CountFrame(1f);
        Assert.Contains("Bandwidth DEFAULT 2.0 Mbps\n", overlay.DisplayedText, StringComparison.Ordinal);

        now = now.AddSeconds(3);
        overlay.CountFrame(1f);
        Assert.Contains("Bandwidth --\n", overlay.DisplayedText, StringComparison.Ordinal);
    }
}
