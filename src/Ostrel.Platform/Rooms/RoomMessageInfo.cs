namespace Ostrel.Platform.Rooms;

/// <summary>Who sent a view's state or call, and when it arrived (the client's clock, seconds).</summary>
public readonly record struct RoomMessageInfo(int SenderId, double ReceivedAt);
