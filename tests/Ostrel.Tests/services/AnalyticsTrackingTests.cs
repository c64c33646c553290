/*
 * Checks what analytics events contain, when they are logged, and how often the upload timer runs.
 * Time comes from a field behind the TimeConstants.UtcNow hook, so durations are exact sums of the
 * steps a test adds. Logged events are caught either by a recording logger passed to
 * OstrelAnalytics or by subscribing to the process-wide EventLogged hook, which other tests can
 * also trigger. The navigation, route and impression trackers are static, so the constructor
 * resets them to keep tests independent of their order.
 */
using Ostrel.Engine;
using Ostrel.Foundation;
using Ostrel.Tests.Foundation;
using Ostrel.Services;

namespace Ostrel.Tests.Services;

public sealed class AnalyticsTrackingTests : IDisposable
{
    private sealed class RecordingQuillmark : IQuillmark
    {
        public readonly List<(string Name, Dictionary<string, object?> Extras)> Events = new();

        public void LogEvent(string eventName, string extra) => LogEvent(eventName, new Dictionary<string, object?> { [""] = extra });

        public void LogEvent(string eventName, IReadOnlyDictionary<string, object?> extras)
        {
            lock (Events)
            {
                // Stores a copy, so changes made to the dictionary after the call do not alter the
                // record.
                Events.Add((eventName, new Dictionary<string, object?>(extras)));
            }
        }
    }

    /// <summary>
    /// Sets two keys that are also state extras, so that the test can see which source wins.
    /// </summary>
    private sealed class StateClashEvent : OstrelAnalytics.AnalyticsEvent
    {
        public StateClashEvent() : base("clash")
        {
            extras["is_employee"] = "from-event";
            extras["platform"] = "from-event";
        }
    }

    private sealed record Media(string? Id, string? TrackingCode) : IMediaTracking;

    private DateTime now = new(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);

    public AnalyticsTrackingTests()
    {
        TimeConstants.UtcNow = () => now;
        // Without the reset, source and time would depend on the section or route an earlier test
        // left behind.
        OstrelAnalytics.NavigationEvent.ResetTracking();
        OstrelAnalytics.RouteEvent.ResetTracking();
        GridImpressionLogger.Reset();
    }

    public void Dispose()
    {
        TimeConstants.UtcNow = static () => DateTime.UtcNow;
        // One test makes the logger run its work inline; this sends it back to the background
        // executor for the tests that follow.
        GridImpressionLogger.Instance.Run = static work => DefaultBackgroundExecutor.Instance.Submit(work);
        GridImpressionLogger.Reset();
        EngineRuntime.Reset(new ManualClock());
    }

    [Fact]
    public void Event_extras_override_state_extras_and_shared_extras_override_both()
    {
        var quillmark = new RecordingQuillmark();
        var analytics = new OstrelAnalytics(quillmark);
        // Only platform is set by all three sources, so it shows the shared value on top;
        // is_employee shows the event winning over the state.
        analytics.AddSharedExtra("platform", "VEYRA_PILOT");

        analytics.Log(new StateClashEvent());

        Dictionary<string, object?> extras = quillmark.Events.Single().Extras;
        Assert.Equal("from-event", extras["is_employee"]);
        Assert.Equal("VEYRA_PILOT", extras["platform"]);
        // State extras that the event does not set must still be there.
        foreach (string key in new[] { "is_first_time_user", "is_deeplink_user", "model", "brand", "device", "manufacturer", "os_ver", "sessionid", "time_from_launch_ms" })
        {
            Assert.True(extras.ContainsKey(key), key);
        }
        Assert.IsType<long>(extras["time_from_launch_ms"]);

        // This dictionary holds text only, so the flag appears as "false", and the launch time is
        // left out.
        var forJava = new Dictionary<string, string?>();
        OstrelAnalytics.FillStateBasedLoggingExtra(forJava);
        Assert.Equal("false", forJava["is_deeplink_user"]);
        Assert.False(forJava.ContainsKey("time_from_launch_ms"));
    }

