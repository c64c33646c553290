namespace Ostrel.Platform.Video;

/// <summary>The stream's projection text changed; the answer is the projection the player shall use.</summary>
public delegate string? ProjectionChangedCallback(nint managed, string projection);
