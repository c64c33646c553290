/*
 * Runs one listening session at a time, on a background thread. Start takes a snapshot of the
 * registered callbacks, opens the recogniser and the sample source, and hands them to Listen as a
 * Session. Transcribe reads blocks until the input ends or Stop sets its flag, reporting partial
 * and final texts on the way; Listen then frees both resources and sends the collected result. The
 * callbacks must be set before Start, and those of a running session arrive on the listener
 * thread.
 */
using System.Diagnostics;
using System.Text.Json;
using Ostrel.Platform.Logging;

namespace Ostrel.Platform.Voice;

/// <summary>
/// Transcribes the voice input on a thread of its own: partial texts while speech is heard, a final text at the end of
/// each utterance, and the result once listening stops or the input ends. The volume is the RMS of the last 20 ms.
/// </summary>
public sealed class VoiceInteractionNative : IVoiceInteractionNative
{
    private const string Tag = "VoiceInteraction";
    /// <summary>
    /// 16000 / 50 = 320 samples, or 20 ms.
    /// </summary>
    private const int ChunkSamples = SpeechRecognizer.SampleRate / 50;
    /// <summary>
    /// Ten blocks of 20 ms: a partial text is considered every 200 ms of speech.
    /// </summary>
    private const int PartialEveryChunks = 10;

    /// <summary>
    /// Guards the pointer, callbacks, trace id and listener thread. The stop flag and the volume
    /// are read without it.
    /// </summary>
    private readonly object gate = new();
    private nint managedPtr;
    private VoiceCallbacks? callbacks;
    private string? traceId;
    private Thread? listener;
    private volatile bool stopRequested;
    /// <summary>
    /// The volume's double kept as its bit pattern, so that Interlocked can read and write it whole
    /// from different threads.
    /// </summary>
    private long volumeBits;

    public static VoiceInteractionNative Shared { get; } = new();

    public void VoiceInteractionClient_SetClientInfo(string? accessToken, string? cvnTraceId, string? appId, string? sessionJson, string? domain,
        string? deviceName, string? keyword, int keywordStartTimeMs, int keywordEndTimeMs, string? clientRequestId)
    {
        // Transcription runs on this machine: nothing here is sent anywhere, and the token is not kept.
        lock (gate)
        {
            traceId = cvnTraceId;
        }
    }

    public void VoiceInteractionClient_SetCallback(nint managedPtr, VoiceCallbacks callbacks)
    {
        // Pointer and callbacks change together, so Start cannot pair one registration's pointer
        // with another's callbacks.
        lock (gate)
        {
            this.managedPtr = managedPtr;
            this.callbacks = callbacks;
        }
    }

    public bool VoiceInteractionClient_Start()
    {
        lock (gate)
        {
            // With no callbacks set, or a session still alive, the answer is false and nothing is
            // opened. The thread is still alive during OnResult, so a Start made inside that
            // callback is refused as well.
            if (callbacks == null || listener is { IsAlive: true })
            {
                return false;
            }
            VoiceCallbacks target = callbacks;
            nint handle = managedPtr;
            SpeechRecognizer? recognizer = SpeechRecognizer.Create(VoiceInputSettings.ModelFolder, out string? error);
            IVoiceSampleSource? source = null;
            // The source is opened only once the recogniser exists; otherwise the recogniser's
            // error would be overwritten.
            if (recognizer != null)
            {
                source = VoiceInputSettings.WavFile != null
                    ? VoiceWavSource.Open(VoiceInputSettings.WavFile, out error)
                    : VoiceCaptureSource.Open(out error);
            }
            if (recognizer == null || source == null)
            {
                // No session will own the recogniser if only the source failed, so it is freed
                // here.
                recognizer?.Dispose();
                AndroidLog.__android_log_write(6, Tag, "cannot start listening: " + error);
                target.OnError(handle, error ?? "voice input unavailable");
                return false;
            }
            // Cleared before the thread starts, or an earlier Stop would end the new session at
            // once.
            stopRequested = false;
            // Works out to true only for a file with real-time pacing on. Live input gives false
            // in the Session, since the device already sets the speed.
            bool paced = !source.IsFile || VoiceInputSettings.PaceFileInRealTime;
            var session = new Session(target, handle, traceId, recognizer, source, paced && source.IsFile);
            listener = new Thread(() => Listen(session)) { IsBackground = true, Name = "VoiceListener" };
            listener.Start();
            return true;
        }
    }

    public bool VoiceInteractionClient_Stop()
    {
        lock (gate)
        {
            if (listener is not { IsAlive: true })
            {
                return false;
            }
            // Only asks: the loop sees the flag after its current block, and the final text and
            // result still follow this return.
            stopRequested = true;
            return true;
        }
    }

    public double VoiceInteractionClient_GetVolume() => BitConverter.Int64BitsToDouble(Interlocked.Read(ref volumeBits));

