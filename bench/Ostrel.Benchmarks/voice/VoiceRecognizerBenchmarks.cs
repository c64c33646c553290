/*
 * Compares two ways to transcribe the same recording: the recogniser's command-line tool as
 * baseline, and the app's voice client. Setup synthesises the sentence, resamples it and points
 * the static voice settings at the file, which both benchmarks then read. It needs espeak-ng,
 * ffmpeg and pocketsphinx_continuous on the path.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Ostrel.Platform.Voice;
using Ostrel.Services;

namespace Ostrel.Benchmarks.Voice;

/// <summary>
/// Transcribing one spoken sentence (about 3 s, made by the synthesiser and resampled to 16 kHz once): the app's
/// voice client from start to result, beside the recogniser's own command-line tool on the same file.
/// </summary>
public class VoiceRecognizerBenchmarks
{
    private string folder = null!;
    private string wav = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The process id keeps benchmark processes that run side by side out of each other's
        // folder.
        folder = Path.Combine(Path.GetTempPath(), "ostrel-voice-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        string spoken = Path.Combine(folder, "spoken.wav");
        wav = Path.Combine(folder, "speech16k.wav");
        Run("espeak-ng", "-v", "en-us", "-s", "130", "-w", spoken, "i want to go home and watch the news with my family");
        Run("ffmpeg", "-loglevel", "error", "-y", "-i", spoken, "-ar", "16000", "-ac", "1", wav);
        VoiceInputSettings.WavFile = wav;
        // Without real-time pacing the result shows processing time, not the length of the
        // recording.
        VoiceInputSettings.PaceFileInRealTime = false;
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(folder, recursive: true);

    [Benchmark(Baseline = true)]
    public int CommandLineTool() => Run("pocketsphinx_continuous", "-infile", wav, "-logfn", "/dev/null");

    [Benchmark]
    public int VoiceClient()
    {
        // A new client for each call, so its construction is part of the measured time.
        var client = new VoiceInteractionClientAndroid(new VoiceInteractionNative());
        using var done = new ManualResetEventSlim();
        int words = 0;
        client.StartTranscription(new ClientInfo(), new VoiceInteractionListener
        {
            OnFinalTranscription = t => words += t.transcription!.Split(' ').Length,
            OnResult = _ => done.Set(),
        });
        // OnResult ends the wait; the limit stops a client that never reports from hanging the
        // run.
        if (!done.Wait(TimeSpan.FromSeconds(60)))
        {
            throw new TimeoutException("no result");
        }
        return words;
    }

    /// <summary>
    /// Passing the arguments as a list keeps the spoken sentence one argument despite its spaces.
    /// </summary>
    private static int Run(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        using Process process = Process.Start(start)!;
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return process.ExitCode;
    }
}
