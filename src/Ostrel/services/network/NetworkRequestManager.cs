using System.Text;
using Ostrel.Platform;
using Ostrel.Platform.Native;

namespace Ostrel.Services;

/// <summary>Sends one request through the app's native library and returns the answer's text, or null.</summary>
public sealed class NetworkRequestManager
{
    public const string POST = "POST";
    public const string FORM_CONTENT_TYPE = "application/x-www-form-urlencoded";
    public const string ACCEPT_TYPE = "application/json";

    private static readonly Lazy<NetworkRequestManager> instance = new(() => new NetworkRequestManager());

    private NetworkRequestManager()
    {
    }

    public static NetworkRequestManager Instance => instance.Value;

    /// <summary>The service's host, the domain a sandbox tier is put in front of.</summary>
    public static string CVN_DOMAIN => ServiceSettings.ServiceUri?.Host ?? "localhost";

    /// <summary>The answer's text; null when the request failed or the answer is empty.</summary>
    public string? Query(string endPoint, string postData)
    {
        string url = SandboxManager.MaybeUseSandbox(endPoint);
        bool usePost = IsOnGraphQLHost(url);
        nint pointer = OstrelAppLib.WebRequest_Query(usePost, url, postData, FORM_CONTENT_TYPE, ACCEPT_TYPE, false, out int length, out long cookie);
        if (pointer == 0)
        {
            return null;
        }
        try
        {
            unsafe
            {
                string text = Encoding.UTF8.GetString((byte*)pointer, length);
                return text.Length == 0 ? null : text;
            }
        }
        finally
        {
            OstrelAppLib.WebRequest_Free(cookie, pointer);
        }
    }

    /// <summary>True when the address starts with the scheme and first host label of the GraphQL endpoint.</summary>
    public static bool IsOnGraphQLHost(string url)
    {
        string graphQL = SandboxManager.MaybeUseSandbox(GraphQLRequest.GetAPIEndpoint());
        int schemeEnd = graphQL.IndexOf("://", StringComparison.Ordinal);
        if (schemeEnd < 0)
        {
            return false;
        }
        int hostStart = schemeEnd + 3;
        int labelEnd = graphQL.IndexOfAny(['.', ':', '/'], hostStart);
        string prefix = labelEnd < 0 ? graphQL : graphQL[..labelEnd];
        if (!url.StartsWith(prefix, StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }
        // The label must end where the endpoint's does, so "https://api" does not match "https://apix".
        return url.Length == prefix.Length || url[prefix.Length] is '.' or ':' or '/';
    }
}
