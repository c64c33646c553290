/*
 * Records the microphone by running arecord as a child process and turning the raw samples on its
 * standard output into floats. Open looks for the program and a capture device, then starts the
 * process, which the instance owns until Dispose. ReadFrame blocks until a whole frame has
 * arrived, so its caller runs at the device's pace.
 */
using System.Diagnostics;
using System.Globalization;

namespace Ostrel.Platform.Rooms;

/// <summary>The default capture device, recorded by ALSA's arecord at 48 kHz mono, 16-bit.</summary>
public sealed class RoomVoiceDeviceCapture : IRoomVoiceCapture
{
    private readonly Process recorder;
    private readonly Stream output;
    /// <summary>
    /// Two bytes per sample, 1920 for 960 samples; a frame passed to ReadFrame may be no longer
    /// than that.
    /// </summary>
    private readonly byte[] buffer = new byte[RoomVoice.FrameSamples * 2];

    private RoomVoiceDeviceCapture(Process recorder)
    {
        this.recorder = recorder;
        output = recorder.StandardOutput.BaseStream;
    }

    /// <summary>The capture, or null with the reason (no recorder, no capture device).</summary>
    public static RoomVoiceDeviceCapture? Open(out string? error)
    {
        string? recorderPath = new[] { "/usr/bin/arecord", "/bin/arecord" }.FirstOrDefault(File.Exists);
        // ALSA names capture nodes like pcmC0D0c; playback nodes end in p and do not match.
        if (recorderPath == null || !Directory.Exists("/dev/snd") || !Directory.EnumerateFileSystemEntries("/dev/snd", "pcmC*c").Any())
        {
            error = "no audio capture device (give a WAV file with --voice-wav FILE)";
            return null;
        }
        var start = new ProcessStartInfo(recorderPath) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string argument in new[] { "-q", "-t", "raw", "-f", "S16_LE", "-c", "1", "-r", RoomVoice.SampleRate.ToString(CultureInfo.InvariantCulture) })
        {
            start.ArgumentList.Add(argument);
        }
        try
        {
            Process? process = Process.Start(start);
            error = process is null ? "the audio capture device could not be opened" : null;
            return process is null ? null : new RoomVoiceDeviceCapture(process);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            error = "the audio capture device could not be opened: " + e.Message;
            return null;
        }
    }

    public bool ReadFrame(Span<float> frame)
    {
        int wanted = frame.Length * 2;
        int read = 0;
        // A pipe read may return less than asked; 0 means the output has ended, and a partial
        // frame is given up.
        while (read < wanted)
        {
            int got = output.Read(buffer, read, wanted - read);
            if (got == 0) return false;
            read += got;
        }
        // Low byte first; the cast restores the sign, so bytes 00 C0 become -16384, then -0.5.
        for (int i = 0; i < frame.Length; i++) frame[i] = (short)(buffer[2 * i] | (buffer[2 * i + 1] << 8)) / 32768f;
        return true;
    }

    public void Dispose()
    {
        try
        {
            // No duration was passed to arecord, so it records until killed.
            if (!recorder.HasExited) recorder.Kill();
        }
        catch (InvalidOperationException)
        {
        }
        recorder.Dispose();
    }
}
