/*
 * Tests RoutingStore on its own by applying Go and GoBack actions and comparing the current URL,
 * the history and the reported changes after them. A compact step notation drives the main table,
 * and further tests cover payloads that are ignored, the marks set on the framerate tracker and
 * what Reset keeps. The final test is about the action types that run code, not about the store.
 */
using Ostrel.Foundation;
using Ostrel.UI.Core;
using static Ostrel.Tests.UI.Core.FreshStores;

namespace Ostrel.Tests.UI.Core;

public class RoutingStoreTests
{
    // Steps: "+/url" Go adding to history, "-/url" Go not adding, "!/url" Go clearing the history, "<n" GoBack n.
    [Theory]
    [InlineData("+/grid +/profile/1 <1", "/grid", "", "TTT")]
    [InlineData("+/grid -/player +/grid/x <1", "/grid", "", "TTTT")]
    [InlineData("+/grid -/player +/grid/x", "/grid/x", "/grid", "TTT")]
    [InlineData("+/a !/b", "/b", "", "TT")]
    [InlineData("+/a +/a", "/a", "", "TF")]
    [InlineData("+/a +/b +/c <5", "/a", "", "TTTT")]
    [InlineData("+/a +/b +/c <0", "/c", "/b,/a", "TTTT")]
    [InlineData("<1 +/a <1", "/a", "", "FTF")]
    public void GoAndGoBackMoveTheUrlAndTheHistory(string steps, string current, string history, string changes)
    {
        // A URL joins the history when it is left, and only if the Go that opened it allowed that.
        // In "+/grid -/player +/grid/x <1", leaving "/grid" records it, leaving "/player" does
        // not, and so one step back from "/grid/x" lands on "/grid".
        var store = new RoutingStore(new KlintDispatch());
        var reported = "";
        foreach (string step in steps.Split(' '))
        {
            // The first character picks the action and the rest is its argument; whatever is not a
            // plus, minus or exclamation mark is read as a GoBack count.
            IKlintDispatchable action = step[0] switch
            {
                '+' => Go(step[1..]),
                '-' => Go(step[1..], add: false),
                '!' => Go(step[1..], clear: true),
                _ => new Actions.GoBack { numUrlsToGoBack = int.Parse(step[1..]) },
            };
            reported += Apply(store, action) ? "T" : "F";
        }

        Assert.Equal(current, store.CurrentUrl);
        // The history lists the newest entry first, so after "/a", "/b", "/c" it reads "/b,/a".
        Assert.Equal(history, string.Join(",", ((UriHistoryContainer)store.UrlHistory).ToArray()));
        Assert.Equal(changes, reported);
    }

    [Fact]
    public void AFreshStoreShowsNoRouteAndOtherPayloadsAndSubclassesAreIgnored()
    {
        using var stores = new FreshStores();
        var store = new RoutingStore(new KlintDispatch());
        Assert.Null(store.CurrentUrl);
        Assert.False(store.IsRouteActive(KlintUIAppContext.AppKlintPathCache, "/grid"));
        Assert.False(store.IsAnyChildRouteActive(KlintUIAppContext.AppKlintPathCache, "/"));

        // The payload type has to match exactly: a class derived from Go is not treated as a Go.
        Assert.False(Apply(store, new SubclassOfGo { newUrl = "/grid" }));
        Assert.False(Apply(store, new TestPayload("change")));
        Assert.Null(store.CurrentUrl);
    }

    [Fact]
    public void EveryGoTellsTheFramerateTrackerAndAnEmptyGoBackDoesNot()
    {
        using var harness = new UITestHarness();
        var tracker = FramerateTracker.Instance;
        var store = new RoutingStore(new KlintDispatch());

        Apply(store, Go("/grid"));
        Apply(store, Go("/profile/3"));
        // The mark is the first segment of the URL, without the parameter value.
        Assert.Equal("profile", tracker.CurrentMark);
        Assert.Equal(FramerateTracker.SUBMARK_IDLE, tracker.CurrentSubmark);

        Apply(store, Go("/grid", add: false));
        Assert.Equal("grid", tracker.CurrentMark);
        // A foreign mark is planted so that the next assertion shows whether the action set the
        // mark again. Going to the URL already shown reports no change but still does so.
        tracker.Mark("elsewhere", "x");
        Assert.False(Apply(store, Go("/grid")));
        Assert.Equal("grid", tracker.CurrentMark);

        tracker.Mark("elsewhere", "x");
        // Asking for five steps with fewer entries stops at the oldest one. The URL is "/grid"
        // before and after, yet true is returned, since the history was used up.
        Assert.True(Apply(store, new Actions.GoBack { numUrlsToGoBack = 5 }));
        Assert.Equal("grid", tracker.CurrentMark);
        Assert.Equal("/grid", store.CurrentUrl);
        tracker.Mark("elsewhere", "x");
        // With an empty history nothing happens, and the planted mark stays.
        Assert.False(Apply(store, new Actions.GoBack { numUrlsToGoBack = 1 }));
        Assert.Equal("elsewhere", tracker.CurrentMark);
    }

    [Fact]
    public void ResetClearsTheHistoryAndSubscribersButKeepsTheUrl()
    {
        var store = new RoutingStore(new KlintDispatch());
        int updates = 0;
        store.OnStoreUpdate += _ => updates++;
        Apply(store, Go("/a"));
        Apply(store, Go("/b"));

        store.Reset();

        Assert.Equal("/b", store.CurrentUrl);
        Assert.Equal(0, store.UrlHistory.HistoryDepth());
        Assert.False(store.HasSubscribers);
        // Back from /b still works after the next navigation: the flag of /b survived.
        Apply(store, Go("/c"));
        Assert.Equal("/b", store.UrlHistory.PeekPrevUrl());
        // Zero also covers the two navigations before Reset, when the handler was still
        // subscribed: Apply by itself does not raise the update event.
        Assert.Equal(0, updates);
    }

    [Fact]
    public void CompoundAndRunnableActionsRunInOrderAndRejectMissingParts()
    {
        var order = new List<int>();
        // The nested compound runs in its place in the sequence, so 2 comes between 1 and 3.
        var compound = KlintCompoundAction.Create(
        [
            new EventRunnableAction(() => order.Add(1)),
            KlintCompoundAction.Create([new EventRunnableAction(() => order.Add(2))]),
            new EventRunnableAction(() => order.Add(3)),
        ]);
        compound.Run();
        Assert.Equal(new[] { 1, 2, 3 }, order);

        Assert.Throws<ArgumentNullException>(() => new EventRunnableAction(null!));
        Assert.Throws<ArgumentNullException>(() => KlintCompoundAction.Create(null!));
        // A null inside the list is rejected when the compound is created, not when it runs.
        Assert.Throws<ArgumentNullException>(() => KlintCompoundAction.Create([compound, null!]));
    }

    private sealed class SubclassOfGo : Actions.Go
    {
    }
}
