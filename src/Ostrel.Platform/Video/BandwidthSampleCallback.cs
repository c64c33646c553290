namespace Ostrel.Platform.Video;

/// <summary>One bandwidth estimate of the network stack.</summary>
public delegate void BandwidthSampleCallback(long bitrate, bool adaptiveLoadControl);
