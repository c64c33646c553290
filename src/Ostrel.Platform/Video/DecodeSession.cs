/*
 * Plays one stretch of media by running ffmpeg child processes and pacing their output. Start
 * launches the decoders and one background thread for each: ReadPictures parses the yuv4mpeg
 * stream into the ring, PumpSound turns raw floats into stereo for the voice. Present, called
 * after Start, takes pictures from the ring when PositionMs reaches their time. The first picture
 * shown starts the clock and lets the voice into the mixer, so sound waits for it; without video,
 * Start does this itself. Dispose cancels first, which makes the reader threads finish without
 * reporting errors.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Ostrel.Engine;

namespace Ostrel.Platform.Video;

/// <summary>
/// The decoders of one play from one start position: a picture decoder feeding a <see cref="FrameRing"/> and a sound
/// decoder feeding a stream voice of the mixer. The voice's played frames are the clock (wall time without sound).
/// A seek or a stop throws the whole session away.
/// </summary>
internal sealed class DecodeSession : IDisposable
{
    public const int SampleRate = 48000;
    private readonly FfmpegVideoOptions options;
    private readonly PlayRequest request;
    private readonly MediaProbeResult probe;
    private readonly Action<string> onError;
    private readonly CancellationTokenSource cancellation = new();
    private readonly bool hasVideo;
    /// <summary>
    /// Moves to videoDecoder in Start. Dispose falls back to this field, so the process is also
    /// killed when Start never ran.
    /// </summary>
    private readonly DecoderProcess? earlyVideoDecoder;
    // Made by the picture reader once the decoder's stream header gives the size; read by the presenter.
    private volatile FrameRing? ring;
    private int pictureWidth;
    private int pictureHeight;
    private double frameDurationMs;
    private readonly AudioStreamVoice? voice;
    private readonly AmbisonicDecoder ambisonic;
    private readonly Stopwatch wall = new();
    /// <summary>
    /// Held for each change to started, paused, inMixer, audioClock, clockBaseMs and wall once the
    /// session is built. JoinMixer and LeaveMixer expect the caller to hold it.
    /// </summary>
    private readonly object clockGate = new();
    private DecoderProcess? videoDecoder;
    private DecoderProcess? audioDecoder;
    private volatile bool videoEnded;
    private volatile bool audioEnded;
    private bool started;
    private bool paused;
    private bool inMixer;
    /// <summary>
    /// True while the voice's played frames give the position. It only ever goes from true to
    /// false, when the sound runs out.
    /// </summary>
    private bool audioClock;
    /// <summary>
    /// The media time at which wall was last started from zero; the wall clock position is this
    /// plus the elapsed time.
    /// </summary>
    private long clockBaseMs;
    private long lastDecodedPtsMs;
    /// <summary>
    /// -1 until a picture was shown, which is what HasPresented tests.
    /// </summary>
    private long lastPresentedPtsMs = -1;
    private int disposed;

    /// <param name="earlyVideoDecoder">A picture decoder started for this start position before the probe answered; the session owns it.</param>
    public DecodeSession(FfmpegVideoOptions options, PlayRequest request, MediaProbeResult probe, long startMs, bool paused,
        AmbisonicDecoder ambisonic, bool audioDisabled, Action<string> onError, DecoderProcess? earlyVideoDecoder = null)
    {
        this.options = options;
        this.request = request;
        this.probe = probe;
        this.onError = onError;
        this.ambisonic = ambisonic;
        this.paused = paused;
        StartMs = startMs;
        clockBaseMs = startMs;
        lastDecodedPtsMs = startMs;
        frameDurationMs = 1000.0 / probe.FramesPerSecond;
        hasVideo = probe.HasVideo;
        this.earlyVideoDecoder = earlyVideoDecoder;
        if (probe.HasAudio)
        {
            voice = new AudioStreamVoice(SampleRate * 2) { Volume = audioDisabled ? 0f : 1f };
            audioClock = true;
        }
    }

    public long StartMs { get; }

    /// <summary>
    /// Comes from the probe at first, then from the decoder's own stream header. The reader thread
    /// replaces it while others read it, hence the volatile access.
    /// </summary>
    public double FrameDurationMs => Volatile.Read(ref frameDurationMs);

    public bool HasPresented => lastPresentedPtsMs >= 0;

    /// <summary>
    /// A position in the media, not an amount: the start time of the newest decoded picture.
    /// Without video it stays at StartMs.
    /// </summary>
    public long BufferedMs => Interlocked.Read(ref lastDecodedPtsMs);

    /// <summary>Decoders ran out and every picture and sample was played.</summary>
    public bool Ended
    {
        get
        {
            FrameRing? frames = ring;
            bool pictures = !hasVideo || (videoEnded && (frames?.FilledCount ?? 0) == 0);
            bool sound = voice == null || (audioEnded && voice.BufferedFrames == 0);
            if (!hasVideo) return sound && started;
            // The last picture keeps its full time on screen, less 1 ms because positions are
            // whole milliseconds. With a last picture at 960 ms and 40 ms per picture, the play
            // ends at 999 ms.
            return pictures && sound && PositionMs >= lastPresentedPtsMs + FrameDurationMs - 1;
        }
    }

    /// <summary>Waiting for pictures that should already be on screen.</summary>
    public bool Starving => started && !paused && ring is { FilledCount: 0 } && !videoEnded &&
        PositionMs > lastPresentedPtsMs + 2 * FrameDurationMs;

    /// <summary>
    /// Reading this can change state: the first read after the sound has drained hands the clock
    /// over to wall time. With sound, StartMs 2000 and 72000 played frames give 2000 + 1500 = 3500
    /// ms.
    /// </summary>
    public long PositionMs
    {
        get
        {
            lock (clockGate)
            {
                if (!started) return StartMs;
                if (audioClock && voice != null)
                {
                    if (audioEnded && voice.BufferedFrames == 0)
                    {
                        // The sound ran out first: carry on with wall time from where it stopped.
                        clockBaseMs = StartMs + voice.PlayedFrames * 1000 / SampleRate;
                        audioClock = false;
                        // The stopwatch may have been running since StartClock, so it must go back
                        // to zero here or that time would be counted twice on top of clockBaseMs.
                        if (!paused) wall.Restart(); else wall.Reset();
                        return clockBaseMs;
                    }
                    return StartMs + voice.PlayedFrames * 1000 / SampleRate;
                }
                return clockBaseMs + wall.ElapsedMilliseconds;
            }
        }
    }

    /// <summary>
    /// Starts the picture decoder of a play at <paramref name="startMs"/>. It needs nothing from the probe: its stream
    /// header says the size and rate it writes, so a play can start it while the probe still runs.
    /// </summary>
    public static DecoderProcess? StartPictureDecoder(FfmpegVideoOptions options, PlayRequest request, long startMs, out string error) =>
        DecoderProcess.Start(options.FfmpegPath, InputArguments(options, request, startMs).Concat([
            "-map", "0:v:0", "-an", "-sn", "-f", "yuv4mpegpipe", "-pix_fmt", "yuv420p", "-"]), out error);

    public void Start()
    {
        // The early decoder was started before the probe answered; with no video to decode,
        // nothing would read its output.
        if (!hasVideo) earlyVideoDecoder?.Dispose();
        if (hasVideo)
        {
            string error = "";
            videoDecoder = earlyVideoDecoder ?? StartPictureDecoder(options, request, StartMs, out error);
            if (videoDecoder == null)
            {
                Fail(error);
                // Leaving here means that no sound decoder or thread is started for a play that
                // has already failed.
                return;
            }
            new Thread(ReadPictures) { IsBackground = true, Name = "Video decoder reader" }.Start();
        }
        if (voice != null)
        {
            // Four-channel ambisonic sound is kept as it is for PumpSound to decode; ffmpeg mixes
            // anything else to stereo.
            int channels = probe.AudioChannelConfiguration == MediaProbe.ChannelsAmbix4 ? 4 : 2;
            var arguments = InputArguments(options, request, StartMs).Concat([
                "-map", "0:a:0", "-vn", "-sn", "-ac", channels.ToString(CultureInfo.InvariantCulture),
                "-ar", SampleRate.ToString(CultureInfo.InvariantCulture), "-f", "f32le", "-"]);
            audioDecoder = DecoderProcess.Start(options.FfmpegPath, arguments, out string error);
            if (audioDecoder == null)
            {
                Fail(error);
                return;
            }
            new Thread(() => PumpSound(channels)) { IsBackground = true, Name = "Video sound reader" }.Start();
        }
        // With video, Present starts the clock at the first picture. Here no picture will come.
        if (!hasVideo) StartClock();
    }

    /// <summary>Puts the next due picture into <paramref name="planes"/>; true when a picture was written.</summary>
    public bool Present(YuvPlanes planes)
    {
        FrameRing? frames = ring;
        if (frames == null || !frames.TryPeek(out int index, out long pts)) return false;
        // The first picture skips the time and pause checks, so a session opened paused still
        // shows a still image, and the clock has something to start from.
        if (HasPresented)
        {
            if (paused) return false;
            long now = PositionMs;
            if (pts > now) return false;
            // A late presenter skips the pictures whose time has passed.
            while (pts + FrameDurationMs <= now && frames.FilledCount > 1)
            {
                frames.Release();
                if (!frames.TryPeek(out index, out pts)) return false;
            }
        }
        // The picture's buffer becomes the planes' own; the ring gets the one shown until now in its place.
        frames.Replace(index, planes.Exchange(pictureWidth, pictureHeight, frames.Buffer(index)));
        // Released only after the swap, since a free slot may be filled again by the reader
        // thread.
        frames.Release();
        lastPresentedPtsMs = pts;
        if (!started) StartClock();
        return true;
    }

    public void Pause()
    {
        lock (clockGate)
        {
            if (paused) return;
            paused = true;
            if (started)
            {
                if (!audioClock)
                {
                    // Banks the time run so far: base 2000 plus 500 ms elapsed becomes 2500, and
                    // Resume counts from zero again. With sound as the clock, taking the voice out
                    // of the mixer holds the position instead.
                    clockBaseMs += wall.ElapsedMilliseconds;
                    wall.Reset();
                }
                LeaveMixer();
            }
        }
    }

    public void Resume()
    {
        lock (clockGate)
        {
            if (!paused) return;
            paused = false;
            // Before the first picture only the flag changes; StartClock then sees it and starts
            // the clock.
            if (started)
            {
                if (!audioClock) wall.Restart();
                JoinMixer();
            }
        }
    }

    public void SetAudioDisabled(bool disabled)
    {
        // Muting leaves the voice in the mixer, because its played frames still drive the clock.
        if (voice != null) voice.Volume = disabled ? 0f : 1f;
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0) return;
        // Must come before the decoders are killed, so that the readers take the broken streams
        // for a stop and not for an error.
        cancellation.Cancel();
        lock (clockGate) LeaveMixer();
        (videoDecoder ?? earlyVideoDecoder)?.Dispose();
        audioDecoder?.Dispose();
    }

    private static List<string> InputArguments(FfmpegVideoOptions options, PlayRequest request, long startMs)
    {
        var arguments = new List<string> { "-nostdin", "-hide_banner", "-v", "error", "-protocol_whitelist", request.Protocols };
        arguments.AddRange(MediaProbe.ConnectionArguments(request.Input, options.CaCertificateFile));
        // Placed before -i, the option makes ffmpeg seek in the input rather than decode and drop
        // everything up to the start. 12345 ms becomes "12.345", with a point in any culture. Live
        // input is never seeked.
        if (!request.Live && startMs > 0)
        {
            arguments.AddRange(["-ss", (startMs / 1000.0).ToString("0.###", CultureInfo.InvariantCulture)]);
        }
        arguments.AddRange(["-i", request.Input]);
        return arguments;
    }

    private void StartClock()
    {
        lock (clockGate)
        {
            started = true;
            // When paused, the start is only noted, and Resume sets the clock and the voice going.
            if (!paused)
            {
                wall.Restart();
                JoinMixer();
            }
        }
    }

    private void JoinMixer()
    {
        if (voice == null || inMixer) return;
        options.Mixer.AddStream(voice);
        inMixer = true;
    }

    private void LeaveMixer()
    {
        if (voice == null || !inMixer) return;
        options.Mixer.RemoveStream(voice);
        inMixer = false;
    }

    /// <summary>
    /// Thread body. The stream is one header line, then for each picture a marker line followed by
    /// exactly one picture's raw bytes.
    /// </summary>
    private void ReadPictures()
    {
        DecoderProcess decoder = videoDecoder!;
        long count = 0;
        try
        {
            string? header = ReadLine(decoder.Output);
            if (cancellation.IsCancellationRequested) return;
            if (header == null)
            {
                ReportPictureDecoderEnd(decoder, count);
                return;
            }
            Y4mHeader? format = Y4mHeader.Parse(header, out string error);
            if (format == null)
            {
                Fail(error);
                return;
            }
            pictureWidth = format.Width;
            pictureHeight = format.Height;
            Volatile.Write(ref frameDurationMs, 1000.0 / format.FramesPerSecond);
            var frames = new FrameRing(Math.Clamp(options.FrameBuffers, 2, 16), YuvPlanes.FrameBytes(format.Width, format.Height));
            // Set after the size and frame duration: Present reads those only once it sees a ring,
            // and the volatile write makes them visible by then.
            ring = frames;
            while (!cancellation.IsCancellationRequested)
            {
                string? marker = ReadLine(decoder.Output);
                if (marker == null) break;
                if (!marker.StartsWith(Y4mHeader.FrameMagic, StringComparison.Ordinal))
                {
                    Fail("the picture decoder's stream is broken after frame " + count);
                    return;
                }
                int index = frames.TakeFree(cancellation.Token);
                if (index < 0) return;
                byte[] buffer = frames.Buffer(index);
                int read = ReadFully(decoder.Output, buffer);
                if (read < buffer.Length)
                {
                    // A picture cut short is never published; the exit code and the decoded length
                    // then decide whether this is an error.
                    break;
                }
                // Worked out from the count each time, so rounding does not add up. From 5000 ms
                // at 25 pictures a second, picture 3 gets 5120.
                long pts = StartMs + (long)Math.Round(count * FrameDurationMs);
                Interlocked.Exchange(ref lastDecodedPtsMs, pts);
                frames.Publish(index, pts);
                count++;
            }
        }
        catch (Exception exception) when (exception is IOException or ObjectDisposedException or InvalidOperationException)
        {
            // Without a cancellation the exception itself is not reported; ReportPictureDecoderEnd
            // judges by how the process ended.
            if (cancellation.IsCancellationRequested) return;
        }
        if (cancellation.IsCancellationRequested) return;
        ReportPictureDecoderEnd(decoder, count);
    }

    private void ReportPictureDecoderEnd(DecoderProcess decoder, long count)
    {
        int? exit = decoder.WaitForExit(TimeSpan.FromSeconds(10));
        if (cancellation.IsCancellationRequested) return;
        // Also true for null, when the process did not end within the ten seconds.
        if (exit != 0)
        {
            Fail(decoder.Failure(exit));
            return;
        }
        if (count == 0 && !request.Live)
        {
            // Failure(null) falls back to a line starting with "decoder" when ffmpeg said nothing;
            // that prefix is how the stock text is told from a real message.
            Fail(decoder.Failure(null) is { } said && !said.StartsWith("decoder", StringComparison.Ordinal) ? said : "the decoder produced no picture");
            return;
        }
        long decodedEndMs = StartMs + (long)Math.Round(count * FrameDurationMs);
        // Half a second of difference from the probe is accepted. From 2000 ms, 100 pictures of 40
        // ms end at 6000; against a duration of 10000 that is an error.
        if (!request.Live && probe.DurationMs > 0 && decodedEndMs < probe.DurationMs - 500)
        {
            // A cut-off file decodes "successfully" up to where its bytes stop.
            string said = decoder.Failure(null);
            Fail(said.StartsWith("decoder", StringComparison.Ordinal) ? $"the stream ended at {decodedEndMs} ms of {probe.DurationMs} ms" : said);
            return;
        }
        // Reached only after a good end. After a failure it stays false, so Ended does not report
        // a finished play.
        videoEnded = true;
    }

    /// <summary>One header or frame line without its newline; null at the end of the stream.</summary>
    private static string? ReadLine(Stream stream)
    {
        // Read byte by byte so that nothing after the newline, where the picture's bytes begin, is
        // taken from the stream.
        Span<byte> line = stackalloc byte[Y4mHeader.MaxLineBytes];
        int length = 0;
        while (true)
        {
            int next = stream.ReadByte();
            if (next < 0) return null;
            if (next == '\n') return System.Text.Encoding.ASCII.GetString(line[..length]);
            if (length == line.Length) throw new InvalidOperationException("the picture decoder wrote an over-long line");
            line[length++] = (byte)next;
        }
    }

    private void PumpSound(int channels)
    {
        DecoderProcess decoder = audioDecoder!;
        AudioStreamVoice target = voice!;
        const int chunkFrames = 1024;
        var bytes = new byte[chunkFrames * channels * 4];
        var stereo = new float[chunkFrames * 2];
        int carried = 0;
        try
        {
            while (!cancellation.IsCancellationRequested)
            {
                int read = decoder.Output.Read(bytes, carried, bytes.Length - carried);
                if (read <= 0) break;
                int available = carried + read;
                int frames = available / (channels * 4);
                ReadOnlySpan<float> samples = MemoryMarshal.Cast<byte, float>(bytes.AsSpan(0, frames * channels * 4));
                if (channels == 4) ambisonic.Decode(samples, stereo, frames);
                else samples.CopyTo(stereo);
                WriteAll(target, stereo.AsSpan(0, frames * 2));
                // A read can stop inside a frame. In stereo a frame is 8 bytes, so 1003 bytes give
                // 125 frames, and the 3 left over move to the front for the next read to complete.
                carried = available - frames * channels * 4;
                if (carried > 0) Array.Copy(bytes, frames * channels * 4, bytes, 0, carried);
            }
        }
        catch (Exception exception) when (exception is IOException or ObjectDisposedException or InvalidOperationException)
        {
            if (cancellation.IsCancellationRequested) return;
        }
        if (cancellation.IsCancellationRequested) return;
        int? exit = decoder.WaitForExit(TimeSpan.FromSeconds(10));
        if (cancellation.IsCancellationRequested) return;
        // A sound failure ends the play only when there is no video. Otherwise the sound counts as
        // ended, and the pictures go on by wall time.
        if (exit != 0 && !hasVideo)
        {
            Fail(decoder.Failure(exit));
            return;
        }
        audioEnded = true;
    }

    /// <summary>
    /// Write returns how many stereo frames it took, hence the doubling. While it takes none this
    /// waits and retries, which in turn holds back the decoder through its pipe.
    /// </summary>
    private void WriteAll(AudioStreamVoice target, ReadOnlySpan<float> stereo)
    {
        while (!stereo.IsEmpty && !cancellation.IsCancellationRequested)
        {
            int taken = target.Write(stereo);
            stereo = stereo[(taken * 2)..];
            if (taken == 0) Thread.Sleep(5);
        }
    }

    /// <summary>
    /// Pipes deliver in pieces, so it reads until the buffer is full; a smaller result means that
    /// the stream ended.
    /// </summary>
    private static int ReadFully(Stream stream, byte[] buffer)
    {
        int total = 0;
        while (total < buffer.Length)
        {
            int read = stream.Read(buffer, total, buffer.Length - total);
            if (read <= 0) break;
            total += read;
        }
        return total;
    }

    /// <summary>
    /// Runs onError on the calling thread, which may be a reader thread. After a cancellation it
    /// stays silent, since a killed decoder looks like a failed one.
    /// </summary>
    private void Fail(string message)
    {
        if (cancellation.IsCancellationRequested) return;
        onError(message);
    }
}
