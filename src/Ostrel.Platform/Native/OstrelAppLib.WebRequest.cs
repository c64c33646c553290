using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Runtime.InteropServices;
using System.Security.Authentication;
using System.Text;
using Ostrel.Platform.Http;
using Ostrel.Platform.Logging;

namespace Ostrel.Platform.Native;

public static partial class OstrelAppLib
{
    /// <summary>The largest answer body a web request hands back; a bigger one is dropped.</summary>
    public const int WebRequestMaxBytes = 16 * 1024 * 1024;

    private static readonly ConcurrentDictionary<long, nint> WebResponses = new();
    private static long lastWebCookie;

    /// <summary>
    /// Sends one request through the app's HTTP set-up and returns the body of whatever status came back as
    /// unmanaged bytes of <paramref name="length"/>, freed with <see cref="WebRequest_Free"/>. Null on a transport
    /// failure, an empty body or a body over <see cref="WebRequestMaxBytes"/>. A GET carries the parameters as the query.
    /// </summary>
    public static nint WebRequest_Query(bool usePost, string url, string? parameters, string contentType, string accept,
        bool allowGzip, out int length, out long cookie)
    {
        length = 0;
        cookie = 0;
        byte[]? body = Send(usePost, url, parameters ?? "", contentType, accept, allowGzip);
        if (body == null || body.Length == 0)
        {
            return 0;
        }
        nint pointer = Marshal.AllocHGlobal(body.Length);
        Marshal.Copy(body, 0, pointer, body.Length);
        cookie = Interlocked.Increment(ref lastWebCookie);
        WebResponses[cookie] = pointer;
        length = body.Length;
        return pointer;
    }

    /// <summary>Frees an answer of <see cref="WebRequest_Query"/>; an unknown or already freed pair is ignored.</summary>
    public static void WebRequest_Free(long cookie, nint pointer)
    {
        if (pointer != 0 && WebResponses.TryGetValue(cookie, out nint stored) && stored == pointer
            && WebResponses.TryRemove(cookie, out _))
        {
            Marshal.FreeHGlobal(pointer);
        }
    }

    /// <summary>How many answers are handed out and not yet freed.</summary>
    public static int OutstandingWebResponses => WebResponses.Count;

    private static byte[]? Send(bool usePost, string url, string parameters, string contentType, string accept, bool allowGzip)
    {
        try
        {
            Uri target;
            HttpRequestMessage request;
            if (usePost)
            {
                target = new Uri(url, UriKind.Absolute);
                request = new HttpRequestMessage(HttpMethod.Post, target)
                {
                    Content = new ByteArrayContent(Encoding.UTF8.GetBytes(parameters)),
                };
                request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
            }
            else
            {
                string separator = url.Contains('?', StringComparison.Ordinal) ? "&" : "?";
                target = new Uri(parameters.Length == 0 ? url : url + separator + parameters, UriKind.Absolute);
                request = new HttpRequestMessage(HttpMethod.Get, target);
            }
            using (request)
            {
                request.Headers.Accept.ParseAdd(accept);
                if (!allowGzip)
                {
                    request.Headers.AcceptEncoding.ParseAdd("identity");
                }
                using HttpResponseMessage response = ServiceHttp.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead).GetAwaiter().GetResult();
                if (response.Content.Headers.ContentLength > WebRequestMaxBytes)
                {
                    WebLog("answer of " + response.Content.Headers.ContentLength + " bytes is over the limit");
                    return null;
                }
                using Stream stream = response.Content.ReadAsStreamAsync().GetAwaiter().GetResult();
                return ReadCapped(stream);
            }
        }
        catch (HttpRequestException e) when (IsCertificateFailure(e))
        {
            // Neither the address nor the body: both may carry a token.
            WebLog("the server's certificate is not trusted");
            return null;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or UriFormatException
            or InvalidOperationException or FormatException or NotSupportedException)
        {
            WebLog("request failed: " + e.GetType().Name);
            return null;
        }
    }

    private static byte[]? ReadCapped(Stream stream)
    {
        using var memory = new MemoryStream();
        byte[] chunk = new byte[81920];
        int read;
        while ((read = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (memory.Length + read > WebRequestMaxBytes)
            {
                WebLog("answer is over " + WebRequestMaxBytes + " bytes");
                return null;
            }
            memory.Write(chunk, 0, read);
        }
        return memory.ToArray();
    }

    private static bool IsCertificateFailure(Exception e)
    {
        for (Exception? inner = e; inner != null; inner = inner.InnerException)
        {
            if (inner is AuthenticationException)
            {
                return true;
            }
        }
        return false;
    }

    private static void WebLog(string text) => AndroidLog.__android_log_write(5, "Ostrel", "[WebRequest] " + text);
}
