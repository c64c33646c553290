/*
 * Runs arecord as a child process and reads raw samples from its standard output. Open looks for
 * the program and a capture device before starting it, and answers null with a reason when either
 * is missing or the start fails. Read then blocks until its request is filled or the output ends,
 * and Dispose stops the process.
 */
using System.Diagnostics;

namespace Ostrel.Platform.Voice;

/// <summary>The voice input from the default capture device, recorded by ALSA's arecord at 16 kHz mono.</summary>
public sealed class VoiceCaptureSource : IVoiceSampleSource
{
    private readonly Process recorder;
    private readonly Stream output;
    /// <summary>
    /// Holds 2048 samples, the most a single Read returns.
    /// </summary>
    private readonly byte[] buffer = new byte[4096];

    private VoiceCaptureSource(Process recorder)
    {
        this.recorder = recorder;
        output = recorder.StandardOutput.BaseStream;
    }

    public bool IsFile => false;

    /// <summary>The source, or null with the reason (no recorder, no capture device).</summary>
    public static VoiceCaptureSource? Open(out string? error)
    {
        string? recorderPath = new[] { "/usr/bin/arecord", "/bin/arecord" }.FirstOrDefault(File.Exists);
        // ALSA names capture devices with a final "c": pcmC0D0c matches, the playback device
        // pcmC0D0p does not.
        if (recorderPath == null || !Directory.Exists("/dev/snd") || !Directory.EnumerateFileSystemEntries("/dev/snd", "pcmC*c").Any())
        {
            error = "no audio capture device (give a WAV file with --voice-wav FILE)";
            return null;
        }
        var start = new ProcessStartInfo(recorderPath)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Format, channel count and rate must agree with the decoding in Read and with what the
        // recogniser is fed.
        foreach (string argument in new[] { "-q", "-t", "raw", "-f", "S16_LE", "-c", "1", "-r", SpeechRecognizer.SampleRate.ToString(System.Globalization.CultureInfo.InvariantCulture) })
        {
            start.ArgumentList.Add(argument);
        }
        try
        {
            Process? process = Process.Start(start);
            if (process == null)
            {
                error = "the audio capture device could not be opened";
                return null;
            }
            error = null;
            // Success means only that the process started; if it exits later, Read meets the end
            // of its output.
            return new VoiceCaptureSource(process);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            error = "the audio capture device could not be opened: " + e.Message;
            return null;
        }
    }

    public int Read(Span<short> samples)
    {
        int wanted = Math.Min(samples.Length * 2, buffer.Length);
        int read = 0;
        // A pipe may deliver fewer bytes than asked, so reading goes on until the block is full:
        // 320 samples need 640 bytes.
        while (read < wanted)
        {
            int got = output.Read(buffer, read, wanted - read);
            if (got == 0)
            {
                break;
            }
            read += got;
        }
        // An odd last byte is dropped, being half a sample.
        int count = read / 2;
        for (int i = 0; i < count; i++)
        {
            // Low byte first, as S16_LE says: 0x34, 0x12 becomes 0x1234.
            samples[i] = (short)(buffer[2 * i] | (buffer[2 * i + 1] << 8));
        }
        return count;
    }

    public void Dispose()
    {
        try
        {
            if (!recorder.HasExited)
            {
                recorder.Kill();
            }
        }
        catch (InvalidOperationException)
        {
        }
        recorder.Dispose();
    }
}
