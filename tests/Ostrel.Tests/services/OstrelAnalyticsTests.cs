/*
 * Checks the form in which events reach the logger: text values, name prefix, precedence of shared
 * extras, and JSON. The first two tests build events directly or send them through OstrelAnalytics
 * into a recording logger; the last two call the JSON writer and the native-style logging
 * functions themselves.
 */
using Ostrel.Platform.Native;
using Ostrel.Services;

namespace Ostrel.Tests.Services;

public class OstrelAnalyticsTests
{
    private sealed class RecordingQuillmark : IQuillmark
    {
        public readonly List<(string Name, Dictionary<string, object?> Extras)> Events = new();

        public void LogEvent(string eventName, string extra) => Events.Add((eventName, new Dictionary<string, object?> { [""] = extra }));

        public void LogEvent(string eventName, IReadOnlyDictionary<string, object?> extras) => Events.Add((eventName, new Dictionary<string, object?>(extras)));
    }

    /// <summary>
    /// Opts out of the app prefix and sets platform itself, so one event tests both the name and
    /// the clash with a shared extra.
    /// </summary>
    private sealed class PlatformEvent : OstrelAnalytics.AnalyticsEvent
    {
        public PlatformEvent() : base("viewport_visible", isOstrelEvent: false)
        {
            extras["platform"] = "event";
            extras["kept"] = 1;
        }
    }

    [Fact]
    public void TheFrameRateEventCarriesItsNumbersAsText()
    {
        var fps = new OstrelAnalytics.FPSEvent("Main", "grid", "Idle", 1.5f, 7, 1, 0.25f);
        Assert.Equal("fps", fps.eventType);
        Assert.True(fps.isOstrelEvent);
        // Compares the whole dictionary, so an added or missing key fails too. The fractions 1.5
        // and 0.25 are exact in binary and print without rounding.
        Assert.Equal(
            new Dictionary<string, object?>
            {
                ["scene"] = "Main",
                ["mark"] = "grid",
                ["submark"] = "Idle",
                ["duration"] = "1.5",
                ["small_frame_drops"] = "7",
                ["large_frame_drops"] = "1",
                ["total_time_stalled"] = "0.25",
            },
            fps.extras);
    }

    [Fact]
    public void SharedExtrasWinAndNamesArePrefixedForAppEvents()
    {
        var quillmark = new RecordingQuillmark();
        var analytics = new OstrelAnalytics(quillmark);
        analytics.AddSharedExtra("platform", "SHELL_VR");
        // Adding null does not remove or replace the earlier value; the event below still carries
        // SHELL_VR.
        analytics.AddSharedExtra("platform", null);
        analytics.Log(new PlatformEvent());
        analytics.Log(new OstrelAnalytics.FPSEvent("s", "m", "i", 0f, 0, 0, 0f));

        Assert.Equal("viewport_visible", quillmark.Events[0].Name);
        Assert.Equal("SHELL_VR", quillmark.Events[0].Extras["platform"]);
        // Extras without a shared counterpart pass through with their type, here still an int.
        Assert.Equal(1, quillmark.Events[0].Extras["kept"]);
        Assert.Equal("cvnostrel_fps", quillmark.Events[1].Name);
        Assert.Equal("cvnostrel_x", OstrelAnalytics.GetLoggedEventName("x", true));
    }

    [Fact]
    public void ExtrasSerialiseByKind()
    {
        string json = Quillmark.ToJson(new Dictionary<string, object?>
        {
            ["text"] = "a\"b",
            ["flag"] = true,
            ["count"] = 3,
            ["ratio"] = 0.5,
            ["list"] = new List<string> { "x", "y" },
            ["none"] = null,
        });
        Assert.Equal("{\"text\":\"a\\u0022b\",\"flag\":true,\"count\":3,\"ratio\":0.5,\"list\":[\"x\",\"y\"],\"none\":null}", json);
    }

    [Fact]
    public void MalformedExtrasAreRefusedWithoutALine()
    {
        nint handle = ZelqQuillmark.create_quillmark();
        // A new, empty folder, so any file found at the end must come from this handle.
        string folder = Directory.CreateTempSubdirectory("ostrel-qm-").FullName;
        ZelqQuillmark.quillmark_resume_uploading(handle, folder);
        ZelqQuillmark.quillmark_log_event(handle, "broken", "{not json", "");
        // Flushing first makes the check meaningful: a line that was merely buffered would be
        // written out by now.
        ZelqQuillmark.quillmark_flush(handle);
        Assert.Empty(Directory.GetFiles(folder));
    }
}
