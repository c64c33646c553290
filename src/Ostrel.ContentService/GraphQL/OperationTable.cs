/*
 * Holds the handlers that GraphQLEndpoint and the test controls look up by id and run with an
 * OperationContext. Build fills the dictionary once, when the type is initialised, and requests
 * then only read it. Query handlers take typed variables and pass them to ContentReader. Mutation
 * handlers unwrap the input object, validate it, write through the reader's own connection, and
 * read the changed node back for the answer. Bad input leaves as VariableException and a missing
 * target as NotFoundException, which the caller turns into replies.
 */
using System.Text.Json.Nodes;
using Ostrel.ContentService.Storage;
using Ostrel.ServiceContract;

namespace Ostrel.ContentService.GraphQL;

/// <summary>Every persisted operation by doc_id. Subscriptions are not here: they run over MQTT.</summary>
public static class OperationTable
{
    /// <summary>
    /// Upper case is required here because React upper-cases the client's value before an exact
    /// comparison. NONE is a request to remove the reaction and is not stored.
    /// </summary>
    static readonly string[] ReactionTypes = ["NONE", "LIKE", "LOVE", "WOW", "HAHA", "SAD", "ANGRY", "THANKFUL", "PRIDE", "CARE"];

    /// <summary>
    /// Static initialisers run in textual order, so AvatarIntFields, declared further down, is
    /// still null while Build runs. That works because Build only creates delegates, which read the
    /// field when a request arrives; code that used it directly inside Build would fail.
    /// </summary>
    public static readonly IReadOnlyDictionary<ulong, Operation> ByDocId = Build();

