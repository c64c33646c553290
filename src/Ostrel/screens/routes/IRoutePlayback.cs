namespace Ostrel.Screens;

/// <summary>What a route change asks of playback: the playback helper implements it and the composition root wires it.</summary>
public interface IRoutePlayback
{
    /// <summary>Dispatches the playback store's deep-link mode as off.</summary>
    void LeaveDeeplinkMode();

    /// <summary>Stops whatever plays.</summary>
    void Stop();
}
