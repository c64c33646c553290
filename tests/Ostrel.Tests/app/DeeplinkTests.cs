/*
 * Covers the way from the launch details to what the user sees. DeeplinkHandler takes the message
 * out of the JSON and parses it, and OstrelMainSceneInitialization then plays the media or shows
 * the grid. Tests set ServiceSettings.LaunchDetails, call DeepLinkOrFetchFeed or OnFocusGained,
 * and compare the calls recorded by the playback with the deep link events caught from
 * ZelqQuillmark. The playback, the deep link flag and the shared referrer are static, so the
 * constructor sets them to a known state and Dispose undoes that.
 */
using System.Text.Json;
using Ostrel.App;
using Ostrel.Engine;
using Ostrel.Platform;
using Ostrel.Platform.Native;
using Ostrel.Screens;
using Ostrel.Services;
using Ostrel.Tests.UI.Core;
using Ostrel.UI.Core;

namespace Ostrel.Tests.App;

public sealed class DeeplinkTests : IDisposable
{
    private readonly ManualClock clock = new();
    private readonly RecordingShellPlayback playback = new();
    private readonly List<string> deeplinkEvents = new();
    private readonly Action<string, string> record;
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the playback that was in
    /// place before the recording one replaces it.
    /// </summary>
    private readonly IShellPlayback previous = OstrelMainSceneInitialization.Playback;

    public DeeplinkTests()
    {
        EngineRuntime.Reset(clock);
        OstrelMainSceneInitialization.Playback = playback;
        OstrelAnalytics.isDeeplinkUser = false;
        // A referrer left in the shared extras would fail the test that expects none after a link
        // without a media id.
        OstrelAnalytics.Instance.RemoveSharedExtra(DeeplinkInfo.QUERY_PARAM_KEY_REFERRER);
        record = (name, extras) =>
        {
            if (name != "cvnostrel_deeplink")
            {
                return;
            }
            using JsonDocument json = JsonDocument.Parse(extras);
            // Entries read "event: data", for example "raw_launch_details: {...}".
            deeplinkEvents.Add(json.RootElement.GetProperty("deeplink_event").GetString() + ": " + json.RootElement.GetProperty("deeplink_data").GetString());
        };
        ZelqQuillmark.EventLogged += record;
    }

    public void Dispose()
    {
        ZelqQuillmark.EventLogged -= record;
        OstrelMainSceneInitialization.Playback = previous;
        OstrelAnalytics.isDeeplinkUser = false;
        OstrelAnalytics.Instance.RemoveSharedExtra(DeeplinkInfo.QUERY_PARAM_KEY_REFERRER);
        ServiceSettings.Reset();
    }

    private static string Launch(string message, string type = "DEEPLINK") =>
        JsonSerializer.Serialize(new { SocialLaunch = new { Type = type, DeeplinkMessage = message } });