    static Dictionary<ulong, Operation> Build()
    {
        var t = new Dictionary<ulong, Operation>();
        // Phone tokens are refused unless an entry opts in, and only ViewerProfileQuery does.
        // Assigning through the indexer means a repeated id replaces the earlier entry instead of
        // throwing.
        void Add(ulong id, string name, string root, Func<OperationContext, JsonNode?> handle, bool phone = false) =>
            t[id] = new Operation(name, root, phone, handle);

        Add(ServiceDocIds.ViewerProfileQuery, "ViewerProfileQuery", "viewer", c =>
        {
            // Both sizes are read only for their range check: 5000 raises VariableException, while
            // a valid size has no effect on the profile returned.
            c.Variables.OptionalInt("profile_size", 128, 1, 4096);
            c.Variables.OptionalInt("profile_large_size", 256, 1, 4096);
            return c.Reader.ViewerProfile();
        }, phone: true);
        Add(ServiceDocIds.OstrelTabsQuery, "OstrelTabsQuery", "ostrel_tabs",
            c => c.Reader.Tabs(c.Variables.OptionalInt("first", SeedIds.ComponentsPageSize, 1, 100)));
        Add(ServiceDocIds.OstrelPrefetchQuery, "OstrelPrefetchQuery", "ostrel_prefetch", c =>
        {
            // One page size applies to each tab section, and each starts at position 0. The client
            // continues a section through OstrelSectionComponentsQuery with a cursor.
            var first = c.Variables.OptionalInt("first", SeedIds.ComponentsPageSize, 1, 100);
            return new JsonObject
            {
                ["__typename"] = "OstrelPrefetch",
                ["sections"] = new JsonArray(c.Reader.SectionIdsOfTabs().Select(s => (JsonNode)c.Reader.Section(s, 0, first)).ToArray()),
                ["stories"] = new JsonArray(c.Reader.SphericalStoryIds().Select(m => (JsonNode)c.Reader.Media(m)).ToArray()),
                ["creators"] = new JsonArray(c.Reader.CreatorIds().Select(u => (JsonNode)c.Reader.Owner(u)).ToArray()),
                ["games"] = new JsonArray(c.Reader.GameIds().Select(g => (JsonNode)c.Reader.Game(g)).ToArray()),
            };
        });
        // Takes no variables: the section is fixed and up to 100 components are requested in one
        // go.
        Add(ServiceDocIds.OstrelNavTileSectionsQuery, "OstrelNavTileSectionsQuery", "ostrel_nav_tile_sections",
            c => c.Reader.Section(Seeding.Seeder.NavTileSectionId, 0, 100));
        Add(ServiceDocIds.OstrelSectionComponentsQuery, "OstrelSectionComponentsQuery", "node", c =>
            c.Reader.Section(c.Variables.RequiredId("section_id"), c.Variables.Cursor("after"), First(c)));
        Add(ServiceDocIds.OstrelChannelComponentsQuery, "OstrelChannelComponentsQuery", "node", c =>
        {
            var owner = c.Variables.RequiredId("owner_id");
            // The section id is computed from the owner id, so existence is checked first and an
            // unknown user is reported as such rather than as a missing section.
            if (!c.Reader.UserExists(owner)) throw new NotFoundException($"no user {owner}");
            return c.Reader.Section(Seeding.Seeder.ChannelSectionId(owner), c.Variables.Cursor("after"), First(c));
        });
        Add(ServiceDocIds.OstrelProfileChannelsQuery, "OstrelProfileChannelsQuery", "node", c =>
        {
            var profile = c.Variables.RequiredId("profile_id");
            var owner = c.Reader.Owner(profile);
            // Adds the list to the node that Owner returned. It holds one section, read from its
            // start, when the owner has a channel_section_id, and is empty otherwise, so clients
            // find a list in both cases.
            owner["channels"] = new JsonArray(owner["channel_section_id"] is JsonNode id
                ? [c.Reader.Section(id.GetValue<string>(), 0, First(c))]
                : []);
            return owner;
        });
        Add(ServiceDocIds.OstrelGameSectionsQuery, "OstrelGameSectionsQuery", "node", c =>
        {
            var gameId = c.Variables.RequiredId("game_id");
            var game = c.Reader.Game(gameId);
            // The game is read before its section, and only the section is paged: after and first
            // move through components while the game's own fields are sent again with each page.
            game["sections"] = new JsonArray(c.Reader.Section(Seeding.Seeder.GameSectionId(gameId), c.Variables.Cursor("after"), First(c)));
            return game;
        });
        Add(ServiceDocIds.OstrelSearchQuery, "OstrelSearchQuery", "ostrel_search", c =>
        {
            // The 200 character limit applies before trimming, so surrounding spaces count towards
            // it. A query of spaces only becomes empty and gives an empty section without running
            // a search.
            var query = c.Variables.RequiredText("query", 200).Trim();
            var items = query.Length == 0 ? [] : c.Reader.SearchItems(query);
            // Search results have no stored section, so one is assembled around them. Its id is
            // built from the trimmed query, so "cats" and " cats " share the id "search:cats".
            return c.Reader.SectionOf("search:" + query, query, "search", items, c.Variables.Cursor("after"), First(c));
        });
        Add(ServiceDocIds.OstrelVideoChannelQuery, "OstrelVideoChannelQuery", "node", c =>
        {
            var video = c.Variables.RequiredId("video_id");
            // The client names a video, but the answer is the channel section of whoever owns it;
            // a null owner means the media is unknown.
            var owner = c.Reader.OwnerOf(video) ?? throw new NotFoundException($"no media {video}");
            return c.Reader.Section(Seeding.Seeder.ChannelSectionId(owner), c.Variables.Cursor("after"), First(c));
        });
        Add(ServiceDocIds.CommentsQuery, "CommentsQuery", "node", c =>
            c.Reader.Comments(c.Variables.RequiredId("feedback_id"), c.Variables.Cursor("after"),
                c.Variables.OptionalInt("first", SeedIds.CommentsPageSize, 1, 50)));
        Add(ServiceDocIds.FetchSpatialReactionsQuery, "FetchSpatialReactionsQuery", "node", c =>
        {
            var video = RequiredMedia(c, "video_id");
            return new JsonObject { ["__typename"] = "Video", ["id"] = video, ["spatial_reactions"] = c.Reader.SpatialReactions(video) };
        });
        Add(ServiceDocIds.LiveViewerCounterQuery, "LiveViewerCounterQuery", "node", c =>
        {
            var video = RequiredMedia(c, "video_id");
            var media = c.Reader.Media(video);
            var live = media["broadcast_status"]?.GetValue<string>() == "LIVE";
            // The count is derived from the id, not measured, so repeated calls agree. Id 85 gives
            // 1 + 85 % 40 = 6; a live video shows 1 to 40 viewers and any other status shows 0.
            return new JsonObject { ["__typename"] = "Video", ["id"] = video, ["live_viewer_count"] = live ? 1 + (int)(ulong.Parse(video, System.Globalization.CultureInfo.InvariantCulture) % 40) : 0 };
        });
        // Without user_id the viewer's own node is returned, the same fallback that
        // UserAvatarQuery uses.
        Add(ServiceDocIds.LoginPublicProfileQuery, "LoginPublicProfileQuery", "node", c =>
            c.Reader.Owner(c.Variables.OptionalId("user_id") ?? c.ViewerId));
        Add(ServiceDocIds.MediaNodeQuery, "MediaNodeQuery", "node", c =>
        {
            // The sizes are only validated, from 0 to 8192, and then dropped; the media node does
            // not depend on them.
            foreach (var size in new[] { "thumbnail_width", "thumbnail_height", "twod_width", "twod_height" })
                c.Variables.OptionalInt(size, 0, 0, 8192);
            return c.Reader.Media(c.Variables.RequiredId("media_id"));
        });
        Add(ServiceDocIds.MediaPhotoTagsQuery, "MediaPhotoTagsQuery", "node", c =>
        {
            var media = RequiredMedia(c, "media_id");
            return new JsonObject { ["__typename"] = "Photo", ["id"] = media, ["photo_tags"] = c.Reader.PhotoTags(media) };
        });
        Add(ServiceDocIds.UserAvatarQuery, "UserAvatarQuery", "node", c => c.Reader.Avatar(c.Variables.OptionalId("user_id") ?? c.ViewerId));
        // A fixed answer, yet built anew on each call: a JsonNode can have only one parent, so a
        // shared instance could not be attached to a second reply.
        Add(ServiceDocIds.ViewerDefaultPostPrivacyQuery, "ViewerDefaultPostPrivacyQuery", "viewer", _ => new JsonObject
        {
            ["__typename"] = "Viewer",
            ["default_post_privacy"] = new JsonObject { ["__typename"] = "PrivacyScope", ["id"] = "friends", ["label"] = "Friends", ["icon"] = "friends" },
        });

        Add(ServiceDocIds.CommentCreateMutation, "CommentCreateMutation", "comment_create", CreateComment);
        // Follow and unfollow pairs share one handler and differ in the flag; the kind string
        // picks the input name, the existence check and the stored target_kind.
        Add(ServiceDocIds.CvnActorSubscribeCoreMutation, "CvnActorSubscribeCoreMutation", "actor_subscribe", c => Follow(c, "user", true));
        Add(ServiceDocIds.CvnActorUnsubscribeCoreMutation, "CvnActorUnsubscribeCoreMutation", "actor_unsubscribe", c => Follow(c, "user", false));
        Add(ServiceDocIds.TovenarkFollowGameMutation, "TovenarkFollowGameMutation", "game_follow", c => Follow(c, "game", true));
        Add(ServiceDocIds.TovenarkUnfollowGameMutation, "TovenarkUnfollowGameMutation", "game_unfollow", c => Follow(c, "game", false));
        // Reminders are rows in story_states, like saved, hidden and reported, told apart by the
        // state text. The on and off entries must use the same text, or the off entry deletes
        // nothing.
        Add(ServiceDocIds.PrasiltScheduledLiveSubscribeMutation, "PrasiltScheduledLiveSubscribeMutation", "scheduled_live_subscribe",
            c => StoryState(c, "video_id", "live_reminder", true));
        Add(ServiceDocIds.PrasiltScheduledLiveUnsubscribeMutation, "PrasiltScheduledLiveUnsubscribeMutation", "scheduled_live_unsubscribe",
            c => StoryState(c, "video_id", "live_reminder", false));
        Add(ServiceDocIds.FeedStorySaveMutation, "FeedStorySaveMutation", "story_save", c => StoryState(c, "media_id", "saved", true));
        Add(ServiceDocIds.FeedStoryUnsaveMutation, "FeedStoryUnsaveMutation", "story_unsave", c => StoryState(c, "media_id", "saved", false));
        Add(ServiceDocIds.HideStoryMutation, "HideStoryMutation", "story_hide", c => StoryState(c, "media_id", "hidden", true));
        Add(ServiceDocIds.UnhideStoryMutation, "UnhideStoryMutation", "story_unhide", c => StoryState(c, "media_id", "hidden", false));
        // A report has no counterpart in this table that clears it.
        Add(ServiceDocIds.ReportStoryMutation, "ReportStoryMutation", "story_report", c => StoryState(c, "media_id", "reported", true));
        Add(ServiceDocIds.FeedbackReactMutation, "FeedbackReactMutation", "feedback_react", React);
        Add(ServiceDocIds.UserAvatarMutation, "UserAvatarMutation", "user_avatar_update", UpdateAvatar);
        return t;
    }

