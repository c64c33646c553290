using Ostrel.Platform.Native;
using Ostrel.Platform.Video;

namespace Ostrel.Screens;

/// <summary>Receives the process-wide bandwidth samples of the native players.</summary>
public static class VideoPlayerFactory
{
    private static readonly BandwidthSampleCallback Callback = OnBandwidthSampleCallback;

    /// <summary>The one handler; assigning replaces it. It is called on a native thread and marshals itself.</summary>
    public static Action<long, bool>? OnBandwidthSample { get; set; }

    public static void Init() => OstrelAppLib.VideoPlayerFactory_SetCallback(Callback);

    private static void OnBandwidthSampleCallback(long bitrate, bool adaptiveLoadControlEnabled) => OnBandwidthSample?.Invoke(bitrate, adaptiveLoadControlEnabled);
}
