/*
 * Plays one medium at a time: a play request is checked, then Begin ends the old session and
 * starts a probe thread, which reports the layout and hands over to StartSessionAt. From then on
 * Present, called once a frame, moves pictures to the texture planes and drives the state from
 * first frame to stall, loop and end. The lock guards the fields that change during play, and
 * reports are gathered under it but invoked after its release. Each begin, seek, stop or failure
 * raises the generation, by which a thread or decoder of an earlier play finds out that it has
 * been replaced.
 */
using Ostrel.Engine;

namespace Ostrel.Platform.Video;

/// <summary>
/// One player over the ffmpeg decoders: probes the input, reports its layout and size, runs a
/// <see cref="DecodeSession"/> per start position and presents pictures from the surface update. Reports go out
/// without the player's lock held, so a handler may call straight back in.
/// </summary>
internal sealed class FfmpegVideoPlayer : IDisposable
{
    /// <summary>
    /// The numbers go out unchanged through PlayerStateChanged, so they must match the list at
    /// IVideoPlayerBackend; INVALID and PREPARE_UNPAUSE are not reported by this player.
    /// </summary>
    public const int IDLE = 1, PREPARE_START = 2, PLAY = 4, PAUSE = 5, STALL = 6, END = 7;

    private readonly FfmpegVideoOptions options;
    private readonly object gate = new();
    private readonly YuvPlanes planes = new();
    /// <summary>
    /// Shared by the sessions one after another, so the listener's rotation outlives a seek or a
    /// new play.
    /// </summary>
    private readonly AmbisonicDecoder ambisonic = new();
    private readonly Timer progressTimer;
    private nint managed;
    private VideoPlayerCallbacks? callbacks;
    private PlayRequest? request;
    private MediaProbeResult? probe;
    private DecodeSession? session;
    /// <summary>
    /// Names the current play or session. Work started under an older number must compare it under
    /// the lock before it touches any state.
    /// </summary>
    private int generation;
    private int state = IDLE;
    private bool paused;
    private bool audioDisabled;
    /// <summary>
    /// 0 means unknown: progress is then not capped and SeekTo does nothing.
    /// </summary>
    private long durationMs;
    /// <summary>
    /// The last known position, refreshed from the session while there is one and reported as it
    /// stands when there is none.
    /// </summary>
    private long positionMs;

    public FfmpegVideoPlayer(FfmpegVideoOptions options)
    {
        this.options = options;
        TextureName = ExternalTextures.Register(planes);
        // The timer runs for the player's whole life; ReportProgress keeps it silent while the
        // state is IDLE.
        progressTimer = new Timer(_ => ReportProgress(), null, options.ProgressInterval, options.ProgressInterval);
    }

    public int TextureName { get; }

    /// <summary>
    /// The process id keeps two running programs apart and the texture name two players of one
    /// program. A player reuses its one path for each manifest it is given.
    /// </summary>
    private string ManifestPath => Path.Combine(options.TemporaryFolder, $"ostrel-dash-{Environment.ProcessId}-{TextureName}.mpd");

    public void SetCallbacks(nint pointer, VideoPlayerCallbacks playerCallbacks)
    {
        lock (gate)
        {
            managed = pointer;
            callbacks = playerCallbacks;
        }
    }

    public void Play(string url, long startMs, long duration, bool loop)
    {
        if (!VideoInput.IsNetworkUrl(url, out string error))
        {
            StopAndFail(error);
            return;
        }
        // A negative duration becomes 0, which lets the probe's duration take its place.
        Begin(new PlayRequest(url, VideoInput.NetworkProtocols, Math.Max(0, duration), loop, false, null), startMs);
    }

    public void PlayDash(string manifest, long startMs, long duration, bool loop)
    {
        string? file = WriteManifest(manifest, out string error);
        if (file == null)
        {
            StopAndFail(error);
            return;
        }
        // The decoders get the file's path as their input, with the protocols meant for manifests
        // instead of those for network addresses.
        Begin(new PlayRequest(file, VideoInput.ManifestProtocols, Math.Max(0, duration), loop, false, file), startMs);
    }

    public void PlayLive(string mpdUrl, string manifest)
    {
        if (!VideoInput.IsNetworkUrl(mpdUrl, out string error))
        {
            StopAndFail(error);
            return;
        }
        // Duration 0 leaves the length to the probe, and the live mark turns off seeking and the
        // check for a start past the end.
        Begin(new PlayRequest(mpdUrl, VideoInput.NetworkProtocols, 0, false, true, null), 0);
    }

