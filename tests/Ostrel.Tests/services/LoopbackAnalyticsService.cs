using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Ostrel.Tests.Services;

/// <summary>
/// A small stand-in for the service's analytics upload on loopback: POST /analytics/batch with
/// {app_version,user_id,device_id,events:[…]}, answered {"accepted":n,"rejected":0}, or the status it is told to give.
/// It can be stopped and started again on the same port.
/// </summary>
internal sealed class LoopbackAnalyticsService : IDisposable
{
    private readonly ConcurrentQueue<JsonElement> batches = new();
    private HttpListener? listener;
    private Thread? thread;

    public LoopbackAnalyticsService()
    {
        Port = FreePort();
        Start();
    }

    public int Port { get; }

    public Uri BaseUri => new("http://127.0.0.1:" + Port + "/");

    /// <summary>The status answered to the next uploads; 200 takes the batch.</summary>
    public volatile int StatusCode = 200;

    /// <summary>While reset, requests are held unanswered (a slow service).</summary>
    public readonly ManualResetEventSlim Answering = new(true);

    public IReadOnlyList<JsonElement> Batches => batches.ToArray();

    public IEnumerable<JsonElement> Events => Batches.SelectMany(batch => batch.GetProperty("events").EnumerateArray());

    public void Start()
    {
        var started = new HttpListener();
        started.Prefixes.Add("http://127.0.0.1:" + Port + "/");
        started.Start();
        listener = started;
        thread = new Thread(() => Serve(started)) { IsBackground = true, Name = "analytics stand-in" };
        thread.Start();
    }

    public void Stop()
    {
        Answering.Set();
        listener?.Close();
        thread?.Join();
        listener = null;
    }

    public void Dispose() => Stop();

    private void Serve(HttpListener serving)
    {
        while (true)
        {
            HttpListenerContext context;
            try
            {
                context = serving.GetContext();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            try
            {
                Answer(context);
            }
            catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException or InvalidOperationException)
            {
                // The client gave up (a timed-out upload); its batch stays with it.
            }
        }
    }

    private void Answer(HttpListenerContext context)
    {
        using HttpListenerResponse response = context.Response;
        if (context.Request.HttpMethod != "POST" || context.Request.Url?.AbsolutePath != "/analytics/batch")
        {
            response.StatusCode = 404;
            return;
        }
        Answering.Wait();
        int status = StatusCode;
        string body = new StreamReader(context.Request.InputStream, Encoding.UTF8).ReadToEnd();
        response.StatusCode = status;
        if (status != 200)
        {
            return;
        }
        using JsonDocument document = JsonDocument.Parse(body);
        JsonElement batch = document.RootElement.Clone();
        batches.Enqueue(batch);
        byte[] answer = Encoding.UTF8.GetBytes("{\"accepted\":" + batch.GetProperty("events").GetArrayLength() + ",\"rejected\":0}");
        response.ContentType = "application/json";
        response.OutputStream.Write(answer);
    }

    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
