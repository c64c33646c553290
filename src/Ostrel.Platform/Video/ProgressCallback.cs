namespace Ostrel.Platform.Video;

/// <summary>Duration, position and buffered position in milliseconds.</summary>
public delegate void ProgressCallback(nint managed, long durationMs, long positionMs, long bufferPositionMs);