    [Fact]
    public void Only_the_viewport_event_is_logged_without_the_app_prefix()
    {
        Assert.Equal("viewport_visible", OstrelAnalytics.GetLoggedEventName(new OstrelAnalytics.MultifeedVPVEvent("m", ["t"]).eventType, false));
        OstrelAnalytics.AnalyticsEvent[] events =
        [
            new OstrelAnalytics.MultifeedVPVEvent("m", ["t"]),
            new OstrelAnalytics.AppLifecycleEvent("x"),
            new OstrelAnalytics.HMDEvent(OstrelAnalytics.HMDEvent.EventType.HMD_UNMOUNT),
            new OstrelAnalytics.GraphQLQueryEvent("TabsQuery", 12, OstrelAnalytics.GraphQLQueryEvent.Status.CANCELED, ""),
        ];
        Assert.Equal(
            ["viewport_visible", "cvnostrel_lifecycle", "cvnostrel_hmd", "cvnostrel_graphql_query"],
            events.Select(e => OstrelAnalytics.GetLoggedEventName(e.eventType, e.isOstrelEvent)).ToArray());
        Assert.Equal("hmd_unmount", events[2].extras["event_type"]);
        Assert.False(events[3].extras.ContainsKey("exception"));
        // The status enum is logged in lower case.
        Assert.Equal("canceled", events[3].extras["status"]);
    }

    [Fact]
    public void Time_in_source_is_reported_only_when_the_section_or_route_changes()
    {
        var first = new OstrelAnalytics.NavigationEvent("app_start", "grid", "tile");
        now = now.AddMilliseconds(1500);
        var same = new OstrelAnalytics.NavigationEvent("grid", "grid", "tile");
        now = now.AddMilliseconds(250);
        var next = new OstrelAnalytics.NavigationEvent("grid", "player", "tile", destinationMediaId: "m1");

        Assert.Equal("0", first.extras["time_in_source_ms"]);
        // An event that stays in the section carries no time and does not restart the count.
        Assert.Equal("grid", same.extras["source"]);
        Assert.False(same.extras.ContainsKey("time_in_source_ms"));
        // Counted from the first event, across the one that stayed in the grid: 1500 + 250 = 1750
        // ms.
        Assert.Equal("1750", next.extras["time_in_source_ms"]);
        Assert.Equal(("player", "m1"), OstrelAnalytics.NavigationEvent.Tracked);

        var route = new OstrelAnalytics.RouteEvent("grid");
        var sameRoute = new OstrelAnalytics.RouteEvent("grid");
        // Routes are tracked apart from sections: the source is app_start even though navigation
        // has already reached the player.
        Assert.Equal("app_start", route.extras["source"]);
        Assert.True(route.extras.ContainsKey("time_in_source_ms"));
        Assert.False(sameRoute.extras.ContainsKey("time_in_source_ms"));
    }

    [Fact]
    public void A_tracking_code_makes_one_impression_until_reset()
    {
        var logged = new List<string>();
        // Runs the work inside Log, so the list is complete when each call returns.
        GridImpressionLogger.Instance.Run = work => work();
        // Other tests' requests log their own events on the same process-wide hook meanwhile: only these two count.
        Action<string, string> record = (name, _) =>
        {
            if (name is "cvnostrel_grid_impression" or "viewport_visible")
            {
                lock (logged) logged.Add(name);
            }
        };
        Ostrel.Platform.Native.ZelqQuillmark.EventLogged += record;
        try
        {
            var media = new Media("m1", "trk-1");
            GridImpressionLogger.Instance.Log(media, "s1", "Home");
            GridImpressionLogger.Instance.Log(media, "s1", "Home");
            GridImpressionLogger.Instance.Log(new Media("m2", null), "s1", "Home");
            // The first call yields both names. The repeated tracking code and the media without
            // one add nothing.
            Assert.Equal(["cvnostrel_grid_impression", "viewport_visible"], logged);

            // The reset forgets the codes already seen, so the same media logs its pair again: 2 +
            // 2 = 4.
            GridImpressionLogger.Reset();
            GridImpressionLogger.Instance.Log(media, "s1", "Home");
            Assert.Equal(4, logged.Count);
        }
        finally
        {
            // The hook is static, so the handler is removed even when an assertion fails.
            Ostrel.Platform.Native.ZelqQuillmark.EventLogged -= record;
        }
    }

