namespace Ostrel.Screens;

/// <summary>One line of the room's chat: who sent it (a network player id) and the text as sent.</summary>
public sealed record RoomChatLine(int PlayerId, string Text);
