namespace Ostrel.Screens;

/// <summary>Playback's side of a route change: leaving the playback screens ends deep-link mode and stops playback.</summary>
public sealed class PlaybackRouteSide : IRoutePlayback
{
    public void LeaveDeeplinkMode() => PlaybackHelper.Dispatch(new PlaybackStore.Dispatchables.UpdateDeeplinkMode(false));

    public void Stop() => PlaybackHelper.Stop();
}
