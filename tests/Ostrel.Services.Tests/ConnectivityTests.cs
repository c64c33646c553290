/*
 * Checks the connectivity probe against a real loopback socket, and the mapping from numeric codes
 * to network types. Dispose resets the lister and the service settings, which are process-wide.
 */
using System.Net;
using System.Net.Sockets;
using Ostrel.Platform;
using Ostrel.Platform.Native;

namespace Ostrel.Services.Tests;

public sealed class ConnectivityTests : IDisposable
{
    public void Dispose()
    {
        ConnectivityLister.Reset();
        ServiceSettings.Reset();
    }

    [Fact]
    public void The_type_follows_whether_the_service_accepts_and_unknown_codes_read_as_none()
    {
        // Port 0 lets the system pick a free port, which is read back after Start.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        ServiceSettings.ServiceUri = new Uri("https://127.0.0.1:" + port);
        var seen = new List<int>();
        using ConnectivityProbe probe = OstrelAppLib.ConnectivityListener_Start(t => { lock (seen) { seen.Add(t); } });
        TestEnvironment.Until(() => { lock (seen) { return seen.Contains(OstrelAppLib.NetworkTypeWifi); } }, "wifi");

        listener.Stop();
        // The list is read straight after this call, so the probe has to report before it returns.
        // The exact two-element list also demands that an unchanged state is not reported twice.
        probe.ProbeNow();
        lock (seen)
        {
            Assert.Equal([OstrelAppLib.NetworkTypeWifi, OstrelAppLib.NetworkTypeNone], seen);
        }

        // Codes other than 0 and 1 fall back to None, shown with one value above the range and one
        // below it.
        foreach ((int code, ConnectivityLister.NetworkType type) in new[] { (1, ConnectivityLister.NetworkType.Wifi), (0, ConnectivityLister.NetworkType.Mobile), (7, ConnectivityLister.NetworkType.None), (-1, ConnectivityLister.NetworkType.None) })
        {
            ConnectivityLister.OnUpdate(code);
            Assert.Equal(type, ConnectivityLister.GetNetworkType());
        }
        ConnectivityLister.OnUpdate(1);
        Assert.True(ConnectivityLister.IsWifiActive());
    }
}
