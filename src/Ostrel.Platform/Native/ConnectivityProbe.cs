/*
 * Runs a background thread that tries a TCP connection to the configured service, waits for the
 * interval and tries again, passing a network type to the callback when it differs from the type
 * seen before. Start launches the loop and Dispose ends it through the cancellation token.
 * ProbeNow may also be called from another thread, because the last type is swapped atomically.
 */
using System.Net.Sockets;
using Ostrel.Platform.Logging;

namespace Ostrel.Platform.Native;

/// <summary>Tries a connection to the web service now and then and reports whether the network reaches it.</summary>
public sealed class ConnectivityProbe : IDisposable
{
    private readonly Action<int> callback;
    private readonly CancellationTokenSource stop = new();
    private int lastReported = int.MinValue;

    internal ConnectivityProbe(Action<int> callback) => this.callback = callback;

    /// <summary>Time between two probes.</summary>
    public static TimeSpan Interval { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Probes once now, reporting a change (tests and the periodic loop).</summary>
    public void ProbeNow()
    {
        int type = Reachable() ? OstrelAppLib.NetworkTypeWifi : OstrelAppLib.NetworkTypeNone;
        // The new type is stored before the callback runs, so a callback that throws is not called
        // again until the type changes.
        if (Interlocked.Exchange(ref lastReported, type) != type)
        {
            try
            {
                callback(type);
            }
            catch (Exception e)
            {
                AndroidLog.__android_log_write(6, "Ostrel", "[Connectivity] listener failed: " + e.Message);
            }
        }
    }

    public void Dispose() => stop.Cancel();

    internal void Start()
    {
        var thread = new Thread(Loop) { IsBackground = true, Name = "Connectivity listener" };
        thread.Start();
    }

    private void Loop()
    {
        while (!stop.IsCancellationRequested)
        {
            ProbeNow();
            // Waiting on the token's handle instead of sleeping lets Dispose cut the interval
            // short.
            stop.Token.WaitHandle.WaitOne(Interval);
        }
    }

    private static bool Reachable()
    {
        Uri? service = ServiceSettings.ServiceUri;
        if (service == null)
        {
            return false;
        }
        try
        {
            using var client = new TcpClient();
            // Wait gives false after two seconds, while a refused connection or failed name lookup
            // surfaces as an AggregateException; both count as unreachable.
            return client.ConnectAsync(service.DnsSafeHost, service.Port).Wait(TimeSpan.FromSeconds(2)) && client.Connected;
        }
        catch (Exception e) when (e is SocketException or AggregateException or ObjectDisposedException)
        {
            return false;
        }
    }
}