    public void Pause()
    {
        Action? report = null;
        lock (gate)
        {
            paused = true;
            session?.Pause();
            // Also holds while the probe still runs: PREPARE_START turns to PAUSE, and the session
            // made later is built paused.
            if (request != null && state != END && state != IDLE) report = SetState(PAUSE);
        }
        report?.Invoke();
    }

    public void Resume()
    {
        Action? report = null;
        lock (gate)
        {
            paused = false;
            session?.Resume();
            // A session that has shown nothing goes back to PREPARE_START, and its first picture
            // then brings PLAY. With no session yet the state stays PAUSE until StartSessionAt
            // changes it.
            if (session != null && state == PAUSE) report = SetState(session.HasPresented ? PLAY : PREPARE_START);
        }
        report?.Invoke();
    }

    public void Stop()
    {
        Action? report;
        lock (gate)
        {
            // Raises the generation even when there is no session, so a probe still under way
            // drops its result. Position and duration are kept, and a requested report in IDLE
            // still gives them.
            EndSession();
            request = null;
            probe = null;
            paused = false;
            report = SetState(IDLE);
        }
        report?.Invoke();
    }

    public void SeekTo(float fraction)
    {
        long target;
        lock (gate)
        {
            // Until the probe has answered there is nothing to seek in. After END the request and
            // probe are still held, so a seek starts playing again.
            if (request == null || request.Live || probe == null || durationMs <= 0 || !float.IsFinite(fraction)) return;
            // A fraction of 0.25 in 60000 ms gives 15000; 1.5 is cut to 1 and gives 60000.
            target = (long)(Math.Clamp(fraction, 0f, 1f) * durationMs);
        }
        // Called outside the lock because it sends a report of its own; it checks request and
        // probe again, as a Stop may have come between.
        StartSessionAt(target);
    }

    public void SetAudioDisabled(bool disabled)
    {
        lock (gate)
        {
            // Kept besides being passed on, so that the next session starts with the same setting.
            audioDisabled = disabled;
            session?.SetAudioDisabled(disabled);
        }
    }

    public void SetListenerRotation(float[] matrix, int length) => ambisonic.SetListenerRotation(matrix, length);

    public void RequestProgress() => ReportProgress(force: true);

    /// <summary>Shows the picture that is due; runs once a frame from the surface update.</summary>
    public void Present()
    {
        // Most frames change nothing, so the list of reports is made only when one is due.
        List<Action?>? reports = null;
        bool ended = false;
        lock (gate)
        {
            DecodeSession? current = session;
            if (current == null) return;
            // Read before Present, which may show the first picture and so change the answer.
            bool wasFirst = !current.HasPresented;
            if (current.Present(planes))
            {
                if (wasFirst) (reports ??= []).Add(FirstFrameReport());
                // A first picture may arrive while paused, after a seek for instance; the state
                // then goes from PREPARE_START to PAUSE, not to PLAY.
                int playing = paused ? PAUSE : PLAY;
                if (state != playing && (wasFirst || state == STALL)) (reports ??= []).Add(SetState(playing));
            }
            else if (current.Starving && state == PLAY)
            {
                (reports ??= []).Add(SetState(STALL));
            }
            positionMs = current.PositionMs;
            // A paused player that has run out waits here, and loops or ends only after Resume.
            if (current.Ended && !paused)
            {
                // The restart joins the reports because StartSessionAt must run without the lock.
                // It goes to 0, not to the position the play began at.
                if (request is { Loop: true })
                {
                    (reports ??= []).Add(() => StartSessionAt(0));
                }
                else
                {
                    // The last picture may lie short of the end: at 9960 of 10000 ms the final
                    // report still says 10000. It holds because EndSession leaves no session to
                    // overwrite it.
                    positionMs = Math.Max(positionMs, durationMs);
                    EndSession();
                    ended = true;
                    (reports ??= []).Add(SetState(END));
                }
            }
        }
        if (reports != null)
        {
            foreach (Action? report in reports) report?.Invoke();
        }
        if (ended) ReportProgress(force: true);
    }

