/*
 * Holds the parts of a media deep link; the referrer and start position are read from the query
 * parameters once, at construction, so later changes to the dictionary do not reach them.
 */
using System.Globalization;

namespace Ostrel.App;

/// <summary>A parsed media deep link: the media id, who sent it and where playback starts.</summary>
public sealed class DeeplinkInfo
{
    public const string QUERY_PARAM_KEY_REFERRER = "referrer";
    public const string QUERY_PARAM_KEY_START_MS = "start_ms";

    public readonly string? mediaId;
    public readonly string? referrer;
    public readonly long startMs;
    public readonly IReadOnlyDictionary<string, string> queryParams;

    public DeeplinkInfo(string? mediaId, IReadOnlyDictionary<string, string> queryParams)
    {
        this.mediaId = mediaId;
        this.queryParams = queryParams;
        referrer = queryParams.TryGetValue(QUERY_PARAM_KEY_REFERRER, out string? from) ? from : null;
        // Parsed the same way in every culture: " 1500 " gives 1500 and "-5" gives -5, while
        // "1,500", "1.5", an out-of-range number or a missing key gives 0.
        startMs = queryParams.TryGetValue(QUERY_PARAM_KEY_START_MS, out string? start)
            && long.TryParse(start, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign,
                CultureInfo.InvariantCulture, out long parsed)
            ? parsed
            : 0;
    }

    public override string ToString() =>
        "mediaId=" + mediaId + ", referrer=" + referrer + ", start_ms=" + startMs.ToString(CultureInfo.InvariantCulture);
}
