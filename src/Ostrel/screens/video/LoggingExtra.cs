/*
 * Collects logging values in a dictionary and flattens them into an array of alternating keys and
 * values. Callers fill it with single pairs, with the pairs of another instance or with a whole
 * description of a play, and ToArray then hands over the result. The dictionary and the array are
 * accessed under gate, so these calls may come from different threads.
 */
using Ostrel.Services;

namespace Ostrel.Screens;

/// <summary>Key/value pairs a video player attaches to its own logging, handed over as one flat array.</summary>
public sealed class LoggingExtra
{
    public const string VIDEO_ID = "video_id";
    public const string PLAYER_FORMAT = "player_format";
    public const string PLAYER_ORIGIN = "player_origin";
    public const string PLAYER_SUBORIGIN = "player_suborigin";
    public const string PROJECTION = "projection";
    public const string VIDEO_PLAY_REASON = "video_play_reason";
    public const string PLAYBACK_IS_LIVE_STREAMING = "playback_is_live_streaming";

    public const string FORMAT_INLINE = "inline";
    public const string FORMAT_CHANNEL = "channel";
    public const string FORMAT_FULL_SCREEN = "full_screen";
    public const string ORIGIN_NEWSFEED = "newsfeed";
    public const string ORIGIN_PERMALINK = "permalink";
    public const string REASON_AUTOPLAY = "autoplay_initiated";
    public const string REASON_USER = "user_initiated";

    private readonly object gate = new();
    private readonly Dictionary<string, string?> map = new();
    /// <summary>
    /// Holds the result of the last ToArray call and is overwritten by the next one, so a caller
    /// that needs the values longer must copy them.
    /// </summary>
    private string[] array = [];

    public void Set(string key, string? value)
    {
        lock (gate) map[key] = value;
    }

    /// <summary>
    /// Merges the other instance's pairs into this one: its values win for shared keys, and other
    /// keys stay.
    /// </summary>
    public void Copy(LoggingExtra other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (ReferenceEquals(other, this)) return;
        KeyValuePair<string, string?>[] pairs;
        // The snapshot is taken under the other lock, which is released before this one is
        // acquired. Two instances copying each other at the same time therefore cannot deadlock.
        lock (other.gate) pairs = other.map.ToArray();
        lock (gate)
        {
            foreach (var pair in pairs) map[pair.Key] = pair.Value;
        }
    }

    public void Set(IPlayableMedia? media, string playReason, string playerFormat, string? playerSuborigin, string? projection)
    {
        var state = new Dictionary<string, string?>();
        OstrelAnalytics.FillStateBasedLoggingExtra(state);
        lock (gate)
        {
            // The general state goes in first, so the play's own values below replace any entry
            // with the same key.
            foreach (var pair in state) map[pair.Key] = pair.Value;
            map[VIDEO_ID] = media?.Id;
            map[VIDEO_PLAY_REASON] = playReason;
            map[PLAYER_FORMAT] = playerFormat;
            // Only the exact suborigin "deeplink" maps to ORIGIN_PERMALINK; any other value, null
            // included, gives ORIGIN_NEWSFEED.
            map[PLAYER_ORIGIN] = playerSuborigin == "deeplink" ? ORIGIN_PERMALINK : ORIGIN_NEWSFEED;
            map[PLAYER_SUBORIGIN] = playerSuborigin;
            map[PROJECTION] = projection;
            // Null media is logged as not live, with a null video id.
            map[PLAYBACK_IS_LIVE_STREAMING] = media?.IsLive == true ? "1" : "0";
        }
    }

    public string? Get(string key)
    {
        // A null result means either that the key is absent or that its value is null.
        lock (gate) return map.TryGetValue(key, out string? value) ? value : null;
    }

    /// <summary>key0, value0, key1, value1…; the array is reused while the number of pairs stays the same.</summary>
    public string[] ToArray()
    {
        lock (gate)
        {
            // Pairs are never removed, so an equal length means the same keys. Two pairs need four
            // slots; a third makes this allocate six.
            if (array.Length != map.Count * 2) array = new string[map.Count * 2];
            int i = 0;
            foreach (var pair in map)
            {
                array[i++] = pair.Key;
                array[i++] = pair.Value ?? "";
            }
            return array;
        }
    }
}
