/*
 * Holds the search field's text and focus, and how far the latest search has got. SetText and
 * SetFocused carry the field's changes, while SearchFetcher's actions record the query and move
 * QueryStatus from LOADING to DONE or FAILED. HandleDispatch answers false for unchanged text or
 * focus, for results of an outdated query and for actions it does not handle.
 */
using Ostrel.UI.Core;

namespace Ostrel.Services;

/// <summary>The text in the grid's search field and how the last search went; its results are the search section.</summary>
public sealed class SearchStore : KlintStore
{
    public enum Status
    {
        NONE,
        LOADING,
        DONE,
        FAILED,
    }

    public sealed class SetText(string? text) : IKlintDispatchable
    {
        public readonly string? text = text;
    }

    public sealed class SetFocused(bool focused) : IKlintDispatchable
    {
        public readonly bool focused = focused;
    }

    /// <summary>The field's text, never longer than the search accepts.</summary>
    public string Text { get; private set; } = "";

    public bool IsFocused { get; private set; }

    public string? Query { get; private set; }

    public Status QueryStatus { get; private set; }

    public override bool HandleDispatch(KlintDispatch.KlintDispatchEventArgs eventArgs)
    {
        switch (eventArgs.Dispatchable)
        {
            case SetText set:
                string text = set.text ?? "";
                if (text.Length > SearchFetcher.MAX_QUERY_LENGTH) text = text[..SearchFetcher.MAX_QUERY_LENGTH];
                // Compared after the cut, so typing on past the limit gives the stored text again
                // and counts as no change.
                if (text == Text) return false;
                Text = text;
                return true;
            case SetFocused focus:
                if (focus.focused == IsFocused) return false;
                IsFocused = focus.focused;
                return true;
            case SearchFetcher.FetchStarted started:
                Query = started.query;
                QueryStatus = Status.LOADING;
                return true;
            // Only the latest query may settle the status: with Query "cat", a late answer for
            // "ca" falls to the default case and the status stays LOADING.
            case SearchFetcher.FetchSuccess done when done.query == Query:
                QueryStatus = Status.DONE;
                return true;
            case SearchFetcher.FetchFailed failed when failed.query == Query:
                QueryStatus = Status.FAILED;
                return true;
            default:
                return false;
        }
    }

    public override void Reset()
    {
        base.Reset();
        Text = "";
        IsFocused = false;
        // Once this is null, a late result for an earlier query no longer matches and cannot move
        // the status off NONE.
        Query = null;
        QueryStatus = Status.NONE;
    }
}