    static int First(OperationContext c) => c.Variables.OptionalInt("first", SeedIds.ComponentsPageSize, 1, 100);

    /// <summary>
    /// Two separate failures: a malformed id raises VariableException, answered with 400, and a
    /// well-formed but unknown one raises NotFoundException, answered with an error record under
    /// status 200.
    /// </summary>
    static string RequiredMedia(OperationContext c, string name)
    {
        var id = c.Variables.RequiredId(name);
        if (!c.Reader.MediaExists(id)) throw new NotFoundException($"no media {id}");
        return id;
    }

    /// <summary>
    /// Mutation arguments sit one level down, under "input"; wrapping that object in Variables
    /// gives it the same typed reads as the top level.
    /// </summary>
    static Variables Input(OperationContext c) => c.Variables.RequiredObject("input");

    static JsonNode CreateComment(OperationContext c)
    {
        var input = Input(c);
        var feedbackId = input.RequiredId("feedback_id");
        // Accepts two shapes, message as {"text": "hi"} or as the plain string "hi". The length
        // limit applies before trimming; the emptiness check comes after it, so a comment of
        // blanks is refused.
        var message = input.Values["message"] is JsonObject m ? new Variables(m).RequiredText("text", 8000) : input.RequiredText("message", 8000);
        message = message.Trim();
        if (message.Length == 0) throw new VariableException("the comment text is empty");
        if (!c.Reader.FeedbackExists(feedbackId)) throw new NotFoundException($"no feedback {feedbackId}");
        var connection = c.Reader.Connection;
        string id;
        // Taking a number and inserting the row form one unit: if the insert throws, disposal
        // rolls back the counter too.
        using (var transaction = connection.BeginTransaction())
        {
            // The update stores the incremented value and returns the one before it: a counter at
            // 7 becomes 8 and this comment gets 7. No row for 'comment' yields null and raises the
            // exception.
            var next = (long)(ContentDatabase.Scalar(connection, "UPDATE id_counters SET next = next + 1 WHERE name = 'comment' RETURNING next - 1", transaction)
                ?? throw new InvalidOperationException("comment counter missing"));
            // The number is zero padded behind a 4, so the id stays all digits, and ids of equal
            // length sort in the order they were given out. The bare number is also stored as the
            // sequence.
            id = $"4{next:00000000000000}";
            ContentDatabase.Execute(connection,
                "INSERT INTO comments (id, feedback_id, author_id, text, created_ms, sequence) VALUES ($id, $f, $a, $t, $c, $s)", transaction,
                ("$id", id), ("$f", feedbackId), ("$a", c.ViewerId), ("$t", message), ("$c", c.Clock.GetUtcNow().ToUnixTimeMilliseconds()), ("$s", next));
            transaction.Commit();
        }
        var comment = c.Reader.CommentById(id);
        // Published after the commit, so subscribers are not told of a comment that was rolled
        // back. The clone gives the publisher its own node, leaving the original free to be
        // attached to the reply below. Handlers are synchronous, hence the blocking wait.
        c.Live.PublishCommentAsync(feedbackId, (JsonObject)comment.DeepClone()).GetAwaiter().GetResult();
        return new JsonObject
        {
            ["client_mutation_id"] = input.OptionalText("client_mutation_id", 200),
            ["comment"] = comment,
            ["feedback"] = c.Reader.Feedback(feedbackId),
        };
    }

