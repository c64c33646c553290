using Ostrel.Platform.Native;

namespace Ostrel.Services;

/// <summary>Follows the network type the native listener reports (on its own thread).</summary>
public static class ConnectivityLister
{
    public enum NetworkType
    {
        None = -1,
        Mobile = 0,
        Wifi = 1,
    }

    private static volatile int mNetworkType = (int)NetworkType.None;
    private static ConnectivityProbe? probe;
    private static readonly object Gate = new();

    /// <summary>Registers with the native listener, once.</summary>
    public static void Start()
    {
        lock (Gate)
        {
            probe ??= OstrelAppLib.ConnectivityListener_Start(OnUpdate);
        }
    }

    public static NetworkType GetNetworkType() => (NetworkType)mNetworkType;

    public static bool IsWifiActive() => GetNetworkType() == NetworkType.Wifi;

    /// <summary>The listener's callback: Mobile or Wifi as given, None for anything else.</summary>
    public static void OnUpdate(int type) =>
        mNetworkType = type is (int)NetworkType.Mobile or (int)NetworkType.Wifi ? type : (int)NetworkType.None;

    /// <summary>Stops listening and forgets the type (tests).</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            probe?.Dispose();
            probe = null;
        }
        mNetworkType = (int)NetworkType.None;
    }
}