    /// <summary>
    /// Columns are message, media id, referrer, start and the sorted query. The message is
    /// unescaped before it is split, so "12%3F34" becomes "12?34" and the id ends at 12. A second ?
    /// voids the whole query, a pair without exactly one = is dropped, and the last of two equal
    /// keys wins. A start that is no number or overflows gives 0, while spaces and a minus sign are
    /// accepted. Only the exact, case-sensitive prefix "media/" gives an id, which is empty if
    /// nothing follows and null if the prefix is missing.
    /// </summary>
    public static TheoryData<string, string?, string?, long, string> Messages => new()
    {
        { "media/1234?referrer=notification&start_ms=5000", "1234", "notification", 5000, "referrer=notification start_ms=5000" },
        { "media/1234", "1234", null, 0, "" },
        { "media/1234/extra?start_ms=7", "1234", null, 7, "start_ms=7" },
        { "media/1234?start_ms=7?x=1", "1234", null, 0, "" },
        { "media/1?a&start_ms=1=2&referrer=x", "1", "x", 0, "referrer=x" },
        { "media/12%3F34", "12", null, 0, "" },
        { "media/", "", null, 0, "" },
        { "MEDIA/1234", null, null, 0, "" },
        { "/media/1234", null, null, 0, "" },
        { "media", null, null, 0, "" },
        { "media/9?start_ms= -42 ", "9", null, -42, "start_ms= -42 " },
        { "media/9?start_ms=5s", "9", null, 0, "start_ms=5s" },
        { "media/9?start_ms=99999999999999999999", "9", null, 0, "start_ms=99999999999999999999" },
        { "media/a+b%20c?referrer=%E2%9C%93", "a b c", "\u2713", 0, "referrer=\u2713" },
        { "media%2F5%3Fstart_ms%3D3", "5", null, 3, "start_ms=3" },
        { "media/1?referrer=a&referrer=b", "1", "b", 0, "referrer=b" },
        { "media/1?start_ms=%ZZ", "1", null, 0, "start_ms=%ZZ" },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void Deep_link_messages_parse_into_media_id_referrer_start_and_query(string message, string? mediaId, string? referrer, long startMs, string query)
    {
        DeeplinkInfo info = DeeplinkHandler.Parse(message);

        Assert.Equal(mediaId, info.mediaId);
        Assert.Equal(referrer, info.referrer);
        Assert.Equal(startMs, info.startMs);
        // Sorting by key makes the text independent of the order in which the pairs are stored;
        // ordinal order puts referrer before start_ms.
        Assert.Equal(query, string.Join(" ", info.queryParams.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Key + "=" + p.Value)));
    }