    static JsonNode Follow(OperationContext c, string kind, bool follow)
    {
        var input = Input(c);
        var target = kind == "user" ? input.RequiredId("subscribee_id") : input.RequiredId("game_id");
        // Kind must be "user" or "game"; anything but "user" is treated as a game here and in the
        // reply, while the text itself is stored as target_kind.
        if (kind == "user" ? !c.Reader.UserExists(target) : !c.Reader.GameExists(target)) throw new NotFoundException($"no {kind} {target}");
        // Both directions tolerate repeats: the insert skips a row that conflicts with a
        // uniqueness constraint, and deleting an absent row affects nothing. The target is read
        // again afterwards, so the reply reflects the write.
        ContentDatabase.Execute(c.Reader.Connection, follow
                ? "INSERT OR IGNORE INTO follows (user_id, target_kind, target_id) VALUES ($u, $k, $t)"
                : "DELETE FROM follows WHERE user_id = $u AND target_kind = $k AND target_id = $t", null,
            ("$u", c.ViewerId), ("$k", kind), ("$t", target));
        return kind == "user"
            ? new JsonObject { ["subscribee"] = c.Reader.Owner(target) }
            : new JsonObject { ["game"] = c.Reader.Game(target) };
    }

    /// <summary>
    /// Sets or clears one per-viewer mark on a media item. The caller supplies idName because the
    /// scheduled live mutations send video_id and the others media_id.
    /// </summary>
    static JsonNode StoryState(OperationContext c, string idName, string state, bool on)
    {
        var input = Input(c);
        var mediaId = input.RequiredId(idName);
        // Only reports carry a detail, with "unspecified" when no reason is given; for other
        // states the column is written as null.
        var detail = state == "reported" ? input.OptionalText("reason", 200) ?? "unspecified" : null;
        if (!c.Reader.MediaExists(mediaId)) throw new NotFoundException($"no media {mediaId}");
        ContentDatabase.Execute(c.Reader.Connection, on
                ? "INSERT OR REPLACE INTO story_states (user_id, media_id, state, detail) VALUES ($u, $m, $s, $d)"
                : "DELETE FROM story_states WHERE user_id = $u AND media_id = $m AND state = $s", null,
            ("$u", c.ViewerId), ("$m", mediaId), ("$s", state), ("$d", detail));
        return new JsonObject { ["media"] = c.Reader.Media(mediaId) };
    }

