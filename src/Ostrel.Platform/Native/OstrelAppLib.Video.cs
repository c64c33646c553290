/*
 * Forwards the app's video calls to one shared backend, which is looked up anew on each call and
 * built on first use when none was set. A caller gets a handle from VideoPlayer_New, passes it to
 * the later calls and gives it up with VideoPlayer_Delete. Handles and arguments go through
 * unchecked, so their rules are the backend's. Replacing the backend moves no players: a handle
 * from the former one would then reach the new one.
 */
using Ostrel.Platform.Video;

namespace Ostrel.Platform.Native;

public static partial class OstrelAppLib
{
    /// <summary>
    /// Null until the first get or set, and not null again after that, because the setter throws on
    /// null.
    /// </summary>
    private static IVideoPlayerBackend? videoBackend;

    /// <summary>The video players behind the entry points below; the composition root or a test sets it.</summary>
    public static IVideoPlayerBackend VideoBackend
    {
        get => Volatile.Read(ref videoBackend) ?? InstallDefaultVideoBackend();
        set => Volatile.Write(ref videoBackend, value ?? throw new ArgumentNullException(nameof(value)));
    }

    private static IVideoPlayerBackend InstallDefaultVideoBackend()
    {
        // Threads may race here on first use. The exchange stores only into a null field, so one
        // instance wins, and a backend set meanwhile is not overwritten. The certificate file
        // setting is read at this moment, so it must be in place before the first video call.
        Interlocked.CompareExchange(ref videoBackend, new FfmpegVideoBackend(FfmpegVideoOptions.Default with { CaCertificateFile = ServiceSettings.CertificateAuthorityFile }), null);
        // Returns the field and not the instance built above, so a thread that lost the race gets
        // the winner's backend.
        return videoBackend!;
    }

    public static void VideoPlayerFactory_SetCallback(BandwidthSampleCallback callback) => VideoBackend.SetBandwidthCallback(callback);

    public static void VideoPlayerFactory_SetExperiment(bool useAdaptiveLoadControl) => VideoBackend.SetExperiment(useAdaptiveLoadControl);

    public static nint VideoPlayer_New() => VideoBackend.New();

    public static void VideoPlayer_Delete(nint handle) => VideoBackend.Delete(handle);

    public static void VideoPlayer_SetCallback(
        nint handle,
        nint managed,
        ProjectionChangedCallback projectionChanged,
        StereoModeChangedCallback stereoModeChanged,
        PlayerIntCallback audioChannelConfigurationChanged,
        PlayerIntCallback playerStateChanged,
        VideoSizeChangedCallback videoSizeChanged,
        PlayerCallback renderedFirstFrame,
        ProgressCallback progress,
        PlayerErrorCallback error) =>
        VideoBackend.SetCallback(handle, managed, new VideoPlayerCallbacks(
            projectionChanged, stereoModeChanged, audioChannelConfigurationChanged, playerStateChanged, videoSizeChanged, renderedFirstFrame, progress, error));

    public static void VideoPlayer_Play(nint handle, string mediaUrl, long startMs, long durationMs, bool loop) =>
        VideoBackend.Play(handle, mediaUrl, startMs, durationMs, loop);

    public static void VideoPlayer_PlayDash(nint handle, string manifest, long startMs, long durationMs, bool loop) =>
        VideoBackend.PlayDash(handle, manifest, startMs, durationMs, loop);

    public static void VideoPlayer_PlayLive(nint handle, string mpdUrl, string manifest) => VideoBackend.PlayLive(handle, mpdUrl, manifest);

    public static void VideoPlayer_Pause(nint handle) => VideoBackend.Pause(handle);

    public static void VideoPlayer_Resume(nint handle) => VideoBackend.Resume(handle);

    public static void VideoPlayer_Stop(nint handle) => VideoBackend.Stop(handle);

    public static void VideoPlayer_RequestProgress(nint handle) => VideoBackend.RequestProgress(handle);

    public static void VideoPlayer_SeekTo(nint handle, float position) => VideoBackend.SeekTo(handle, position);

    public static void VideoPlayer_SetAudioDisabled(nint handle, bool disabled) => VideoBackend.SetAudioDisabled(handle, disabled);

    public static void VideoPlayer_SetAudioEngineListenerRotation(nint handle, float[] matrix, int length) =>
        VideoBackend.SetAudioEngineListenerRotation(handle, matrix, length);

    public static void VideoPlayer_SetLoggingExtra(nint handle, string[] extras, int length) => VideoBackend.SetLoggingExtra(handle, extras, length);

    /// <summary>
    /// The delegate comes from the backend current at this call; one already handed out does not
    /// follow a later swap.
    /// </summary>
    public static Action<int> SurfaceManager_UpdateFunc() => VideoBackend.SurfaceUpdateFunc();
}
