/*
 * Boots the main scene against a loopback analytics service and checks the order of the steps, the
 * signed-in state and what the service receives. A test writes the settings file that holds the
 * session, or leaves it out, then calls LoadMainScene and moves frames on with Step. Performance
 * markers and lifecycle events go into one queue, so Trace shows their order relative to each
 * other. Frames run on a fake clock, but uploads take real time, so the waiting loops have real
 * deadlines. Process-wide state is reset before and after each test.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using Ostrel.App;
using Ostrel.Engine;
using Ostrel.Foundation;
using Ostrel.Platform;
using Ostrel.Platform.Http;
using Ostrel.Platform.Java;
using Ostrel.Platform.Native;
using Ostrel.Services;
using Ostrel.Tests.Foundation;
using Ostrel.Tests.Services;
using Ostrel.UI.Components;
using Ostrel.UI.Core;

namespace Ostrel.Tests.App;

public sealed class MainSceneBootTests : IDisposable
{
    /// <summary>
    /// A distinctive value, so that a text search through the uploaded batches can show that the
    /// token was not sent.
    /// </summary>
    private const string Token = "EAAB-boot-secret-9f3";

    private readonly ManualClock clock = new();
    private readonly LoopbackAnalyticsService service = new();
    /// <summary>
    /// A concurrent queue, so that a marker or event raised on another thread can be added while a
    /// test reads a snapshot.
    /// </summary>
    private readonly ConcurrentQueue<string> trace = new();
    private readonly Action<PerfMarkerRecord> onMarker;
    private readonly Action<string, string> onEvent;

    public MainSceneBootTests()
    {
        EngineRuntime.Reset(clock);
        NativeComponentsFactory.RestoreDefaultCounts();
        SharedTextureManager.ResetInstance();
        LocalStorage.Reset();
        CvnSharedPreferences.Reset();
        SessionManager.SessionInfo = null;
        OstrelAnalytics.isFirstTimeUser = false;
        // The process-wide logger may still carry the user of an earlier test's boot, as it would without a sign-out.
        Quillmark.Instance.BeforeLogout();
        // The stored session decides between boot and sign-in, so each test starts without the
        // file. Deleting a file that does not exist is no error.
        File.Delete(SettingsPath);
        ServiceSettings.ServiceUri = service.BaseUri;
        ServiceHttp.Reset();
        onMarker = record => trace.Enqueue(record.Kind + " " + record.Name);
        onEvent = (name, extras) =>
        {
            // Other events are ignored, since the tests compare the whole trace and an extra entry
            // would break the match.
            if (name == "cvnostrel_lifecycle")
            {
                using JsonDocument json = JsonDocument.Parse(extras);
                trace.Enqueue("event " + json.RootElement.GetProperty("lifecycle_event").GetString());
            }
        };
        PerfMarkers.Shared.Recorded += onMarker;
        ZelqQuillmark.EventLogged += onEvent;
    }

    private static string SettingsPath => Path.Combine(TestStoreFolder.Path, CvnSharedPreferences.FILE_NAME);

    public void Dispose()
    {
        MqttConfig.ResetDefault();
        PerfMarkers.Shared.Recorded -= onMarker;
        ZelqQuillmark.EventLogged -= onEvent;
        // An upload still posting would reach the next test's service.
        if (QuillmarkTimer.ExistingInstance is { } timer)
        {
            Await.Frames(() => !timer.IsRunInFlight, "the last upload");
        }
        KlintUISystem.ExistingInstance?.StopSystemThread();
        EngineRuntime.Reset(new ManualClock());
        File.Delete(SettingsPath);
        SessionManager.SessionInfo = null;
        OstrelAnalytics.isFirstTimeUser = false;
        // Disposed only after the wait above, so an upload in flight still finds its server.
        service.Dispose();
        ServiceSettings.Reset();
        ServiceHttp.Reset();
    }

    /// <summary>
    /// Both scenes have to be registered before the load, because a boot without a session goes on
    /// to the login scene by itself. A scene with one named node stands for the login screen, and
    /// finding that node proves that the switch took place.
    /// </summary>
    private void LoadMainScene()
    {
        OstrelStartupHooks.Register();
        SceneManager.Register(OstrelMainScene.NAME, OstrelMainScene.Build);
        SceneManager.Register(OstrelMainSceneInitialization.LOGIN_SCENE, static () => new SceneNode("SignInStandIn"));
        SceneManager.LoadScene(OstrelMainScene.NAME);
    }

    /// <summary>
    /// Moves the clock before running the frame, so the frame sees the new time. The default is one
    /// frame at 72 Hz, about 13.9 ms; waits on the upload timer pass 1.0 to get there in fewer
    /// frames.
    /// </summary>
    private void Step(double seconds = 1.0 / 72.0)
    {
        clock.Advance(seconds);
        EngineRuntime.Step();
    }

    private string[] Trace => trace.ToArray();

    /// <summary>
    /// Null means that no settings file is written. The second case has a token but an empty viewer
    /// id, which must count as signed out too.
    /// </summary>
    public static TheoryData<string?> SignedOutSettings => new()
    {
        null,
        "{\"pref_access_token\":\"" + Token + "\",\"pref_viewer_id\":\"\"}",
    };

    [Theory]
    [MemberData(nameof(SignedOutSettings))]
    public void Without_a_complete_session_the_boot_sends_the_user_to_sign_in(string? settings)
    {
        if (settings != null)
        {
            File.WriteAllText(SettingsPath, settings);
        }

        LoadMainScene();
        Step();

        Assert.Equal("Login", SceneManager.ActiveSceneName);
        Assert.NotNull(EngineRuntime.Find("SignInStandIn"));
        Assert.True(OstrelAnalytics.isFirstTimeUser);
        // The redirect cuts the boot short: OstrelMainSceneAwake starts but has no stop, and none
        // of the init markers appear.
        Assert.Equal(
            ["start OstrelMainSceneAwake", "stop OstrelActivityHandoff", "event OstrelMainScene:BeforeCheckingAccessToken", "event OstrelMainScene:BeforeLoginSceneRedirection"],
            Trace);
        Assert.Null(KlintUISystem.ExistingInstance);
    }

    [Fact]
    public void A_new_users_events_reach_the_service_from_the_sign_in_scene_with_the_device_id()
    {
        // Only this run's batches: earlier tests' batches in the shared store folder carry their own users.
        Quillmark.Instance.Flush();
        // The flush comes before the deletion so that events still in memory are written out and
        // removed with the older files, not uploaded later as part of this run.
        string batches = Path.Combine(TestStoreFolder.Path, Quillmark.FOLDER_NAME);
        if (Directory.Exists(batches))
        {
            foreach (string file in Directory.GetFiles(batches))
            {
                File.Delete(file);
            }
        }

        LoadMainScene();
        // Real time, unlike the frame clock, because the upload crosses a real connection.
        DateTime deadline = DateTime.UtcNow.AddSeconds(20);
        // Batches an earlier test left in the store folder may reach this service first: wait for this run's redirect too.
        while (SceneManager.ActiveSceneName != "Login"
            || !service.Events.Any(e => e.GetRawText().Contains("BeforeLoginSceneRedirection", StringComparison.Ordinal)))
        {
            Assert.True(DateTime.UtcNow < deadline, "the new user's events never reached the service");
            Step(1.0);
            // The fake clock gains a second per pass, which could outrun the upload. The pause
            // gives its thread some real time.
            Thread.Sleep(1);
        }
        Assert.Equal("Login", SceneManager.ActiveSceneName);
        // The last match is taken because a batch left by an earlier test may hold the same event.
        JsonElement batch = service.Batches.Last(b => b.GetRawText().Contains("BeforeLoginSceneRedirection", StringComparison.Ordinal));
        // Nobody has signed in yet, so the user id is present but empty.
        Assert.Equal("", batch.GetProperty("user_id").GetString());
        Assert.Equal(Metadata.GetDeviceId(), batch.GetProperty("device_id").GetString());
    }

    [Fact]
    public void A_stored_session_boots_in_order_renders_the_root_view_and_reports_to_the_service()
    {
        File.WriteAllText(SettingsPath, "{\"pref_access_token\":\"" + Token + "\",\"pref_viewer_id\":\"100042\",\"pref_viewer_name\":\"Ada Quill\",\"pref_is_employee\":\"False\"}");

        LoadMainScene();
        // No frame has been stepped yet, so the whole sequence runs inside LoadScene. The markers
        // nest: InitKlint lies within OstrelMainSceneInit, which lies within OstrelMainSceneAwake,
        // and wholeStart stops last.
        Assert.Equal(
        [
            "start OstrelMainSceneAwake", "stop OstrelActivityHandoff",
            "event OstrelMainScene:BeforeCheckingAccessToken", "event OstrelMainScene:BeforeMainSceneInit",
            "start OstrelMainSceneStartMarkerTime", "start OstrelMainSceneInit", "event StartingOstrelMainScene",
            "start InitKlint", "stop InitKlint",
            "stop OstrelMainSceneInit", "stop OstrelMainSceneStartMarkerTime", "stop OstrelMainSceneAwake", "stop wholeStart",
        ], Trace);

        Step();
        // The feed step is not part of the load; it first shows up in the trace after a frame.
        Assert.Equal(["start DeepLinkOrFetchFeed", "stop DeepLinkOrFetchFeed"], Trace[^2..]);
        Assert.Equal(OstrelMainScene.NAME, SceneManager.ActiveSceneName);
        Assert.Equal(OstrelMainSceneInitialization.RENDER_SCALE, QualitySettings.RenderScale);
        // The live-update connection is configured for this session, with this device.
        MqttConfig mqtt = MqttConfig.DefaultConfig();
        // The viewer id is stored as text, "100042", and has to arrive here as the number 100042.
        Assert.Equal((100042UL, Token, Metadata.GetDeviceId()), (mqtt.user.uid, mqtt.accessToken, mqtt.clientId));
        Assert.Equal(UserAgentManager.GetUserAgentString(), mqtt.user.userAgentString);
        Assert.False(string.IsNullOrEmpty(mqtt.user.userAgentString));
        foreach ((string key, int width, int height, _) in OstrelMainSceneInitialization.SHARED_ATLASES)
        {
            SharedTexture atlas = SharedTextureManager.Instance.GetSharedTexture(key)!;
            Assert.Equal((width, height), (atlas.SubtextureWidth, atlas.SubtextureHeight));
        }
        Assert.Equal([64, 64, 64, 16], OstrelMainSceneInitialization.SHARED_ATLASES.Select(a => a.Count).ToArray());

        // The tree knows its root by name straight away, but GetComponent stays null until the
        // root has been rendered, so frames are stepped until it is there.
        KlintUISystem.KlintUISystemRenderTree tree = OstrelMainSceneInitialization.Instance.AppRenderTree!;
        Assert.Equal("AppRootViewComponent", tree.currentRoot!.GetName());
        DateTime deadline = DateTime.UtcNow.AddSeconds(20);
        while (tree.currentRoot.GetComponent() == null)
        {
            Assert.True(DateTime.UtcNow < deadline, "the root view was never rendered");
            Step();
        }

        // Logged after the boot as a known last event; once it has arrived, the checks below can
        // read the service.
        new OstrelAnalytics.AppLifecycleEvent("AfterBoot").Log();
        // The timer flushes and uploads every 30 s of the fake clock; a run still posting when the next is due
        // makes that one skip, so keep the clock going until the event has arrived.
        deadline = DateTime.UtcNow.AddSeconds(20);
        while (!service.Events.Any(e => e.GetRawText().Contains("AfterBoot", StringComparison.Ordinal)))
        {
            Assert.True(DateTime.UtcNow < deadline, "the events never reached the service");
            Step(1.0);
            Thread.Sleep(1);
        }

        JsonElement[] lifecycle = service.Events.Where(e => e.GetProperty("name").GetString() == "cvnostrel_lifecycle").ToArray();
        // Batches from earlier tests may have put lifecycle events in front, so only the last four
        // are compared.
        Assert.Equal(
            ["OstrelMainScene:BeforeCheckingAccessToken", "OstrelMainScene:BeforeMainSceneInit", "StartingOstrelMainScene", "AfterBoot"],
            lifecycle.Select(e => e.GetProperty("extras").GetProperty("lifecycle_event").GetString()!).ToArray()[^4..]);
        JsonElement extras = lifecycle[^1].GetProperty("extras");
        Assert.Equal("SHELL_VR", extras.GetProperty("platform").GetString());
        Assert.False(extras.GetProperty("is_first_time_user").GetBoolean());
        Assert.False(string.IsNullOrEmpty(extras.GetProperty("sessionid").GetString()));
        Assert.True(extras.GetProperty("time_from_launch_ms").GetInt64() >= 0);
        // Signing in switches the logger: what follows is stamped with the user; every batch with this device.
        JsonElement afterBoot = service.Batches.Single(b => b.GetProperty("events").EnumerateArray().Any(e => e.GetRawText().Contains("AfterBoot", StringComparison.Ordinal)));
        Assert.Equal("100042", afterBoot.GetProperty("user_id").GetString());
        Assert.All(service.Batches, b => Assert.Equal(Metadata.GetDeviceId(), b.GetProperty("device_id").GetString()));
        // Searches the raw text of the received batches, so the token would be found in any field
        // or nested value.
        Assert.DoesNotContain(Token, string.Join("\n", service.Batches.Select(b => b.GetRawText())), StringComparison.Ordinal);
    }

    [Fact]
    public void A_second_load_of_the_main_scene_boots_again_with_new_singletons()
    {
        File.WriteAllText(SettingsPath, "{\"pref_access_token\":\"" + Token + "\",\"pref_viewer_id\":\"7\"}");
        LoadMainScene();
        Step();
        KlintUISystem firstSystem = KlintUISystem.Instance;
        MainThreadExecutor firstExecutor = MainThreadExecutor.Instance;
        OstrelMainSceneInitialization firstBoot = OstrelMainSceneInitialization.Instance;
        // Stopped here because Dispose only reaches the existing instance, which by then is the
        // second boot's system.
        firstSystem.StopSystemThread();

        SceneManager.LoadScene(OstrelMainScene.NAME);
        Step();

        // The first boot object must be destroyed, not just replaced, or two would run side by
        // side.
        Assert.True(firstBoot.IsDestroyed);
        Assert.NotSame(firstBoot, OstrelMainSceneInitialization.Instance);
        Assert.NotSame(firstExecutor, MainThreadExecutor.Instance);
        Assert.NotSame(firstSystem, KlintUISystem.Instance);
        Assert.True(KlintUISystem.Instance.IsInitialized);
        // The trace is not cleared between the loads, so two stops mean that both boots ran to
        // their end.
        Assert.Equal(2, Trace.Count(t => t == "stop wholeStart"));
    }

    [Fact]
    public void A_failing_boot_step_is_logged_by_name_and_the_boot_goes_on()
    {
        File.WriteAllText(SettingsPath, "{\"pref_access_token\":\"" + Token + "\",\"pref_viewer_id\":\"7\"}");
        using var log = new LogCapture();
        // The count before the failure, compared afterwards to show that the throwing call left no
        // Java handle open.
        int handles = JavaBridge.LiveHandles;
        // Replaces one Java-side method with a throwing one, which makes the BeforeMainSceneInit
        // step fail.
        JavaBridge.RegisterStaticMethod(AndroidSide.SsoHelperClass, "isCorvaneAppInstalled", _ => throw new InvalidOperationException("phone app query broke"));
        try
        {
            LoadMainScene();
        }
        finally
        {
            // Puts the working methods back even if the load throws, since the registrations are
            // shared with later tests.
            AndroidSide.RegisterAll();
        }
        Assert.Contains(log.Texts, text => text.StartsWith("[OstrelMainScene] boot step BeforeMainSceneInit failed", StringComparison.Ordinal));
        Assert.Equal(handles, JavaBridge.LiveHandles);
        // The last start-up marker and the render tree show that the steps after the failed one
        // still ran.
        Assert.Contains("stop wholeStart", Trace);
        Assert.NotNull(OstrelMainSceneInitialization.Instance.AppRenderTree);
    }
}
