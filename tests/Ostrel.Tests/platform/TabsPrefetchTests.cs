/*
 * Tests the prefetch of tab pages against a small HTTP server running inside the test process. The
 * constructor finds a port, starts the server on a background thread and points the service
 * address at it; each test then queues queries and starts the fetch. The server keeps every posted
 * form for later checks and answers with JSON that names the document asked for. Fetched pages are
 * sent by message name to a probe on the main scene node.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Ostrel.Engine;
using Ostrel.Platform;
using Ostrel.Platform.Http;
using Ostrel.Platform.Java;
using Ostrel.Tests.Foundation;

namespace Ostrel.Tests.Platform;

public sealed class TabsPrefetchTests : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly ConcurrentQueue<string> forms = new();

    public TabsPrefetchTests()
    {
        EngineRuntime.Reset(new ManualClock());
        TabsPrefetch.Reset();
        // Port 0 lets the system pick a free port. HttpListener needs a definite number in its
        // prefix, so the probe reads the port and releases it before the listener takes it.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        listener.Prefixes.Add("http://127.0.0.1:" + port + "/");
        listener.Start();
        new Thread(Serve) { IsBackground = true }.Start();
        ServiceSettings.ServiceUri = new Uri("http://127.0.0.1:" + port + "/");
        ServiceHttp.Reset();
    }

    public void Dispose()
    {
        // Closing the listener makes the blocked GetContext throw, which is how the Serve thread
        // ends.
        listener.Close();
        TabsPrefetch.Reset();
        ServiceSettings.Reset();
        ServiceHttp.Reset();
        EngineRuntime.Reset(new ManualClock());
    }

    /// <summary>
    /// Answers one request at a time. A failure while waiting ends the loop, but a failure while
    /// answering costs just that request.
    /// </summary>
    private void Serve()
    {
        while (true)
        {
            HttpListenerContext context;
            try
            {
                context = listener.GetContext();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            try
            {
                Answer(context);
            }
            catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
            {
                // The client went away; nothing to answer.
            }
        }
    }

    private void Answer(HttpListenerContext context)
    {
        string form = new StreamReader(context.Request.InputStream).ReadToEnd();
        forms.Enqueue(form);
        using HttpListenerResponse response = context.Response;
        // Gives one query a server error, so that a failed page can be tested among good ones.
        if (form.Contains("doc_id=broken", StringComparison.Ordinal))
        {
            response.StatusCode = 500;
            return;
        }
        // Echoes the first form field, so the test can tell which query a page belongs to; the
        // expected text relies on doc_id being sent first.
        byte[] body = Encoding.UTF8.GetBytes("{\"data\":{\"for\":\"" + WebUtility.UrlDecode(form.Split('&')[0]) + "\"}}");
        response.OutputStream.Write(body);
    }

    [Fact]
    public void The_prefetched_pages_reach_the_main_scene_by_name_and_the_tabs_loader_reports_them()
    {
        var main = new SceneNode(JavaMessages.MainSceneNode).AddComponent<PrefetchProbe>();
        TabsPrefetch.Queries.Add(new PrefetchQuery("OnJavaTabsPrefetchCompleted", "tabs-doc", "{}"));
        // The failing query sits in the middle on purpose: it must send no message and must not
        // keep the third from running, hence two calls from three queries.
        TabsPrefetch.Queries.Add(new PrefetchQuery("OnJavaSectionsPrefetchCompleted", "broken", "{}"));
        TabsPrefetch.Queries.Add(new PrefetchQuery("OnJavaNavTileSectionsPrefetchCompleted", "navtile-doc", "{\"n\":2}"));

        Thread fetch = TabsPrefetch.Start("app-token")!;
        Assert.True(fetch.Join(TimeSpan.FromSeconds(20)));
        // The end of the fetch thread is not enough, because the probe gets its messages as frames
        // run.
        Await.Frames(() => main.Calls.Count == 2, "two prefetched pages");

        Assert.Equal(
            ["OnJavaTabsPrefetchCompleted {\"data\":{\"for\":\"doc_id=tabs-doc\"}}", "OnJavaNavTileSectionsPrefetchCompleted {\"data\":{\"for\":\"doc_id=navtile-doc\"}}"],
            main.Calls);
        // This covers the failed request too, as the form is stored before the answer is chosen.
        Assert.All(forms, form => Assert.Contains("access_token=app-token", form, StringComparison.Ordinal));
        using var loader = new JavaClass(AndroidSide.TabsLoaderClass);
        Assert.True(loader.CallStatic<bool>("hasFetchStarted"));
        Assert.True(loader.CallStatic<bool>("hasFetchFinished"));
        Assert.Contains("tabs-doc", loader.CallStatic<string>("getFetchResult"), StringComparison.Ordinal);
    }

    [Fact]
    public void Without_a_session_nothing_is_prefetched()
    {
        // A query is queued, so the null result must come from the missing token and not from an
        // empty list.
        TabsPrefetch.Queries.Add(new PrefetchQuery("OnJavaTabsPrefetchCompleted", "tabs-doc", "{}"));
        Assert.Null(TabsPrefetch.Start(null));
        Assert.False(TabsPrefetch.HasFetchStarted);
    }
}

/// <summary>
/// The method names must match the message names in the queries. The sections method exists so that
/// a page wrongly sent for the failed query would show up as a call.
/// </summary>
public sealed class PrefetchProbe : Component
{
    public readonly List<string> Calls = new();

    public void OnJavaTabsPrefetchCompleted(string? page) => Calls.Add("OnJavaTabsPrefetchCompleted " + page);

    public void OnJavaSectionsPrefetchCompleted(string? page) => Calls.Add("OnJavaSectionsPrefetchCompleted " + page);

    public void OnJavaNavTileSectionsPrefetchCompleted(string? page) => Calls.Add("OnJavaNavTileSectionsPrefetchCompleted " + page);
}
