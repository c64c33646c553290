/*
 * Drives the frame-rate tracker with hand-fed frame times and a hand-moved clock, then checks its
 * current span, its batches and the events it logs. Counted frames gather in the current span, and
 * a change of mark moves that span into the batch for the old mark and submark. Once a minute has
 * passed, a mark change also reports the batches as events, which OnEvent collects.
 */
using System.Text.Json;
using Ostrel.Engine;
using Ostrel.Foundation;
using Ostrel.Platform.Native;

namespace Ostrel.Tests.Foundation;

public class FramerateTrackerTests : IDisposable
{
    private readonly FramerateTracker tracker;
    private readonly List<(string Name, JsonElement Extras)> events = new();
    private DateTime now = new(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);

    public FramerateTrackerTests()
    {
        EngineRuntime.Reset(new ManualClock());
        tracker = new SceneNode("tracker").AddComponent<FramerateTracker>();
        tracker.Clock = () => now;
        // The reporting minute is measured from this time, so nothing is due until a test moves
        // the clock.
        tracker.LastLoggedTime = now;
        ZelqQuillmark.EventLogged += OnEvent;
    }

    /// <summary>
    /// The event is static, so a handler left attached would outlive this test and keep receiving
    /// events.
    /// </summary>
    public void Dispose() => ZelqQuillmark.EventLogged -= OnEvent;

    private void OnEvent(string name, string extras)
    {
        lock (events)
        {
            // Clone detaches the element from its parsed document, so it can be kept in the list.
            events.Add((name, JsonDocument.Parse(extras).RootElement.Clone()));
        }
    }

    /// <summary>
    /// A frame is measured in sixtieths of a second: 0.05 s is 3 ideal frames, so 2 were dropped.
    /// One second stops at 16 frames and 15 drops, though its stalled time is still the full 59/60.
    /// Large drops are 1 for 5 dropped frames and 3 for 15. A zero-length frame counts as one.
    /// </summary>
    [Theory]
    [InlineData(0.016, 1, 0, 0, 0.0)]
    [InlineData(0.05, 3, 2, 0, 0.05 - 1.0 / 60)]
    [InlineData(0.1, 6, 5, 1, 0.1 - 1.0 / 60)]
    [InlineData(1.0, 16, 15, 3, 59.0 / 60)]
    [InlineData(0.0, 1, 0, 0, 0.0)]
    public void FramesAreCountedInIdealFrames(double dt, int idealFrames, int small, int large, double stall)
    {
        // The tracker skips its first frame, so this one only uses up that skip and the expected
        // values cover the second alone.
        tracker.CountFrame(0.016);
        tracker.CountFrame(dt);
        FramerateTracker.BatchValue span = tracker.CurrentSpan;
        Assert.Equal((float)(idealFrames / 60.0), span.duration, 5);
        Assert.Equal(small, span.smallFrameDropEvents);
        Assert.Equal(large, span.largeFrameDropEvents);
        Assert.Equal((float)stall, span.totalTimeStalled, 5);
    }

    [Fact]
    public void TheFirstFrameAfterAPauseIsSkipped()
    {
        tracker.CountFrame(0.5);
        tracker.CountFrame(0.016);
        EngineRuntime.SendApplicationPause(true);
        tracker.CountFrame(0.5);
        tracker.CountFrame(0.016);
        Assert.Equal(0, tracker.CurrentSpan.smallFrameDropEvents);
        // Both half-second frames are skipped, one as the first ever and one after the pause,
        // leaving two ideal frames.
        Assert.Equal((float)(2 / 60.0), tracker.CurrentSpan.duration, 5);
    }

