namespace Ostrel.Platform.Video;

/// <summary>The player failed; the message is the decoder's.</summary>
public delegate void PlayerErrorCallback(nint managed, string message);
