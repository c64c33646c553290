/*
 * Implements the shell's playback interface without playing anything: tests set the state
 * properties, hand the object to the code under test and compare the text entries in Calls.
 * Entries are appended as calls arrive, so a comparison checks order as well as content.
 */
using Ostrel.App;

namespace Ostrel.Tests.App;

/// <summary>Answers the shell's questions from its fields and records what the shell asked for, in order.</summary>
internal sealed class RecordingShellPlayback : IShellPlayback
{
    public readonly List<string> Calls = new();
    public readonly List<DeeplinkInfo> Played = new();

    public bool IsDeeplinkMode { get; set; }

    public bool IsPlaybackRouteActive { get; set; }

    public bool IsInRoom { get; set; }

    public bool IsRoomHost { get; set; }

    public bool HasNextMedia { get; set; }

    /// <summary>Makes the next deep-link fetch fail.</summary>
    public bool FailFetch { get; set; }

    /// <summary>
    /// A failing fetch runs the callback before returning and after its own entry, so whatever the
    /// callback triggers is recorded behind it. FailFetch is not reset here: later fetches fail too
    /// until the test clears it.
    /// </summary>
    public void FetchAndPlayDeeplink(DeeplinkInfo info, Action onFetchFailed)
    {
        if (FailFetch)
        {
            Calls.Add("fetch failed " + info.mediaId);
            onFetchFailed();
            return;
        }
        Played.Add(info);
        Calls.Add("play " + info.mediaId + " from " + info.startMs);
    }

    public void EndDeeplinkMode() => Calls.Add("end deeplink mode");

    public void Pause(string playbackOrigin) => Calls.Add("pause " + playbackOrigin);

    public void ShowGrid() => Calls.Add("grid");

    public void ShowPlayerReplacingHistory() => Calls.Add("player without history");

    /// <summary>
    /// Booleans format as True and False, which expected strings must match.
    /// </summary>
    public void PlayNext(bool switchRoute, bool playInFullscreen, string playbackOrigin) =>
        Calls.Add($"next switchRoute={switchRoute} fullscreen={playInFullscreen} {playbackOrigin}");
}