    [Fact]
    public void SpansOfOneMarkAreBatchedAndReportedOnceAMinute()
    {
        tracker.CountFrame(0);
        tracker.Mark("grid", "Idle");
        tracker.CountFrame(0.05);
        tracker.Mark("grid", "Scrolling");
        tracker.CountFrame(0.016);
        tracker.Mark("grid", "Idle");
        tracker.CountFrame(0.1);
        Assert.Empty(events);

        now = now.AddSeconds(61);
        // The mark change closes the open span first, so the 0.1 s frame is part of what gets
        // reported.
        tracker.GoTo("/player/123");
        Assert.Equal("player", tracker.CurrentMark);
        Assert.Equal("Idle", tracker.CurrentSubmark);

        lock (events)
        {
            Assert.Equal(2, events.Count);
            Assert.All(events, e => Assert.Equal("cvnostrel_fps", e.Name));
            JsonElement idle = events.Single(e => e.Extras.GetProperty("submark").GetString() == "Idle").Extras;
            Assert.Equal("grid", idle.GetProperty("mark").GetString());
            // The two Idle spans add up: 3 and 6 ideal frames make 0.15 s, and 2 and 5 drops make
            // 7.
            Assert.Equal((3 + 6) / 60.0, double.Parse(idle.GetProperty("duration").GetString()!), 5);
            Assert.Equal("7", idle.GetProperty("small_frame_drops").GetString());
            Assert.Equal("1", idle.GetProperty("large_frame_drops").GetString());
        }

        // Reported batches stay, emptied, and are not reported again until they gather time.
        Assert.All(tracker.Batches.Values, batch => Assert.Equal(0f, batch.duration));
        now = now.AddSeconds(61);
        tracker.Mark("settings", "Idle");
        lock (events)
        {
            Assert.Equal(2, events.Count);
        }
    }

    [Fact]
    public void WithoutAReporterAUrlMarksItselfAndBatchesAreOnlyKept()
    {
        // The reporter is static, so it is put back in the finally block for the tests that
        // follow.
        IFramerateReporter? connected = FramerateTracker.Reporter;
        FramerateTracker.Reporter = null;
        try
        {
            tracker.CountFrame(0);
            tracker.GoTo("/grid");
            tracker.CountFrame(0.05);
            now = now.AddSeconds(61);
            tracker.Mark("settings", "Idle");

            Assert.Equal("settings", tracker.CurrentMark);
            // With no reporter the whole URL becomes the mark, slash included, where GoTo
            // otherwise keeps just the first segment.
            Assert.Contains(tracker.Batches.Keys, key => key.mark == "/grid");
            Assert.Empty(events);
        }
        finally
        {
            FramerateTracker.Reporter = connected;
        }
    }

    [Fact]
    public void TimeBeforeTheFirstMarkIsNeverBatched()
    {
        tracker.CountFrame(0);
        tracker.CountFrame(0.05);
        tracker.Mark("grid", "Idle");
        // The 0.05 s frame had no mark to belong to, so its span is dropped when the first mark
        // arrives.
        Assert.Empty(tracker.Batches);
    }

    [Theory]
    [InlineData("/grid", "grid")]
    [InlineData("/", "")]
    [InlineData("/media/1/comments", "media")]
    [InlineData("noslash", "noslash")]
    public void GoToMarksTheFirstSegment(string url, string mark)
    {
        tracker.GoTo(url);
        Assert.Equal(mark, tracker.CurrentMark);
        Assert.Equal("Idle", tracker.CurrentSubmark);
    }

    [Fact]
    public void SubmarkIdleKeepsTheMark()
    {
        tracker.Mark("room", "Talking");
        tracker.SubmarkIdle();
        Assert.Equal("room", tracker.CurrentMark);
        Assert.Equal("Idle", tracker.CurrentSubmark);
    }

    [Fact]
    public void TheSceneIsTakenAtStart()
    {
        SceneManager.Register("Main", () => { });
        SceneManager.LoadScene("Main");
        var started = new SceneNode("tracker").AddComponent<FramerateTracker>();
        // The scene name is checked only after a step, which gives the new component its start.
        EngineRuntime.Step();
        Assert.Equal("Main", started.Scene);
    }
}
