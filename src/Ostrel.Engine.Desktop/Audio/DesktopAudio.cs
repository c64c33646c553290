namespace Ostrel.Engine.Desktop;

/// <summary>Picks the engine's audio output on the desktop: the sound device, or the silent clock without one.</summary>
public static class DesktopAudio
{
    /// <summary>Starts an output for the engine's mixer; <see cref="AudioRuntime.SetOutput"/>(null) stops it.</summary>
    public static IAudioOutput Start(bool noAudio)
    {
        IAudioOutput? device = noAudio ? null : RaylibAudioOutput.TryOpen(AudioRuntime.Core);
        if (device is null)
        {
            var silent = new SilentAudioOutput(AudioRuntime.Core);
            silent.Start();
            device = silent;
        }
        AudioRuntime.SetOutput(device);
        DesktopLog.Info($"[Audio] output: {device.Name}, {AudioRuntime.Core.SampleRate} Hz stereo, {device.BlockFrames}-frame blocks");
        return device;
    }
}
