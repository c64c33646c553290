/*
 * Runs one launch through the assembled shell: a stored session, a deep link and a platform user
 * id go in, and the played media and an ordered list of analytics events come out. The constructor
 * resets static state, installs a recording playback and writes the session file, all before the
 * scene is loaded. Frames run on the ManualClock, while durations use now through
 * TimeConstants.UtcNow, so the test has to move each of them itself. Dispose undoes the static
 * changes for later tests.
 */
using System.Text.Json;
using Ostrel.App;
using Ostrel.Engine;
using Ostrel.Platform;
using Ostrel.Platform.Headset;
using Ostrel.Platform.Native;
using Ostrel.Platform.VrPlatform;
using Ostrel.Services;
using Ostrel.Tests.Foundation;
using Ostrel.UI.Components;
using Ostrel.UI.Core;

namespace Ostrel.Tests.App;

/// <summary>The shell's parts as the main scene's boot puts them together.</summary>
public sealed class MainSceneShellTests : IDisposable
{
    private readonly ManualClock clock = new();
    private readonly RecordingShellPlayback playback = new();
    /// <summary>
    /// Read before the constructor body installs the recording playback, so Dispose can put the
    /// earlier one back.
    /// </summary>
    private readonly IShellPlayback previous = OstrelMainSceneInitialization.Playback;
    private readonly List<string> events = new();
    private readonly Action<string, string> record;
    private DateTime now = new(2026, 7, 1, 9, 0, 0, DateTimeKind.Utc);

    public MainSceneShellTests()
    {
        EngineRuntime.Reset(clock);
        NativeComponentsFactory.RestoreDefaultCounts();
        HeadsetPresence.Reset();
        HeadsetManager.ResetSubscribers();
        VeyraPlatform.Reset();
        CvnSharedPreferences.Reset();
        SessionManager.SessionInfo = null;
        TimeConstants.UtcNow = () => now;
        OstrelMainSceneInitialization.Playback = playback;
        // With a token and a viewer id on disk the boot goes on to the main scene; without them it
        // would switch to the login scene.
        File.WriteAllText(SettingsPath, "{\"pref_access_token\":\"EAAB-shell-4411\",\"pref_viewer_id\":\"5150\",\"pref_viewer_name\":\"Rune Halden\"}");
        record = (name, extras) =>
        {
            using JsonDocument json = JsonDocument.Parse(extras);
            if (name == "cvnostrel_hmd")
            {
                // Builds "hmd hmd_mount 5000 user 31337". A missing duration adds nothing and a
                // missing user shows as "-". The raw JSON text would keep quotes around a string,
                // so the expected value also shows that the id is sent as a number.
                events.Add("hmd " + json.RootElement.GetProperty("event_type").GetString()
                    + (json.RootElement.TryGetProperty("unmounted_duration_ms", out JsonElement d) ? " " + d.GetInt64() : "")
                    + " user " + (json.RootElement.TryGetProperty(SceneInitialization.VEYRA_USER_ID, out JsonElement u) ? u.GetRawText() : "-"));
            }
            else if (name == "cvnostrel_deeplink")
            {
                events.Add("deeplink " + json.RootElement.GetProperty("deeplink_event").GetString());
            }
        };
        ZelqQuillmark.EventLogged += record;
    }

    private static string SettingsPath => Path.Combine(TestStoreFolder.Path, CvnSharedPreferences.FILE_NAME);

    public void Dispose()
    {
        ZelqQuillmark.EventLogged -= record;
        // Stopped before the engine reset, while the existing instance can still be reached.
        KlintUISystem.ExistingInstance?.StopSystemThread();
        EngineRuntime.Reset(new ManualClock());
        File.Delete(SettingsPath);
        SessionManager.SessionInfo = null;
        OstrelMainSceneInitialization.Playback = previous;
        OstrelAnalytics.isDeeplinkUser = false;
        // Shared extras outlive the scene, so a user id left here would be added to events in
        // later tests.
        OstrelAnalytics.Instance.RemoveSharedExtra(SceneInitialization.VEYRA_USER_ID);
        OstrelAnalytics.Instance.RemoveSharedExtra(DeeplinkInfo.QUERY_PARAM_KEY_REFERRER);
        TimeConstants.UtcNow = static () => DateTime.UtcNow;
        HeadsetManager.ResetSubscribers();
        HeadsetPresence.Reset();
        VeyraPlatform.Reset();
        ServiceSettings.Reset();
    }

    private void Step(double seconds = 1.0 / 72.0)
    {
        clock.Advance(seconds);
        EngineRuntime.Step();
    }

    [Fact]
    public void A_deep_linked_launch_plays_its_media_and_the_headset_off_for_5_s_is_reported_with_the_platform_user()
    {
        // The link and the user id are set before the load, because the boot and its first frames
        // use them.
        ServiceSettings.LaunchDetails = "{\"SocialLaunch\":{\"Type\":\"DEEPLINK\",\"DeeplinkMessage\":\"media/77?start_ms=5000\"}}";
        VeyraPlatform.UserId = 31337;
        OstrelStartupHooks.Register();
        SceneManager.Register(OstrelMainScene.NAME, OstrelMainScene.Build);
        SceneManager.LoadScene(OstrelMainScene.NAME);
        // The deep link is handled in a frame after the load, so the playback has no call to show
        // until frames have run.
        Step();
        Step();

        Assert.Equal(["play 77 from 5000"], playback.Calls);
        Assert.True(VeyraPlatform.IsInitialized);

        HeadsetPresence.SetUserPresent(false);
        // Sets the reported duration: 5 s of now gives 5000 ms. The step below moves the frame
        // clock by the same amount to keep the two in line.
        now = now.AddSeconds(5);
        Step(5);
        HeadsetPresence.SetUserPresent(true);

        // The user id appears on both headset events although the test never passes it to them; it
        // comes from the shared extras filled during the boot.
        Assert.Equal(["deeplink raw_launch_details", "deeplink parsed_media_deeplink", "hmd hmd_unmount user 31337", "hmd hmd_mount 5000 user 31337"], events);
    }
}
