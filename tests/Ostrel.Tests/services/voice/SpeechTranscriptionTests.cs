/*
 * Runs the voice client end to end against the real native side and checks what its listener
 * hears. A test points the static VoiceInputSettings at a WAV file in a temporary folder, starts a
 * transcription and polls IsActive until it drops. Those settings are shared by the whole process,
 * so the constructor and Dispose set and restore them around every test case. Spoken input needs
 * the espeak-ng program; silence is built in memory.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Ostrel.Platform.Voice;
using Ostrel.Services;

namespace Ostrel.Tests.Services.Voice;

/// <summary>The real recogniser on sentences spoken by the synthesiser.</summary>
public sealed class SpeechTranscriptionTests : IDisposable
{
    private const string Sentence = "i want to go home";
    private readonly string folder = Path.Combine(Path.GetTempPath(), "ostrel-voice-" + Guid.NewGuid().ToString("N"));

    public SpeechTranscriptionTests()
    {
        Directory.CreateDirectory(folder);
        VoiceInputSettings.PaceFileInRealTime = false;
    }

    /// <summary>
    /// Later tests in the process would otherwise read a WAV path inside the folder that is deleted
    /// here.
    /// </summary>
    public void Dispose()
    {
        VoiceInputSettings.WavFile = null;
        VoiceInputSettings.PaceFileInRealTime = true;
        VoiceInputSettings.ModelFolder = SpeechRecognizer.DefaultModelFolder;
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void A_spoken_sentence_gives_partials_a_final_text_sharing_most_words_and_a_result()
    {
        VoiceInputSettings.WavFile = Speak(Sentence);
        var client = new VoiceInteractionClientAndroid(new VoiceInteractionNative());
        // Callbacks may come on another thread than the one polling below. The queue also keeps
        // arrival order, which the check that the result comes last relies on.
        var events = new ConcurrentQueue<string>();
        var volumes = new ConcurrentBag<float>();
        VoiceInteractionResult? result = null;
        var listener = new VoiceInteractionListener
        {
            OnPartialTranscription = t => { events.Enqueue("partial"); volumes.Add(client.Volume); },
            OnFinalTranscription = t => events.Enqueue("final " + t.transcription),
            OnResult = r => { events.Enqueue("result"); result = r; },
            OnError = m => events.Enqueue("error " + m),
        };

        client.StartTranscription(new ClientInfo { cvnTraceId = "trace-3" }, listener);
        Assert.True(client.IsActive);
        WaitFor(() => !client.IsActive);

        string[] seen = events.ToArray();
        Assert.Contains("partial", seen);
        Assert.Equal("result", seen[^1]);
        Assert.DoesNotContain(seen, e => e.StartsWith("error", StringComparison.Ordinal));
        // Cuts the six characters of "final " and joins the rest, so "final i want" and "final to
        // go home" give "i want to go home".
        string final = string.Join(" ", seen.Where(e => e.StartsWith("final ", StringComparison.Ordinal)).Select(e => e[6..]));
        string[] said = Sentence.Split(' ');
        // Counts the spoken words found anywhere in the heard text, in whatever order. Of five
        // words, three shared pass (6 > 5) and two fail (4 > 5).
        int shared = said.Count(final.Split(' ').Contains);
        Assert.True(shared * 2 > said.Length, $"heard \"{final}\"");
        Assert.Contains(volumes, v => v > 0f);
        Assert.Equal("trace-3", result!.cvnTraceId);
        Assert.Equal(final, (string?)result.action!["transcription"]);
        Assert.Equal(0f, client.Volume);
    }

    [Fact]
    public void Silence_gives_no_text_only_the_result()
    {
        string path = Path.Combine(folder, "silence.wav");
        File.WriteAllBytes(path, Wav(new short[16000 * 2]));
        VoiceInputSettings.WavFile = path;
        var client = new VoiceInteractionClientAndroid(new VoiceInteractionNative());
        var events = new ConcurrentQueue<string>();
        var listener = new VoiceInteractionListener
        {
            OnPartialTranscription = t => events.Enqueue("partial " + t.transcription),
            OnFinalTranscription = t => events.Enqueue("final " + t.transcription),
            OnResult = _ => events.Enqueue("result"),
        };

        client.StartTranscription(new ClientInfo(), listener);
        WaitFor(() => !client.IsActive);

        Assert.Equal(["result"], events);
    }

    public static TheoryData<string, string> MissingInputs() => new()
    {
        { "model", "speech model not found" },
        { "wav", "voice WAV file not found" },
        { "not wav", "is not readable" },
        { "device", "no audio capture device" },
    };

    [Theory]
    [MemberData(nameof(MissingInputs))]
    public void Without_a_model_or_readable_input_the_start_fails_and_says_what_is_missing(string missing, string expected)
    {
        string junk = Path.Combine(folder, "junk.wav");
        File.WriteAllText(junk, "RIFF but not really");
        (VoiceInputSettings.ModelFolder, VoiceInputSettings.WavFile) = missing switch
        {
            "model" => (Path.Combine(folder, "no-model"), Speak("hello")),
            "wav" => (SpeechRecognizer.DefaultModelFolder, Path.Combine(folder, "absent.wav")),
            "not wav" => (SpeechRecognizer.DefaultModelFolder, junk),
            _ => (SpeechRecognizer.DefaultModelFolder, null),
        };
        // With no WAV path the start falls back to a capture device. Where the sound devices and
        // arecord both exist, the expected error cannot be counted on, so the case returns and
        // passes without asserting.
        if (missing == "device" && Directory.Exists("/dev/snd") && File.Exists("/usr/bin/arecord"))
        {
            return;
        }
        var client = new VoiceInteractionClientAndroid(new VoiceInteractionNative());
        var errors = new List<string>();

        client.StartTranscription(new ClientInfo(), new VoiceInteractionListener { OnError = errors.Add });

        // There is no wait before this: the failure has to be reported before StartTranscription
        // returns.
        Assert.False(client.IsActive);
        Assert.Contains(expected, Assert.Single(errors), StringComparison.Ordinal);
    }

    /// <summary>
    /// Writes to the same speech.wav on every call, so a second call in one test replaces the first
    /// recording.
    /// </summary>
    private string Speak(string text)
    {
        string path = Path.Combine(folder, "speech.wav");
        var start = new ProcessStartInfo("espeak-ng") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string argument in new[] { "-v", "en-us", "-s", "130", "-w", path, text })
        {
            start.ArgumentList.Add(argument);
        }
        using Process process = Process.Start(start)!;
        Assert.True(process.WaitForExit(30_000), "the synthesiser did not finish");
        Assert.Equal(0, process.ExitCode);
        return path;
    }

    /// <summary>
    /// Puts a 44-byte PCM header before mono 16-bit samples at 16 kHz. The RIFF size leaves out the
    /// first 8 bytes, hence 36 plus the data: the two seconds of silence are 32000 samples, 64000
    /// data bytes and a size of 64036.
    /// </summary>
    private static byte[] Wav(short[] samples)
    {
        using var stream = new MemoryStream();
        using var writer = new BinaryWriter(stream);
        // The u8 literals go out as bare bytes; writing a string would add a length prefix and
        // spoil the header.
        writer.Write("RIFF"u8);
        writer.Write(36 + samples.Length * 2);
        writer.Write("WAVEfmt "u8);
        writer.Write(16);
        writer.Write((short)1);
        writer.Write((short)1);
        writer.Write(16000);
        writer.Write(32000);
        writer.Write((short)2);
        writer.Write((short)16);
        writer.Write("data"u8);
        writer.Write(samples.Length * 2);
        foreach (short sample in samples)
        {
            writer.Write(sample);
        }
        writer.Flush();
        return stream.ToArray();
    }

    /// <summary>
    /// Gives up after 60 seconds, so a transcription that never ends fails the test instead of
    /// hanging the run.
    /// </summary>
    private static void WaitFor(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), "transcription did not end");
            Thread.Sleep(5);
        }
    }
}
