using Ostrel.Engine;
using Ostrel.Foundation;

namespace Ostrel.UI.Core;

/// <summary>Holds the URL being shown and the back history; changes them on <see cref="Actions.Go"/> and <see cref="Actions.GoBack"/>.</summary>
public class RoutingStore : KlintStore, IRoutingStore
{
    // Replaced whole, never mutated: readers on other threads see either the old or the new URL.
    private volatile string? currentUrl;
    private long currentUrlAskedStamp;
    private bool shouldAddCurrentUrlToBackHistory;
    private readonly IUriHistoryContainer urlHistory = new UriHistoryContainer();

    public RoutingStore()
    {
    }

    internal RoutingStore(KlintDispatch dispatch) : base(dispatch)
    {
    }

    public string? CurrentUrl => currentUrl;

    /// <summary>
    /// Marks each route change with what the app holds current at the moment it is asked for, so that its handling,
    /// which runs later, can leave alone whatever started in between. Any thread.
    /// </summary>
    public static Func<long> StampRouteChange { get; set; } = static () => 0;

    /// <summary>The stamp of the change that brought the current URL.</summary>
    public long CurrentUrlAskedStamp => Interlocked.Read(ref currentUrlAskedStamp);

    public IUriHistoryContainer UrlHistory => urlHistory;

    public override bool HandleDispatch(KlintDispatch.KlintDispatchEventArgs eventArgs)
    {
        var dispatchable = eventArgs.Dispatchable;
        if (dispatchable.GetType() == typeof(Actions.Go))
        {
            return HandleGo((Actions.Go)dispatchable);
        }
        if (dispatchable.GetType() == typeof(Actions.GoBack))
        {
            return HandleGoBack((Actions.GoBack)dispatchable);
        }
        return false;
    }

    private bool HandleGo(Actions.Go go)
    {
        MarkFramerate(go.newUrl);
        if (string.Equals(currentUrl, go.newUrl, StringComparison.Ordinal))
        {
            return false;
        }
        if (shouldAddCurrentUrlToBackHistory && currentUrl != null)
        {
            urlHistory.Push(currentUrl);
        }
        if (go.clearBackHistory)
        {
            urlHistory.Clear();
        }
        Interlocked.Exchange(ref currentUrlAskedStamp, go.askedStamp);
        currentUrl = go.newUrl;
        shouldAddCurrentUrlToBackHistory = go.addToBackHistory;
        return true;
    }

    private bool HandleGoBack(Actions.GoBack goBack)
    {
        if (urlHistory.HistoryDepth() == 0)
        {
            return false;
        }
        Interlocked.Exchange(ref currentUrlAskedStamp, goBack.askedStamp);
        for (int i = 0; i < goBack.numUrlsToGoBack && urlHistory.HistoryDepth() > 0; i++)
        {
            currentUrl = urlHistory.PopPrevUrl();
        }
        shouldAddCurrentUrlToBackHistory = true;
        MarkFramerate(currentUrl);
        return true;
    }

    private static void MarkFramerate(string? url)
    {
        // The tracker is a scene singleton: it can only be created on the main thread, and start-up creates it.
        var tracker = FramerateTracker.ExistingInstance
            ?? (EngineRuntime.IsMainThread ? FramerateTracker.Instance : null);
        tracker?.GoTo(url ?? string.Empty);
    }

    /// <summary>Clears the history and drops the subscribers; the current URL stays.</summary>
    public override void Reset()
    {
        urlHistory.Clear();
        base.Reset();
    }

    public bool IsRouteActive(KlintPathCache cache, Route route) => IsRouteActive(cache, route.FullPathPattern);

    public bool IsRouteActive(KlintPathCache cache, string uri) =>
        KlintPath.Match(cache, uri, currentUrl, false).MatchSuccessful;

    public bool IsAnyChildRouteActive(KlintPathCache cache, Route route) => IsAnyChildRouteActive(cache, route.RouteWithoutParams);

    public bool IsAnyChildRouteActive(KlintPathCache cache, string uri) =>
        KlintPath.Match(cache, uri, currentUrl, true).MatchSuccessful;
}
