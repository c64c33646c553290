/*
 * While the room panel's chat field has the focus, each update applies the typed characters and
 * Backspace to the stored text and queues a changed result back to the store.
 */
using Ostrel.Engine;
using Ostrel.UI.Core;

namespace Ostrel.Screens;

/// <summary>Types into the room's chat field while it has the focus: Enter sends the line, Escape leaves the field.</summary>
public sealed class RoomChatInput : Component
{
    protected override void Update()
    {
        RoomPanelStore? store = StoreFactory.Instance.Get<RoomPanelStore>();
        if (store == null || !store.ChatFocused) return;
        string text = store.ChatText;
        string next = Edit(text, new string(Devices.Current.TypedCharacters), Devices.KeyPressed(Key.Backspace));
        if (next != text) KlintDispatch.Instance.Queue(new RoomPanelStore.SetChatText(next));
        if (Devices.KeyPressed(Key.Enter))
        {
            KlintDispatch.Instance.Queue(new RoomPanelStore.SetChatText(""));
            KlintDispatch.Instance.Queue(new RoomPanelStore.SetChatFocused(false));
            // Sends the text as edited in this update, since the queued change may not be in the
            // store yet. Trimming makes a line of spaces empty, and SendChat drops empty text.
            RoomManager.SendChat(next.Trim());
        }
        else if (Devices.KeyPressed(Key.Escape))
        {
            KlintDispatch.Instance.Queue(new RoomPanelStore.SetChatFocused(false));
        }
    }

    public static string Edit(string text, string typed, bool backspace) => TextFieldEdit.Apply(text, typed, backspace, RoomPanelStore.MAX_CHAT_LENGTH);
}
