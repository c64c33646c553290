namespace Ostrel.Screens;

/// <summary>What the debug overlay shows of one active video player.</summary>
public readonly record struct DebugOverlayPlayer(int ObjectId, string StreamingFormat, string PlayerState, long PositionMs);
