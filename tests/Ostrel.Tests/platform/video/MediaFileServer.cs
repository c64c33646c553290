/*
 * Serves the files of one folder over HTTP on a free loopback port. The constructor picks the
 * port, starts listening and launches ServeAsync, which accepts requests and hands each to Serve
 * on a task of its own. Dispose closes the listener, which makes the pending accept throw and so
 * ends the loop.
 */
using System.Net;
using System.Net.Sockets;

namespace Ostrel.Tests.Platform.Video;

/// <summary>A loopback HTTP server of one folder with byte ranges, standing in for a media host.</summary>
internal sealed class MediaFileServer : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly string root;

    public MediaFileServer(string root)
    {
        this.root = root;
        Port = FreePort();
        listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        listener.Start();
        _ = Task.Run(ServeAsync);
    }

    public int Port { get; }

    public string Url(string name) => $"http://127.0.0.1:{Port}/{name}";

    public static int FreePort()
    {
        // Port 0 lets the system choose a free port. It is released again before returning, so the
        // constructor can bind it, or a test can use it as an address where nobody listens.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Dispose() => listener.Close();

    private async Task ServeAsync()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync();
            }
            catch (Exception exception) when (exception is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            // Not awaited, so a long transfer does not hold up the next request.
            _ = Task.Run(() => Serve(context));
        }
    }

    private void Serve(HttpListenerContext context)
    {
        // A player may drop the connection while bytes are being written, or the listener may
        // close. Nobody awaits this task, so those exceptions end the request quietly.
        try
        {
            // Keeps only the last part of the path, so /a/b/clip.mkv is looked up as clip.mkv
            // directly in the root. A bare slash gives an empty name and a 404.
            string name = Path.GetFileName(context.Request.Url!.AbsolutePath);
            string path = Path.Combine(root, name);
            if (name.Length == 0 || !File.Exists(path))
            {
                context.Response.StatusCode = 404;
                context.Response.Close();
                return;
            }
            byte[] bytes = File.ReadAllBytes(path);
            long start = 0;
            string? range = context.Request.Headers["Range"];
            // Only the start of a range is used, and the reply runs to the end of the file:
            // "bytes=100-199" on 1000 bytes returns 100 to 999 with length 900. A start that does
            // not parse or lies past the end gets the whole file with the default status.
            if (range != null && range.StartsWith("bytes=", StringComparison.Ordinal) && long.TryParse(range[6..].Split('-')[0], out long from) && from < bytes.Length)
            {
                start = from;
                context.Response.StatusCode = 206;
                context.Response.Headers["Content-Range"] = $"bytes {start}-{bytes.Length - 1}/{bytes.Length}";
            }
            context.Response.Headers["Accept-Ranges"] = "bytes";
            context.Response.ContentLength64 = bytes.Length - start;
            context.Response.OutputStream.Write(bytes, (int)start, (int)(bytes.Length - start));
            context.Response.Close();
        }
        catch (Exception exception) when (exception is HttpListenerException or IOException or ObjectDisposedException or InvalidOperationException)
        {
        }
    }
}
