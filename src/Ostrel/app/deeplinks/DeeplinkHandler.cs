using System.Net;
using System.Text.Json;
using Ostrel.Services;

namespace Ostrel.App;

/// <summary>Reads the deep-link message out of the launch details and parses it into a <see cref="DeeplinkInfo"/>.</summary>
public static partial class DeeplinkHandler
{
    public const string DEEPLINK_TYPE = "DEEPLINK";
    public const string MEDIA_SEGMENT = "media";

    private static readonly JsonSerializerOptions ReaderOptions = new() { PropertyNameCaseInsensitive = true };

    /// <summary>The deep-link message of the launch details, or null for a plain launch or unreadable details.</summary>
    public static string? GetDeeplinkMsg(string? launchDetailsMsg)
    {
        if (string.IsNullOrEmpty(launchDetailsMsg))
        {
            return null;
        }
        DeeplinkIntent intent;
        try
        {
            intent = JsonSerializer.Deserialize<DeeplinkIntent>(launchDetailsMsg, ReaderOptions)
                ?? throw new JsonException("The launch details are a JSON null, not an object.");
        }
        catch (JsonException e)
        {
            new OstrelAnalytics.DeeplinkEvent("exception", e.Message).Log();
            return null;
        }
        VyrSocialLaunch? launch = intent.SocialLaunch;
        return launch != null && string.Equals(launch.Type, DEEPLINK_TYPE, StringComparison.Ordinal) ? launch.DeeplinkMessage : null;
    }

    /// <summary>Parses a deep-link message; a repeated query key keeps its last value.</summary>
    public static DeeplinkInfo Parse(string deeplink)
    {
        ArgumentNullException.ThrowIfNull(deeplink);
        string decoded = WebUtility.UrlDecode(deeplink);
        string[] parts = decoded.Split('?');
        string[] segments = parts[0].Split('/');
        var query = new Dictionary<string, string>(StringComparer.Ordinal);
        if (parts.Length == 2)
        {
            foreach (string piece in parts[1].Split('&'))
            {
                string[] pair = piece.Split('=');
                if (pair.Length == 2)
                {
                    query[pair[0]] = pair[1];
                }
            }
        }
        string? mediaId = segments.Length >= 2 && string.Equals(segments[0], MEDIA_SEGMENT, StringComparison.Ordinal) ? segments[1] : null;
        return new DeeplinkInfo(mediaId, query);
    }
}
