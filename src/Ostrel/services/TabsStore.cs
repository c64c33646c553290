/*
 * Keeps the tab list, the state of its fetch and the selected tab. FetchIfNeeded dispatches
 * FetchStarted and calls TabsFetcher, whose success or failure comes back as an action to
 * HandleDispatch. Once tabs are loaded, a refresh that starts or fails leaves them and the LOADED
 * status in place.
 */
using Ostrel.UI.Core;

namespace Ostrel.Services;

/// <summary>The grid's tabs, from the tabs fetcher (or the prefetched page), and whether fetching them failed.</summary>
public sealed class TabsStore : KlintStore
{
    public enum Status
    {
        NONE,
        LOADING,
        LOADED,
        FAILED,
    }

    public sealed class FetchStarted : IKlintDispatchable
    {
    }

    public sealed class FetchFailed : IKlintDispatchable
    {
    }

    public sealed class SelectTab(string? tabId) : IKlintDispatchable
    {
        public readonly string? tabId = tabId;
    }

    /// <summary>
    /// Replaced as a whole and not edited in place, so a reader that copies the reference once, as
    /// SelectedIndex does, works on one consistent list.
    /// </summary>
    private volatile IReadOnlyList<Tab> tabs = [];

    public IReadOnlyList<Tab> Tabs => tabs;

    public Status FetchStatus { get; private set; }

    /// <summary>The tab the grid shows; null shows the first.</summary>
    public string? SelectedTabId { get; private set; }

    public int SelectedIndex
    {
        get
        {
            IReadOnlyList<Tab> all = tabs;
            for (int i = 0; i < all.Count; i++)
            {
                if (all[i].id == SelectedTabId) return i;
            }
            // Also the answer for an empty list, so check the count before indexing with it.
            return 0;
        }
    }

    public Tab? GetTab(string? tabId) => tabs.FirstOrDefault(t => t.id == tabId);

    /// <summary>Fetches the tabs unless they are here or on their way.</summary>
    public static void FetchIfNeeded(TabsStore store, bool force = false)
    {
        // A failed fetch, or one that loaded no tabs, is tried again; force also overrides a fetch
        // under way.
        if (!force && (store.FetchStatus == Status.LOADING || store.tabs.Count > 0)) return;
        FetcherDispatch.Dispatch(new FetchStarted());
        TabsFetcher.FetchItems(null, () => FetcherDispatch.Dispatch(new FetchFailed()), shouldShowToast: true);
    }

    public override bool HandleDispatch(KlintDispatch.KlintDispatchEventArgs eventArgs)
    {
        switch (eventArgs.Dispatchable)
        {
            case TabsFetcher.FetchSuccess fetched:
                tabs = fetched.tabs.Where(t => !string.IsNullOrEmpty(t.id)).ToList();
                FetchStatus = Status.LOADED;
                // Looks in the new list, so a selection that survived the refresh is kept: with
                // "b" selected, new tabs a and b keep "b", while a and c select "a".
                if (GetTab(SelectedTabId) == null) SelectedTabId = tabs.Count > 0 ? tabs[0].id : null;
                return true;
            case FetchStarted when FetchStatus != Status.LOADED || tabs.Count == 0:
                FetchStatus = Status.LOADING;
                return true;
            // With tabs present the failure changes nothing, so the grid keeps what it has.
            case FetchFailed when tabs.Count == 0:
                FetchStatus = Status.FAILED;
                return true;
            case SelectTab select when GetTab(select.tabId) != null && select.tabId != SelectedTabId:
                SelectedTabId = select.tabId;
                return true;
            default:
                return false;
        }
    }

    public override void Reset()
    {
        base.Reset();
        tabs = [];
        FetchStatus = Status.NONE;
        SelectedTabId = null;
    }
}
