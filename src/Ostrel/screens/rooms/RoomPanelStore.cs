/*
 * Holds the chat draft and the focus flag, changed through dispatched actions and read by the
 * panel through two getters. HandleDispatch returns true only when a value really changed. A room
 * name update with no name clears both, as does Reset.
 */
using Ostrel.UI.Core;

namespace Ostrel.Screens;

/// <summary>The in-room panel's own state: the chat line being typed and whether the chat field has the keys.</summary>
public sealed class RoomPanelStore : KlintStore
{
    public const int MAX_CHAT_LENGTH = 200;

    /// <summary>
    /// Volatile lets a reader on another thread see the latest value without a lock, though the two
    /// fields are not updated as one step.
    /// </summary>
    private volatile string chatText = "";
    private volatile bool chatFocused;

    public sealed class SetChatText(string? text) : IKlintDispatchable
    {
        /// <summary>
        /// Null becomes empty here, so HandleDispatch can take the length unchecked.
        /// </summary>
        public readonly string text = text ?? "";
    }

    public sealed class SetChatFocused(bool focused) : IKlintDispatchable
    {
        public readonly bool focused = focused;
    }

    public RoomPanelStore()
    {
    }

    internal RoomPanelStore(KlintDispatch dispatch) : base(dispatch)
    {
    }

    public string ChatText => chatText;

    public bool ChatFocused => chatFocused;

    public override bool HandleDispatch(KlintDispatch.KlintDispatchEventArgs eventArgs)
    {
        switch (eventArgs.Dispatchable)
        {
            case SetChatText set:
                // Cuts before comparing: once 200 characters are held, typing one more at the end
                // yields the same text and reports no change.
                string text = set.text.Length > MAX_CHAT_LENGTH ? set.text[..MAX_CHAT_LENGTH] : set.text;
                if (text == chatText) return false;
                chatText = text;
                return true;
            case SetChatFocused focus:
                if (focus.focused == chatFocused) return false;
                chatFocused = focus.focused;
                return true;
            case RoomStore.Dispatchables.UpdateRoomName { roomName: null or "" }:
                // Leaving the room drops the unsent line.
                bool changed = chatText.Length > 0 || chatFocused;
                (chatText, chatFocused) = ("", false);
                return changed;
            default:
                return false;
        }
    }

    public override void Reset()
    {
        (chatText, chatFocused) = ("", false);
        base.Reset();
    }
}
