/*
 * Holds one working request for each operation served over HTTP, so that theories can run through
 * them by name. Names supplies the test rows from the service contract, VariablesOf turns a name
 * into ready JSON, and the Root in Valid tells which property the answer should carry under data.
 * Ids are written as short @ placeholders in the table and filled in only when VariablesOf is
 * called.
 */
using System.Text.Json.Nodes;
using Ostrel.ServiceContract;

namespace Ostrel.ContentService.Tests;

/// <summary>A valid set of variables for every operation that runs over /graphql, and the root it answers with.</summary>
static class OperationCases
{
    const string Media = SeedIds.ManyCommentsMediaId;
    const string Creator = "200000000000001";
    const string Game = "700000000000001";
    /// <summary>
    /// The live-status test in MqttTests changes the status of this same id.
    /// </summary>
    const string Video = "500000000000010";

    /// <summary>
    /// Keys must match the names in ServiceDocIds.ByName exactly. Entries are set through the
    /// indexer, so a name entered twice would silently keep the later one instead of throwing.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, (string Root, string Variables)> Valid = new Dictionary<string, (string, string)>
    {
        ["OstrelChannelComponentsQuery"] = ("node", """{"owner_id":"@C","first":5}"""),
        ["OstrelGameSectionsQuery"] = ("node", """{"game_id":"@G"}"""),
        ["OstrelNavTileSectionsQuery"] = ("ostrel_nav_tile_sections", "{}"),
        ["OstrelPrefetchQuery"] = ("ostrel_prefetch", """{"first":4}"""),
        ["OstrelProfileChannelsQuery"] = ("node", """{"profile_id":"@C"}"""),
        ["OstrelSearchQuery"] = ("ostrel_search", """{"query":"harbo"}"""),
        ["OstrelSectionComponentsQuery"] = ("node", """{"section_id":"800000000000001","after":"2","first":2}"""),
        ["OstrelTabsQuery"] = ("ostrel_tabs", "{}"),
        ["OstrelVideoChannelQuery"] = ("node", """{"video_id":"@V"}"""),
        ["CommentsQuery"] = ("node", """{"feedback_id":"@F"}"""),
        ["FetchSpatialReactionsQuery"] = ("node", """{"video_id":"@V"}"""),
        ["LiveViewerCounterQuery"] = ("node", """{"video_id":"@L"}"""),
        ["LoginPublicProfileQuery"] = ("node", """{"user_id":"@C"}"""),
        ["MediaNodeQuery"] = ("node", """{"media_id":"@M","thumbnail_width":540,"thumbnail_height":540,"twod_width":960,"twod_height":600}"""),
        ["MediaPhotoTagsQuery"] = ("node", """{"media_id":"@M"}"""),
        ["UserAvatarQuery"] = ("node", """{"user_id":"@C"}"""),
        ["ViewerDefaultPostPrivacyQuery"] = ("viewer", "{}"),
        ["ViewerProfileQuery"] = ("viewer", """{"profile_size":128,"profile_large_size":512}"""),
        ["CommentCreateMutation"] = ("comment_create", """{"input":{"feedback_id":"@LF","message":{"text":"Hello there"}}}"""),
        ["CvnActorSubscribeCoreMutation"] = ("actor_subscribe", """{"input":{"subscribee_id":"@C"}}"""),
        ["CvnActorUnsubscribeCoreMutation"] = ("actor_unsubscribe", """{"input":{"subscribee_id":"@C"}}"""),
        ["PrasiltScheduledLiveSubscribeMutation"] = ("scheduled_live_subscribe", """{"input":{"video_id":"@L"}}"""),
        ["PrasiltScheduledLiveUnsubscribeMutation"] = ("scheduled_live_unsubscribe", """{"input":{"video_id":"@L"}}"""),
        ["FeedStorySaveMutation"] = ("story_save", """{"input":{"media_id":"@M"}}"""),
        ["FeedStoryUnsaveMutation"] = ("story_unsave", """{"input":{"media_id":"@M"}}"""),
        ["FeedbackReactMutation"] = ("feedback_react", """{"input":{"feedback_id":"@LF","reaction_type":"WOW"}}"""),
        ["TovenarkFollowGameMutation"] = ("game_follow", """{"input":{"game_id":"@G"}}"""),
        ["TovenarkUnfollowGameMutation"] = ("game_unfollow", """{"input":{"game_id":"@G"}}"""),
        ["HideStoryMutation"] = ("story_hide", """{"input":{"media_id":"500000000000004"}}"""),
        ["ReportStoryMutation"] = ("story_report", """{"input":{"media_id":"500000000000004","reason":"spam"}}"""),
        ["UnhideStoryMutation"] = ("story_unhide", """{"input":{"media_id":"500000000000004"}}"""),
        ["UserAvatarMutation"] = ("user_avatar_update", """{"input":{"avatar_description":{"hairID":3,"hairFlipX":true,"eyeScaleU":1.2}}}"""),
    };

    /// <summary>
    /// Subscriptions are left out because they are reached through MQTT topics, not by a request to
    /// /graphql.
    /// </summary>
    public static IEnumerable<string> RunOverHttp =>
        ServiceDocIds.ByName.Where(p => !ServiceDocIds.IsSubscription(p.Value)).Select(p => p.Key);

    /// <summary>
    /// The rows come from the contract, not from Valid. An operation added there without an entry
    /// here therefore gets a test row, and VariablesOf throws KeyNotFoundException for it instead
    /// of the gap going unseen.
    /// </summary>
    public static TheoryData<string> Names()
    {
        var data = new TheoryData<string>();
        foreach (var name in RunOverHttp) data.Add(name);
        return data;
    }

    public static JsonNode VariablesOf(string name) => JsonNode.Parse(Valid[name].Variables
        .Replace("@LF", SeedIds.LiveVideoFeedbackId).Replace("@F", SeedIds.ManyCommentsFeedbackId).Replace("@L", SeedIds.LiveVideoId)
        .Replace("@M", Media).Replace("@C", Creator).Replace("@G", Game).Replace("@V", Video))!;
}
