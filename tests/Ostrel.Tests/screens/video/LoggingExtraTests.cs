/*
 * Checks how LoggingExtra turns a media item into key and value pairs and how it flattens them to
 * an array. No UI or player is needed, as the object is filled and read directly.
 */
using Ostrel.Screens;

namespace Ostrel.Tests.Screens.Video;

public sealed class LoggingExtraTests
{
    private sealed record Media(string? Id, bool IsLive) : IPlayableMedia
    {
        public bool IsSphericalVideo => true;
        public string? ProjectionType => null;
        public string? Playlist => null;
        public string? PlaylistRotatedCubemap => null;
        public string? PlayableUrl => null;
        public string? DashPlayableUrl => null;
    }

    /// <summary>
    /// The origin is worked out from the suborigin, so "deeplink" gives "permalink" and "grid"
    /// gives "newsfeed". Liveness is written as "1" or "0".
    /// </summary>
    [Theory]
    [InlineData("deeplink", true, "permalink", "1")]
    [InlineData("grid", false, "newsfeed", "0")]
    public void TheMediaFormOfSetNamesTheVideoOriginAndLiveness(string suborigin, bool live, string origin, string isLive)
    {
        var extra = new LoggingExtra();
        extra.Set(new Media("42", live), LoggingExtra.REASON_USER, LoggingExtra.FORMAT_FULL_SCREEN, suborigin, "equirectangular");
        Assert.Equal(("42", origin, suborigin, isLive, "equirectangular", "full_screen", "user_initiated"),
            (extra.Get("video_id"), extra.Get("player_origin"), extra.Get("player_suborigin"), extra.Get("playback_is_live_streaming"),
             extra.Get("projection"), extra.Get("player_format"), extra.Get("video_play_reason")));
    }

    [Fact]
    public void TheFlatArrayHoldsEveryPairAndIsReusedWhileTheCountStays()
    {
        var extra = new LoggingExtra();
        extra.Set("a", "1");
        // A null value is kept as an empty string, so its key still takes two places in the array.
        extra.Set("b", null);
        string[] first = extra.ToArray();
        Assert.Equal(["a", "1", "b", ""], first);
        extra.Set("a", "2");
        // The same array is refilled while the number of pairs stays, so whoever holds an earlier
        // result sees the new value.
        Assert.Same(first, extra.ToArray());
        Assert.Equal("2", first[1]);

        var copy = new LoggingExtra();
        copy.Set("c", "3");
        copy.Copy(extra);
        // Copy adds to what is there: one own pair and two copied ones make six entries.
        Assert.Equal(6, copy.ToArray().Length);
    }
}