    [Fact]
    public void The_upload_timer_runs_every_thirty_seconds_with_one_run_in_flight()
    {
        var clock = new ManualClock();
        EngineRuntime.Reset(clock);
        QuillmarkTimer timer = QuillmarkTimer.Instance;
        int runs = 0;
        using var release = new ManualResetEventSlim(false);
        timer.Work = () =>
        {
            Interlocked.Increment(ref runs);
            // Keeps the run in flight until the test sets the event; the limit frees the thread if
            // the test fails first.
            release.Wait(TimeSpan.FromSeconds(20));
        };
        void StepSeconds(double seconds)
        {
            clock.Advance(seconds);
            EngineRuntime.Step();
        }

        StepSeconds(0.01);
        // The total is 29.51 s, just short of the interval; the next 0.6 s takes it to 30.11 s and
        // starts the first run.
        StepSeconds(29.5);
        Assert.Equal(0, Volatile.Read(ref runs));
        StepSeconds(0.6);
        Await.Until(() => Volatile.Read(ref runs) == 1, "the first run");
        // Two more intervals pass while the first run is blocked, and neither may start another.
        StepSeconds(30);
        StepSeconds(30);
        Assert.Equal(1, Volatile.Read(ref runs));
        Assert.True(timer.IsRunInFlight);

        release.Set();
        // The in-flight flag is cleared by a callback on the main thread, so frames must be
        // stepped after the work itself has ended.
        Await.Frames(() => !timer.IsRunInFlight, "the run's callback on the main thread");
        StepSeconds(30);
        Await.Until(() => Volatile.Read(ref runs) == 2, "the next run");
    }

    [Fact]
    public void A_playback_span_is_logged_when_another_media_starts_or_playback_is_left()
    {
        var logged = new List<string>();
        Action<string, string> record = (name, extras) =>
        {
            // The hook also carries events logged by other tests, so only playback events are
            // kept.
            if (name == "cvnostrel_playback")
            {
                using var json = System.Text.Json.JsonDocument.Parse(extras);
                // GetString throws on a JSON number, so this also requires the duration to be
                // written as text.
                logged.Add(json.RootElement.GetProperty("media_id").GetString() + " " + json.RootElement.GetProperty("duration_ms").GetString());
            }
        };
        Ostrel.Platform.Native.ZelqQuillmark.EventLogged += record;
        try
        {
            PlaybackTracker tracker = PlaybackTracker.Instance;
            // Leaving with nothing tracked, and entering a media without an id, must both log
            // nothing.
            tracker.OnLeavingPlayback();
            tracker.OnEnterPlayback(new Media(null, "t"), "s1", "Home", "grid", null);
            tracker.OnEnterPlayback(new Media("m1", null), "s1", "Home", "grid", null);
            now = now.AddMilliseconds(400);
            // Entering the same media again does not restart its span: 400 + 600 = 1000 ms.
            tracker.OnEnterPlayback(new Media("m1", null), "s1", "Home", "grid", null);
            now = now.AddMilliseconds(600);
            // Entering m2 closes the span of m1 and opens its own, which ends 50 ms later on
            // leaving. The second leave finds nothing to log.
            tracker.OnEnterPlayback(new Media("m2", null), "s1", "Home", "deeplink", "s1");
            now = now.AddMilliseconds(50);
            tracker.OnLeavingPlayback();
            tracker.OnLeavingPlayback();

            Assert.Equal(["m1 1000", "m2 50"], logged);
            Assert.Null(tracker.TrackedMediaId);
        }
        finally
        {
            Ostrel.Platform.Native.ZelqQuillmark.EventLogged -= record;
        }
    }
}
