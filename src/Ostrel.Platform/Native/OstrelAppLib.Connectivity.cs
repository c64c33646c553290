namespace Ostrel.Platform.Native;

public static partial class OstrelAppLib
{
    /// <summary>Network type codes the connectivity listener reports.</summary>
    public const int NetworkTypeNone = -1;
    public const int NetworkTypeWifi = 1;

    /// <summary>
    /// Starts following the network: the callback hears Wifi (1) while the web service accepts connections and
    /// None (-1) while it does not, once at start and then on every change, on a thread of its own.
    /// </summary>
    public static ConnectivityProbe ConnectivityListener_Start(Action<int> callback)
    {
        var probe = new ConnectivityProbe(callback);
        probe.Start();
        return probe;
    }
}