    /// <summary>
    /// Property names match in any case, but the type value must be exactly "DEEPLINK". A missing
    /// launch, type or message, and null or empty details, give null without throwing.
    /// </summary>
    [Theory]
    [InlineData("{\"SocialLaunch\":{\"Type\":\"DEEPLINK\",\"DeeplinkMessage\":\"media/1\"}}", "media/1")]
    [InlineData("{\"socialLaunch\":{\"type\":\"DEEPLINK\",\"deeplinkMessage\":\"media/1\"},\"other\":[1]}", "media/1")]
    [InlineData("{\"SocialLaunch\":{\"Type\":\"deeplink\",\"DeeplinkMessage\":\"media/1\"}}", null)]
    [InlineData("{\"SocialLaunch\":{\"Type\":\"DEEPLINK\"}}", null)]
    [InlineData("{\"SocialLaunch\":null}", null)]
    [InlineData("{}", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void The_message_is_taken_only_from_a_deeplink_social_launch(string? details, string? message)
    {
        Assert.Equal(message, DeeplinkHandler.GetDeeplinkMsg(details));
        Assert.Empty(deeplinkEvents);
    }

    /// <summary>
    /// The last three inputs are valid JSON of the wrong shape and must end the same way as text
    /// that cannot be parsed.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("null")]
    [InlineData("[1,2]")]
    [InlineData("{\"SocialLaunch\":{\"Type\":7}}")]
    public void Unreadable_launch_details_log_an_exception_and_show_the_grid(string details)
    {
        ServiceSettings.LaunchDetails = details;

        OstrelMainSceneInitialization.DeepLinkOrFetchFeed();

        Assert.Equal(2, deeplinkEvents.Count);
        // The raw details are logged before they are parsed, so input that fails to parse is still
        // on record.
        Assert.Equal("raw_launch_details: " + details, deeplinkEvents[0]);
        Assert.StartsWith("exception: ", deeplinkEvents[1], StringComparison.Ordinal);
        Assert.True(deeplinkEvents[1].Length > "exception: ".Length);
        Assert.Equal(["grid"], playback.Calls);
        Assert.False(OstrelAnalytics.isDeeplinkUser);
    }

    [Fact]
    public void A_media_deep_link_is_logged_sets_the_referrer_for_later_events_and_plays_from_its_start()
    {
        ServiceSettings.LaunchDetails = Launch("media/1234?referrer=notification&start_ms=5000");

        OstrelMainSceneInitialization.DeepLinkOrFetchFeed();

        Assert.Equal(["raw_launch_details: " + ServiceSettings.LaunchDetails, "parsed_media_deeplink: mediaId=1234, referrer=notification, start_ms=5000"],
            deeplinkEvents);
        Assert.True(OstrelAnalytics.isDeeplinkUser);
        // Shared extras go along with later events, which is how the referrer outlives this call.
        Assert.Equal("notification", OstrelAnalytics.Instance.SharedExtras[DeeplinkInfo.QUERY_PARAM_KEY_REFERRER]);
        Assert.Equal(["play 1234 from 5000"], playback.Calls);
    }

    [Theory]
    [InlineData("media/")]
    [InlineData("MEDIA/1")]
    public void A_deep_link_without_a_media_id_is_still_logged_but_shows_the_grid(string message)
    {
        ServiceSettings.LaunchDetails = Launch(message);

        OstrelMainSceneInitialization.DeepLinkOrFetchFeed();

        // Null and empty ids both join as empty text, so "MEDIA/1" (null) and "media/" (empty)
        // each expect "mediaId=, referrer=, start_ms=0".
        Assert.Equal("parsed_media_deeplink: mediaId=" + DeeplinkHandler.Parse(message).mediaId + ", referrer=, start_ms=0", deeplinkEvents[^1]);
        Assert.True(OstrelAnalytics.isDeeplinkUser);
        Assert.False(OstrelAnalytics.Instance.SharedExtras.ContainsKey(DeeplinkInfo.QUERY_PARAM_KEY_REFERRER));
        Assert.Equal(["grid"], playback.Calls);
    }

    [Fact]
    public void Regaining_focus_in_deep_link_mode_ends_it_only_once_the_launch_details_lost_their_link()
    {
        OstrelAnalytics.isDeeplinkUser = true;
        ServiceSettings.LaunchDetails = Launch("media/5");

        // The analytics flag alone changes nothing: the playback is not yet in deep link mode, so
        // gaining focus makes no call.
        OstrelMainSceneInitialization.OnFocusGained();
        Assert.Empty(playback.Calls);

        playback.IsDeeplinkMode = true;
        OstrelMainSceneInitialization.OnFocusGained();
        // A different link still counts as a link. It neither ends the mode nor starts media 6.
        ServiceSettings.LaunchDetails = Launch("media/6");
        OstrelMainSceneInitialization.OnFocusGained();
        Assert.Empty(playback.Calls);
        Assert.True(OstrelAnalytics.isDeeplinkUser);

        ServiceSettings.LaunchDetails = null;
        OstrelMainSceneInitialization.OnFocusGained();

        Assert.False(OstrelAnalytics.isDeeplinkUser);
        // The mode has to end before the grid is shown, and the list comparison checks that order.
        Assert.Equal(["end deeplink mode", "grid"], playback.Calls);
    }

    [Fact]
    public void A_failed_fetch_of_the_deep_linked_media_shows_the_grid_with_a_toast()
    {
        using var harness = new UITestHarness();
        harness.StartUI();
        ToastController controller = ToastController.Create();
        var shown = new List<string>();
        // The hook is static, so the earlier one is put back in the finally block even if an
        // assert throws. Otherwise later toasts would go to this test's list.
        Action<string, Texture2D?>? previousHook = ToastController.ToastShown;
        ToastController.ToastShown = (text, _) => shown.Add(text);
        try
        {
            ServiceSettings.LaunchDetails = Launch("media/404");
            playback.FailFetch = true;

            OstrelMainSceneInitialization.DeepLinkOrFetchFeed();
            // The failure is reported over later frames, so the harness steps until the toast hook
            // has fired.
            harness.StepUntil(() => shown.Count > 0);

            Assert.Equal(["fetch failed 404", "grid"], playback.Calls);
            Assert.Equal(["Wrong media id provided or network issue."], shown);
            Assert.True(controller.IsShowing);
        }
        finally
        {
            ToastController.ToastShown = previousHook;
            KlintUISystem.ExistingInstance?.StopSystemThread();
        }
    }
}
