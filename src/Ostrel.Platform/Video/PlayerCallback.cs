namespace Ostrel.Platform.Video;

/// <summary>A player report without arguments (the first frame was rendered).</summary>
public delegate void PlayerCallback(nint managed);
