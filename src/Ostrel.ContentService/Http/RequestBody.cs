using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Extensions.Primitives;

namespace Ostrel.ContentService.Http;

/// <summary>Reads a request body up to a limit, and form parameters from it or from the query.</summary>
static class RequestBody
{
    public const int DefaultLimit = 64 * 1024;
    public const int AnalyticsLimit = 1024 * 1024;

    /// <summary>The body, or null when it is longer than <paramref name="limit"/>.</summary>
    public static async Task<byte[]?> ReadAsync(HttpRequest request, int limit)
    {
        if (request.ContentLength > limit) return null;
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await request.Body.ReadAsync(chunk, request.HttpContext.RequestAborted)) > 0)
        {
            if (buffer.Length + read > limit) return null;
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    /// <summary>Form fields of a URL-encoded body; null when the body is not valid UTF-8.</summary>
    public static Dictionary<string, StringValues>? ParseForm(byte[] body)
    {
        string text;
        try
        {
            text = new System.Text.UTF8Encoding(false, true).GetString(body);
        }
        catch (System.Text.DecoderFallbackException)
        {
            return null;
        }
        return QueryHelpers.ParseQuery(text.Length == 0 ? "" : "?" + text);
    }

    public static string? Single(IDictionary<string, StringValues> form, string key) =>
        form.TryGetValue(key, out var values) && values.Count == 1 ? values[0] : null;

    public static string? OAuthToken(HttpRequest request)
    {
        var header = request.Headers.Authorization.ToString();
        return header.StartsWith("OAuth ", StringComparison.Ordinal) ? header["OAuth ".Length..].Trim() : null;
    }
}
