using Ostrel.Engine;
using Ostrel.Services;
using Ostrel.UI.Core;

namespace Ostrel.Screens;

/// <summary>
/// Types into the grid's search field while it has the focus: characters as typed, Backspace deletes, Enter searches,
/// Escape leaves the field.
/// </summary>
public sealed class SearchFieldInput : Component
{
    protected override void Update()
    {
        SearchStore? store = StoreFactory.Instance.Get<SearchStore>();
        if (store == null || !store.IsFocused) return;
        string text = store.Text;
        string typed = new(Devices.Current.TypedCharacters);
        string next = Edit(text, typed, Devices.KeyPressed(Key.Backspace));
        if (next != text) KlintDispatch.Instance.Queue(new SearchStore.SetText(next));
        if (Devices.KeyPressed(Key.Enter))
        {
            KlintDispatch.Instance.Queue(new SearchStore.SetFocused(false));
            KlintUISystem.RunOnSystemThread(() => GridActions.Search(next));
        }
        else if (Devices.KeyPressed(Key.Escape))
        {
            KlintDispatch.Instance.Queue(new SearchStore.SetFocused(false));
        }
    }

    /// <summary>The field's text after a frame's typing: control characters are dropped, the result is cut to the search's limit.</summary>
    public static string Edit(string text, string typed, bool backspace) => TextFieldEdit.Apply(text, typed, backspace, SearchFetcher.MAX_QUERY_LENGTH);
}
