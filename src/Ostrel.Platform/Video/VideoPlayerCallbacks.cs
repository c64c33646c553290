namespace Ostrel.Platform.Video;

/// <summary>The eight reports a player sends back, each with the managed pointer it was registered with.</summary>
public sealed record VideoPlayerCallbacks(
    ProjectionChangedCallback ProjectionChanged,
    StereoModeChangedCallback StereoModeChanged,
    PlayerIntCallback AudioChannelConfigurationChanged,
    PlayerIntCallback PlayerStateChanged,
    VideoSizeChangedCallback VideoSizeChanged,
    PlayerCallback RenderedFirstFrame,
    ProgressCallback Progress,
    PlayerErrorCallback Error);