    static JsonNode React(OperationContext c)
    {
        var input = Input(c);
        var feedbackId = input.RequiredId("feedback_id");
        // Case is folded first, so "like" and "LIKE" are the same reaction.
        var reaction = input.RequiredText("reaction_type", 20).ToUpperInvariant();
        if (!ReactionTypes.Contains(reaction)) throw new VariableException($"'{reaction}' is not a reaction type");
        if (!c.Reader.FeedbackExists(feedbackId)) throw new NotFoundException($"no feedback {feedbackId}");
        // NONE deletes the viewer's row for this feedback; any other type writes one, replacing a
        // row that conflicts on a unique key. The feedback is then read again so the reply
        // includes the change.
        ContentDatabase.Execute(c.Reader.Connection, reaction == "NONE"
                ? "DELETE FROM reactions WHERE feedback_id = $f AND user_id = $u"
                : "INSERT OR REPLACE INTO reactions (feedback_id, user_id, reaction_type) VALUES ($f, $u, $r)", null,
            ("$f", feedbackId), ("$u", c.ViewerId), ("$r", reaction));
        return new JsonObject { ["feedback"] = c.Reader.Feedback(feedbackId) };
    }

    /// <summary>
    /// Names that must carry a non-negative int. The set decides which rule UpdateAvatar applies,
    /// so an integer field left out of it would fall to the bounded decimal rule or be refused.
    /// </summary>
    static readonly HashSet<string> AvatarIntFields =
    [
        "eyeID", "eyebrowID", "hairID", "beardID", "glassesID", "lipUpperID", "lipLowerID", "lipIndex", "noseIndex", "headIndex",
        "skinColorID", "lipColorID", "eyeIrisColorID", "tshirtColorID", "eyebrowColorID", "hairColorID", "hairTipColorID",
        "beardColorID", "glassesColorID",
    ];

    /// <summary>
    /// Replaces the viewer's whole avatar description and does not merge, so fields the client
    /// omits are lost. All fields are checked before the write, so a single bad one leaves the
    /// stored avatar untouched.
    /// </summary>
    static JsonNode UpdateAvatar(OperationContext c)
    {
        var input = Input(c);
        if (input.Values["avatar_description"] is not JsonObject description)
            throw new VariableException("variable 'avatar_description' must be an object");
        foreach (var (key, value) in description)
        {
            // The order of the arms matters. hairFlipX ends in X but is a bool, and eyeID starts
            // with "eye" but is an integer: eyeID 3 passes through the set, whereas the decimal
            // arm would refuse it for exceeding 2. Unknown names and null values end up as false.
            var ok = key switch
            {
                "hairFlipX" => value is JsonValue v && v.TryGetValue<bool>(out _),
                "tshirtDecalData" => value is JsonValue s && s.TryGetValue<string>(out var text) && text.Length <= 40_000,
                _ when AvatarIntFields.Contains(key) => value is JsonValue n && n.TryGetValue<int>(out var i) && i >= 0,
                _ when key.EndsWith("X", StringComparison.Ordinal) || key.EndsWith("Y", StringComparison.Ordinal)
                       || key.StartsWith("eye", StringComparison.Ordinal) => value is JsonValue d && d.TryGetValue<double>(out var x) && double.IsFinite(x) && Math.Abs(x) <= 2,
                _ => false,
            };
            if (!ok) throw new VariableException($"avatar field '{key}' is unknown or out of range");
        }
        ContentDatabase.Execute(c.Reader.Connection, "UPDATE users SET avatar_json = $a WHERE id = $id", null,
            ("$a", description.ToJsonString()), ("$id", c.ViewerId));
        return new JsonObject { ["avatar"] = c.Reader.Avatar(c.ViewerId) };
    }
}
