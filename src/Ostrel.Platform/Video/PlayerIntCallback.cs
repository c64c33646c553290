namespace Ostrel.Platform.Video;

/// <summary>A player report of one number (channel layout, state).</summary>
public delegate void PlayerIntCallback(nint managed, int value);
