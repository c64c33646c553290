/*
 * Stands in for an image server inside an HttpClient, so that loader tests need no network, and
 * builds the PNG bytes they serve. A test registers answers by path with Serve; Send counts each
 * request, then looks up its path and gives 404 when there is no entry. The tables are concurrent
 * because requests may arrive from several threads.
 */
using System.Collections.Concurrent;
using System.Net;
using Ostrel.Engine;
using Ostrel.Engine.Desktop;

namespace Ostrel.Tests.Services.Images;

/// <summary>Answers image requests from a table of paths, counting what was asked.</summary>
internal sealed class ImageResponder : HttpMessageHandler
{
    /// <summary>
    /// Holds functions and not finished responses, because a response is used up and disposed by
    /// its reader; each request gets a new one.
    /// </summary>
    private readonly ConcurrentDictionary<string, Func<HttpResponseMessage>> routes = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> requests = new(StringComparer.Ordinal);

    /// <summary>
    /// Nothing needs to listen at this address, since the handler answers before any connection is
    /// made.
    /// </summary>
    public const string Host = "http://127.0.0.1:9/";

    public static string Url(string path) => Host + path;

    public void Serve(string path, byte[] body, HttpStatusCode status = HttpStatusCode.OK)
        => routes[path] = () => new HttpResponseMessage(status) { Content = new ByteArrayContent(body) };

    public void Serve(string path, Func<HttpResponseMessage> answer) => routes[path] = answer;

    public int RequestsFor(string path) => requests.GetValueOrDefault(path);

    /// <summary>
    /// Goes through the synchronous Send, so both kinds of call are counted and answered alike.
    /// </summary>
    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        => Task.FromResult(Send(request, cancellationToken));

    protected override HttpResponseMessage Send(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        // "/red.png" becomes "red.png", the form used as key in Serve. AbsolutePath leaves out any
        // query.
        string path = request.RequestUri!.AbsolutePath.TrimStart('/');
        // Counted before the lookup, so requests that end in 404 are included.
        requests.AddOrUpdate(path, 1, (_, n) => n + 1);
        return routes.TryGetValue(path, out Func<HttpResponseMessage>? answer)
            ? answer()
            : new HttpResponseMessage(HttpStatusCode.NotFound) { Content = new StringContent("not found") };
    }

    /// <summary>A PNG of one colour.</summary>
    public static byte[] Png(int width, int height, Color32 colour)
    {
        var rgba = new byte[width * height * 4];
        for (int i = 0; i < width * height; i++)
        {
            rgba[i * 4] = colour.R;
            rgba[i * 4 + 1] = colour.G;
            rgba[i * 4 + 2] = colour.B;
            rgba[i * 4 + 3] = colour.A;
        }
        return Png(rgba, width, height);
    }

    /// <summary>A PNG from RGBA bytes, top row first.</summary>
    public static byte[] Png(byte[] rgba, int width, int height)
    {
        using var stream = new MemoryStream();
        // The flag must match the top-row-first order of the input, or images would be flipped and
        // cube strips reversed.
        PngWriter.Write(stream, rgba, width, height, bottomRowFirst: false);
        return stream.ToArray();
    }
}
