/*
 * Sends the prefetch messages by name to a boot node and checks that each non-empty page body
 * reaches the handler set for that page, on a thread other than the test's. The handlers are
 * static delegates, so the test assigns them and Dispose clears them again. They report into one
 * shared queue, which the test polls until three entries have arrived.
 */
using System.Collections.Concurrent;
using Ostrel.App;
using Ostrel.Engine;
using Ostrel.Tests.Foundation;

namespace Ostrel.Tests.App;

public sealed class PrefetchCallbackTests : IDisposable
{
    /// <summary>
    /// Handlers run off the test's thread and may overlap, so the collection has to accept
    /// concurrent writers.
    /// </summary>
    private readonly ConcurrentQueue<string> handled = new();

    public PrefetchCallbackTests() => EngineRuntime.Reset(new ManualClock());

    public void Dispose()
    {
        PrefetchResultHandlers.Tabs = null;
        PrefetchResultHandlers.Sections = null;
        PrefetchResultHandlers.NavTileSections = null;
        Ostrel.Services.OstrelAnalytics.isFirstTimeUser = false;
        EngineRuntime.Reset(new ManualClock());
    }

    [Fact]
    public void Each_prefetched_page_reaches_its_own_parser_off_the_main_thread_and_empty_ones_are_ignored()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        // A call on the test's thread marks its own entry, so the final comparison fails without a
        // separate check.
        void Handler(string page, string response) =>
            handled.Enqueue(page + " " + response + (Environment.CurrentManagedThreadId == mainThread ? " on main" : ""));
        PrefetchResultHandlers.Tabs = r => Handler("tabs", r);
        PrefetchResultHandlers.Sections = r => Handler("sections", r);
        PrefetchResultHandlers.NavTileSections = r => Handler("navtiles", r);
        var boot = new SceneNode(OstrelMainSceneInitialization.NODE_NAME);

        // Without a session the boot sends the user to sign in; the by-name entries still answer.
        boot.AddComponent<OstrelMainSceneInitialization>();
        // The empty and null bodies go first: if either were passed on, its extra entry would
        // break the exact comparison at the end.
        EngineRuntime.DeliverMessage(boot, "OnJavaSectionsPrefetchCompleted", "");
        EngineRuntime.DeliverMessage(boot, "OnJavaTabsPrefetchCompleted", null);
        EngineRuntime.DeliverMessage(boot, "OnJavaTabsPrefetchCompleted", "{\"data\":{\"t\":1}}");
        EngineRuntime.DeliverMessage(boot, "OnJavaSectionsPrefetchCompleted", "{\"data\":{\"s\":2}}");
        EngineRuntime.DeliverMessage(boot, "OnJavaNavTileSectionsPrefetchCompleted", "{\"data\":{\"n\":3}}");

        Await.Until(() => handled.Count == 3, "the three prefetched pages");
        // Arrival order is not fixed, so the entries are sorted before comparing.
        Assert.Equal(["navtiles {\"data\":{\"n\":3}}", "sections {\"data\":{\"s\":2}}", "tabs {\"data\":{\"t\":1}}"], handled.Order(StringComparer.Ordinal));
    }
}