    public void Dispose()
    {
        // Comes before the file is deleted, so the session's decoders are ended before their
        // manifest goes.
        Stop();
        progressTimer.Dispose();
        ExternalTextures.Unregister(TextureName);
        try
        {
            File.Delete(ManifestPath);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>
    /// The paused flag is left alone, so a Pause made before the play carries over to its session.
    /// </summary>
    private void Begin(PlayRequest playRequest, long startMs)
    {
        int mine;
        Action? report;
        lock (gate)
        {
            EndSession();
            request = playRequest;
            probe = null;
            durationMs = playRequest.DurationMs;
            positionMs = Math.Max(0, startMs);
            // Taken after EndSession, which raises the number itself; a value read earlier would
            // already be out of date.
            mine = ++generation;
            report = SetState(PREPARE_START);
        }
        report?.Invoke();
        // Probing can take many seconds, so it has its own thread; as a background thread it does
        // not keep the process alive.
        var thread = new Thread(() => Prepare(mine, playRequest, Math.Max(0, startMs))) { IsBackground = true, Name = "Video probe" };
        thread.Start();
    }

    private void Prepare(int mine, PlayRequest playRequest, long startMs)
    {
        // The picture decoder needs nothing from the probe, so both start at once; it waits on its full pipe until the
        // session adopts it, and is killed when the probe fails or the play has been replaced meanwhile.
        DecoderProcess? early = DecodeSession.StartPictureDecoder(options, playRequest, startMs, out _);
        try
        {
            // Clearing the variable marks the change of owner: the finally block then disposes
            // only a decoder that no session took, also when an exception is thrown.
            if (PrepareWith(mine, playRequest, startMs, early)) early = null;
        }
        finally
        {
            early?.Dispose();
        }
    }

    /// <summary>Probes and starts the session; true when the session took <paramref name="early"/>.</summary>
    private bool PrepareWith(int mine, PlayRequest playRequest, long startMs, DecoderProcess? early)
    {
        MediaProbeResult? result = RunProbe(playRequest, out string error);
        // A cheap early way out without the lock; the comparison under the lock below is the one
        // that decides.
        if (Volatile.Read(ref generation) != mine) return false;
        if (result == null)
        {
            Fail(mine, error);
            return false;
        }
        VideoPlayerCallbacks? reportTo;
        nint pointer;
        lock (gate)
        {
            if (generation != mine) return false;
            probe = result;
            // A duration given by the caller wins; the probe's only fills a 0.
            if (durationMs <= 0) durationMs = result.DurationMs;
            reportTo = callbacks;
            pointer = managed;
        }
        // Sent before the session exists, so the layout and size are known before the first frame
        // is reported.
        if (reportTo != null)
        {
            if (result.Projection != null) reportTo.ProjectionChanged(pointer, result.Projection);
            if (result.StereoMode != null) reportTo.StereoModeChanged(pointer, result.StereoMode);
            reportTo.AudioChannelConfigurationChanged(pointer, result.AudioChannelConfiguration);
            if (result.HasVideo) reportTo.VideoSizeChanged(pointer, TextureName, result.Width, result.Height);
        }
        // A start at 12000 in a medium of 10000 ms goes straight to END at position 10000 without
        // a session. Returning false lets the caller dispose the early decoder.
        if (!playRequest.Live && durationMs > 0 && startMs >= durationMs)
        {
            Action? report;
            lock (gate)
            {
                if (generation != mine) return false;
                positionMs = durationMs;
                report = SetState(END);
            }
            report?.Invoke();
            ReportProgress(force: true);
            return false;
        }
        // The handlers called above may have stopped or replaced the play, so the generation is
        // passed on to be checked once more.
        return StartSessionAt(startMs, mine, early);
    }

    /// <summary>Replaces the session with one from <paramref name="startMs"/>; true when it took <paramref name="early"/>.</summary>
    private bool StartSessionAt(long startMs, int? expectedGeneration = null, DecoderProcess? early = null)
    {
        Action? report;
        DecodeSession? previous;
        lock (gate)
        {
            // Both refusals come before the session is made, so the early decoder still belongs to
            // the caller.
            if (request == null || probe == null) return false;
            if (expectedGeneration is int expected && generation != expected) return false;
            // The old session is let go now but torn down only once the new decoders are starting: their start-up,
            // the longest part of a seek, then overlaps the old ones' end.
            previous = session;
            session = null;
            generation++;
            // From here a failure message of the previous session carries an older number, and
            // Fail drops it.
            int mine = ++generation;
            positionMs = startMs;
            session = new DecodeSession(options, request, probe, startMs, paused, ambisonic, audioDisabled, message => Fail(mine, message), early);
            session.Start();
            report = state == PREPARE_START ? null : SetState(PREPARE_START);
        }
        previous?.Dispose();
        report?.Invoke();
        return true;
    }

    private MediaProbeResult? RunProbe(PlayRequest playRequest, out string error)
    {
        using DecoderProcess? prober = DecoderProcess.Start(options.FfprobePath, MediaProbe.Arguments(playRequest.Input, playRequest.Protocols, options.CaCertificateFile), out error);
        if (prober == null) return null;
        // Reading starts before the wait: a prober whose output pipe is full would block and not
        // exit.
        Task<string> output = new StreamReader(prober.Output).ReadToEndAsync();
        int? exit = prober.WaitForExit(TimeSpan.FromSeconds(30));
        // An exit that is null also differs from 0 and counts as failure. After a clean exit the
        // reader gets 5 seconds more to reach the end of the output.
        if (exit != 0 || !output.Wait(TimeSpan.FromSeconds(5)))
        {
            error = prober.Failure(exit);
            return null;
        }
        return MediaProbe.Parse(output.Result, out error);
    }

    private void Fail(int mine, string message)
    {
        VideoPlayerCallbacks? reportTo;
        nint pointer;
        lock (gate)
        {
            // EndSession below moves the generation on, so a second message from the same session
            // stops here and one failure gives one Error.
            if (generation != mine) return;
            EndSession();
            reportTo = callbacks;
            pointer = managed;
        }
        reportTo?.Error(pointer, message);
    }

    private void StopAndFail(string message)
    {
        // A refused input also ends the play that was running; its IDLE report goes out before the
        // error.
        Stop();
        VideoPlayerCallbacks? reportTo;
        nint pointer;
        lock (gate)
        {
            reportTo = callbacks;
            pointer = managed;
        }
        reportTo?.Error(pointer, message);
    }

    private void ReportProgress(bool force = false)
    {
        VideoPlayerCallbacks? reportTo;
        nint pointer;
        long duration, position, buffered;
        lock (gate)
        {
            if (state == IDLE && !force) return;
            reportTo = callbacks;
            pointer = managed;
            if (session != null) positionMs = session.PositionMs;
            duration = durationMs;
            // Position is held to the duration when that is known, and buffered to the range from
            // position to duration: position 4000 with 3500 buffered reports 4000 for both.
            position = durationMs > 0 ? Math.Min(positionMs, durationMs) : positionMs;
            buffered = session != null ? Math.Max(position, session.BufferedMs) : position;
            if (durationMs > 0) buffered = Math.Min(buffered, durationMs);
        }
        reportTo?.Progress(pointer, duration, position, buffered);
    }

    private Action FirstFrameReport()
    {
        // Callbacks and pointer are copied together under the lock, so the later report uses a
        // matching pair even if SetCallbacks runs in between.
        VideoPlayerCallbacks? reportTo = callbacks;
        nint pointer = managed;
        return () => reportTo?.RenderedFirstFrame(pointer);
    }

    /// <summary>Changes the state under the lock; the returned report runs after the lock is released.</summary>
    private Action? SetState(int next)
    {
        // No change gives null, so a handler hears of each state once; callers must invoke what
        // they get or the change goes unreported.
        if (state == next) return null;
        state = next;
        VideoPlayerCallbacks? reportTo = callbacks;
        nint pointer = managed;
        return () => reportTo?.PlayerStateChanged(pointer, next);
    }

    /// <summary>
    /// Must be called with the lock held, since it changes both the session and the generation.
    /// </summary>
    private void EndSession()
    {
        session?.Dispose();
        session = null;
        generation++;
    }

    private string? WriteManifest(string manifest, out string error)
    {
        if (!VideoInput.IsSafeManifest(manifest, out error)) return null;
        try
        {
            string path = ManifestPath;
            string temporary = path + ".tmp";
            File.WriteAllText(temporary, manifest);
            // The earlier play may still be reading the old manifest, as it is ended only
            // afterwards in Begin. Moving a finished file into place means the path does not show
            // a half-written one.
            File.Move(temporary, path, overwrite: true);
            return path;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            error = "cannot write the DASH manifest: " + exception.Message;
            return null;
        }
    }
}
