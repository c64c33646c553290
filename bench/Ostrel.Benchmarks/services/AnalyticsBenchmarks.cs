/*
 * Measures the analytics logger in two separate ways: many threads logging at once, and one flush
 * with upload of a prepared set of events. Setup opens a store in a temporary folder, wraps its
 * native-style handle in a logger, and starts a local HTTP listener that the service address then
 * points to. Each benchmark has its own iteration hook: DropLogged deletes what the threads
 * logged, and LogThousand fills the batch before an upload. Serve answers the uploads on a
 * background thread until Cleanup closes the listener.
 */
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Ostrel.Platform;
using Ostrel.Platform.Http;
using Ostrel.Platform.Native;
using Ostrel.Services;

namespace Ostrel.Benchmarks.Services;

/// <summary>
/// Logging lifecycle-sized events on 6 threads into a logger's open batch, and flushing and uploading
/// 1,000 events to an analytics stand-in on loopback. Figures are per event and per upload.
/// </summary>
[MemoryDiagnoser]
public class AnalyticsBenchmarks
{
    private const int Threads = 6;
    private const int EventsPerThread = 20_000;
    private const int UploadedEvents = 1_000;

    private string folder = null!;
    private nint handle;
    private OstrelAnalytics analytics = null!;
    private HttpListener listener = null!;

    [GlobalSetup]
    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("ostrel-bench-analytics-").FullName;
        StoreFolder.Override(folder);
        handle = ZelqQuillmark.create_quillmark();
        ZelqQuillmark.StoreOf(handle)!.Resume(Path.Combine(folder, "quillmark"));
        ZelqQuillmark.quillmark_update_properties_provider(handle, "1.0.0", "100042", "bench-device");
        analytics = new OstrelAnalytics(new Quillmark(handle));
        analytics.AddSharedExtra("platform", "SHELL_VR");
        Metadata.Init();

        int port = FreePort();
        listener = new HttpListener();
        listener.Prefixes.Add("http://127.0.0.1:" + port + "/");
        listener.Start();
        // A background thread does not keep the process alive if Cleanup never runs.
        new Thread(Serve) { IsBackground = true }.Start();
        ServiceSettings.ServiceUri = new Uri("http://127.0.0.1:" + port + "/");
        ServiceHttp.Reset();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        listener.Close();
        Directory.Delete(folder, recursive: true);
    }

    [IterationCleanup(Target = nameof(LogOnSixThreads))]
    public void DropLogged()
    {
        // The flush comes first so that events still in the open batch are among the closed files
        // deleted below; otherwise they would carry over into the next iteration.
        ZelqQuillmark.quillmark_flush(handle);
        foreach (string batch in ZelqQuillmark.StoreOf(handle)!.ClosedBatches())
        {
            File.Delete(batch);
        }
    }

    [IterationSetup(Target = nameof(FlushAndUploadThousandEvents))]
    public void LogThousand()
    {
        for (int i = 0; i < UploadedEvents; i++)
        {
            analytics.Log(new OstrelAnalytics.AppLifecycleEvent("OstrelMainScene:BeforeMainSceneInit"));
        }
    }

    /// <summary>
    /// One call logs 6 × 20,000 = 120,000 events, and the reported time is divided by that number.
    /// Starting and joining the threads is included, spread over the same count.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Threads * EventsPerThread)]
    public void LogOnSixThreads()
    {
        var threads = new Thread[Threads];
        for (int t = 0; t < Threads; t++)
        {
            threads[t] = new Thread(() =>
            {
                for (int i = 0; i < EventsPerThread; i++)
                {
                    analytics.Log(new OstrelAnalytics.AppLifecycleEvent("StartingOstrelMainScene"));
                }
            });
            threads[t].Start();
        }
        foreach (Thread thread in threads)
        {
            thread.Join();
        }
    }

    [Benchmark]
    public void FlushAndUploadThousandEvents()
    {
        // Events logged by LogThousand sit in the open batch, so it is flushed before the upload
        // is started.
        ZelqQuillmark.quillmark_flush(handle);
        ZelqQuillmark.quillmark_kick_off_upload(handle);
    }

    private void Serve()
    {
        while (true)
        {
            HttpListenerContext context;
            try
            {
                // Blocks until a request comes; closing the listener makes it throw, which is how
                // the loop ends.
                context = listener.GetContext();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            try
            {
                // The body is read to its end before the answer, so the client's whole send is
                // part of the exchange.
                context.Request.InputStream.CopyTo(Stream.Null);
                using HttpListenerResponse response = context.Response;
                // A fixed text: its 1000 equals UploadedEvents but is not counted from the body.
                response.OutputStream.Write("{\"accepted\":1000,\"rejected\":0}"u8);
            }
            catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
            {
                // The client went away.
            }
        }
    }

    private static int FreePort()
    {
        // Port 0 lets the system pick a free port, needed because the listener's prefix must name
        // a concrete number.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