    private void Listen(Session session)
    {
        var transcripts = new List<string>();
        try
        {
            Transcribe(session, transcripts);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            AndroidLog.__android_log_write(6, Tag, "listening failed: " + e.Message);
            session.Callbacks.OnError(session.Handle, "listening failed: " + e.Message);
        }
        finally
        {
            // Freed before the result goes out, after a failure as well.
            session.Recognizer.Dispose();
            session.Source.Dispose();
            SetVolume(0);
        }
        // Utterances "hello" and "good morning" give {"transcription":"hello good morning"}. After
        // an error the result is still sent, with the texts finished before it.
        string action = JsonSerializer.Serialize(new Dictionary<string, string> { ["transcription"] = string.Join(" ", transcripts) });
        session.Callbacks.OnResult(session.Handle, null, session.TraceId, action, "", null);
    }

    private void Transcribe(Session session, List<string> transcripts)
    {
        SpeechRecognizer recognizer = session.Recognizer;
        var chunk = new short[ChunkSamples];
        var clock = Stopwatch.StartNew();
        long samplesRead = 0;
        long utteranceSamples = 0;
        bool inUtterance = false;
        string lastPartial = "";
        int chunksInSpeech = 0;
        recognizer.StartUtterance();
        while (!stopRequested)
        {
            int count = session.Source.Read(chunk);
            if (count == 0)
            {
                break;
            }
            ReadOnlySpan<short> samples = chunk.AsSpan(0, count);
            SetVolume(Rms(samples));
            bool inSpeech = recognizer.Process(samples);
            samplesRead += count;
            utteranceSamples += count;
            if (inSpeech)
            {
                inUtterance = true;
                // Counts blocks with speech since the last utterance ended, so the first partial
                // can come at the tenth.
                if (++chunksInSpeech % PartialEveryChunks == 0)
                {
                    string partial = recognizer.Hypothesis();
                    // Empty or unchanged text is not reported again.
                    if (partial.Length > 0 && partial != lastPartial)
                    {
                        lastPartial = partial;
                        session.Callbacks.OnPartialTranscription(session.Handle, partial, DurationMs(utteranceSamples));
                    }
                }
            }
            else if (inUtterance)
            {
                // The utterance is closed before its text is read, so that the hypothesis is
                // final, and a new one must be open before the next block is processed.
                recognizer.EndUtterance();
                Final(session, recognizer.Hypothesis(), utteranceSamples, transcripts);
                recognizer.StartUtterance();
                (inUtterance, lastPartial, chunksInSpeech, utteranceSamples) = (false, "", 0, 0);
            }
            if (session.Paced)
            {
                // Compares the total audio read with the time since the start, so small delays do
                // not add up: after 16000 samples at 0.9 s it sleeps 0.1 s.
                TimeSpan due = TimeSpan.FromSeconds((double)samplesRead / SpeechRecognizer.SampleRate);
                TimeSpan ahead = due - clock.Elapsed;
                if (ahead > TimeSpan.Zero)
                {
                    Thread.Sleep(ahead);
                }
            }
        }
        recognizer.EndUtterance();
        // Speech cut off by a stop or the end of input still gets its final text.
        if (inUtterance)
        {
            Final(session, recognizer.Hypothesis(), utteranceSamples, transcripts);
        }
    }

    private static void Final(Session session, string text, long samples, List<string> transcripts)
    {
        if (text.Length == 0)
        {
            return;
        }
        transcripts.Add(text);
        session.Callbacks.OnFinalTranscription(session.Handle, text, DurationMs(samples));
    }

    /// <summary>
    /// Multiplies before dividing to keep the milliseconds: 4800 samples give 300. The count passed
    /// in runs from the end of the previous utterance, so it includes silence before the speech.
    /// </summary>
    private static int DurationMs(long samples) => (int)(samples * 1000 / SpeechRecognizer.SampleRate);

    /// <summary>Root mean square of the samples, 0 to 1.</summary>
    public static double Rms(ReadOnlySpan<short> samples)
    {
        if (samples.IsEmpty)
        {
            return 0;
        }
        double sum = 0;
        foreach (short sample in samples)
        {
            // Dividing by 32768 maps the lowest sample, -32768, to -1. Samples 16384 and -16384
            // give a result of 0.5.
            double value = sample / 32768.0;
            sum += value * value;
        }
        return Math.Sqrt(sum / samples.Length);
    }

    private void SetVolume(double volume) => Interlocked.Exchange(ref volumeBits, BitConverter.DoubleToInt64Bits(volume));

    /// <summary>
    /// Fixed at Start, so a later SetCallback or SetClientInfo affects only the next session.
    /// Listen disposes the recogniser and the source.
    /// </summary>
    private sealed record Session(VoiceCallbacks Callbacks, nint Handle, string? TraceId, SpeechRecognizer Recognizer, IVoiceSampleSource Source, bool Paced);
}
