using Ostrel.Foundation;

namespace Ostrel.Screens;

/// <summary>Playback's side of a route change: leaving the playback screens ends deep-link mode and stops playback.</summary>
public sealed class PlaybackRouteSide : IRoutePlayback
{
    public long CurrentPlay => PlaybackHelper.CurrentPlay;

    public void LeaveDeeplinkMode() => PlaybackHelper.Dispatch(new PlaybackStore.Dispatchables.UpdateDeeplinkMode(false));

    public void Stop(long play)
    {
        if (play != PlaybackHelper.CurrentPlay)
        {
            Lumberjack.D(PlaybackHelper.TAG, "A route change asked for before the current play leaves it playing.");
            return;
        }
        PlaybackHelper.Stop();
    }
}
