/*
 * Turns two keys into recording and looped replay of the avatar through AvatarRecordAndReplay,
 * whose current mode decides whether a press starts or ends something. The tracking constraints
 * and a replay would drive the same targets, so tracking is off during a replay and on again
 * afterwards or before a recording. Clips are JSON files in clipFolder, and a replay takes the
 * newest one there.
 */
using System.Globalization;
using Ostrel.Avatar;
using Ostrel.Avatar.IK;
using Ostrel.Engine;

namespace Ostrel.Scenes.Test;

/// <summary>
/// F9 starts recording the user's avatar and, pressed again, saves the clip into the store folder's "pose-clips/";
/// F10 loops the newest clip with the tracking constraints off, and pressed again hands the avatar back to tracking.
/// </summary>
public sealed class AvatarMirrorController : Component
{
    public const string ClipFolderName = "pose-clips";

    public AvatarRecordAndReplay? recorder;
    public TransformConstraint[] tracking = [];
    public string clipFolder = ClipFolderName;

    /// <summary>The clip written last, or none.</summary>
    public string? LastSavedClip { get; private set; }

    protected override void Update()
    {
        // Both keys do nothing until a recorder is assigned; the two toggle methods expect one to
        // be set.
        if (recorder is null)
        {
            return;
        }

        if (Devices.KeyPressed(Key.F9))
        {
            ToggleRecording();
        }

        if (Devices.KeyPressed(Key.F10))
        {
            ToggleReplay();
        }
    }

    public void ToggleRecording()
    {
        if (recorder!.recordReplayMode == AvatarRecordAndReplay.RecordReplayMode.Record)
        {
            // Fixed-width UTC fields down to the millisecond make the names sort by time, which
            // ToggleReplay relies on to break ties.
            string path = Path.Combine(clipFolder, "clip-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".json");
            try
            {
                Directory.CreateDirectory(clipFolder);
                recorder.SaveTo(path);
                // Set only after SaveTo has returned, so a failed save leaves the previous path
                // here.
                LastSavedClip = path;
                LW.Log("Saved pose clip {0} ({1} frames)", path, recorder.recordFrames.Count);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                LW.LogError("Cannot save pose clip {0}: {1}", path, e.Message);
            }

            return;
        }

        // A replay may have switched tracking off; it is restored so that the recording follows
        // the user.
        SetTracking(true);
        recorder.StartRecording();
    }

    public void ToggleReplay()
    {
        if (recorder!.recordReplayMode == AvatarRecordAndReplay.RecordReplayMode.Replay)
        {
            recorder.StopRecording();
            SetTracking(true);
            return;
        }

        // Takes the latest write time and, between equal times, the name that sorts last. A
        // missing folder counts as having no clip.
        string? newest = Directory.Exists(clipFolder)
            ? Directory.GetFiles(clipFolder, "*.json").OrderByDescending(File.GetLastWriteTimeUtc).ThenByDescending(p => p, StringComparer.Ordinal).FirstOrDefault()
            : null;
        if (newest is null)
        {
            LW.LogWarning("No pose clip in {0}", clipFolder);
            return;
        }

        AvatarRecordAndReplay.AvatarReplayClip clip;
        try
        {
            // Loaded before tracking is switched off, so an unreadable clip leaves the avatar
            // following the user.
            clip = AvatarRecordAndReplay.LoadReplayClipFromPath(newest);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            LW.LogError("Cannot replay pose clip {0}: {1}", newest, e.Message);
            return;
        }

        SetTracking(false);
        recorder.playbackMode = AvatarRecordAndReplay.PlaybackMode.Loop;
        recorder.StartClip(clip);
    }

    private void SetTracking(bool on)
    {
        foreach (TransformConstraint constraint in tracking)
        {
            constraint.Enabled = on;
        }
    }
}
