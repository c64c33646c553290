namespace Ostrel.Screens;

/// <summary>What a route change asks of playback: the playback helper implements it and the composition root wires it.</summary>
public interface IRoutePlayback
{
    /// <summary>Names the play going on now; a route change keeps it from when it was asked for.</summary>
    long CurrentPlay { get; }

    /// <summary>Dispatches the playback store's deep-link mode as off.</summary>
    void LeaveDeeplinkMode();

    /// <summary>Stops the play named, when it is still the current one; a play started since is left alone.</summary>
    void Stop(long play);
}
