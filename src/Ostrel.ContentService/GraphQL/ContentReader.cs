/*
 * Turns database rows into the JSON objects of the responses. An instance is bound to one
 * connection and one viewer, and fields such as follows, own reaction, saved and hidden are looked
 * up for that viewer on each call. Rows and Row run the SQL, and S and L read the columns. Large
 * shapes are built from small ones: Tabs calls Section, which goes through SectionOf and Component
 * to Media, Owner or Game, and Media in turn embeds Owner and Feedback. A JSON node can have only
 * one parent, so a node taken from another object is cloned first.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Ostrel.ContentService.Seeding;
using Ostrel.ContentService.Storage;
using Ostrel.ServiceContract;

namespace Ostrel.ContentService.GraphQL;

/// <summary>Reads the stored content into the response shapes the app's models read (snake case, with __typename).</summary>
public sealed partial class ContentReader(SqliteConnection connection, string baseUrl, string viewerId, string dataDir)
{
    public SqliteConnection Connection => connection;
    public string ViewerId => viewerId;

    /// <summary>
    /// A null id gives an empty string, not the address of the bare media path.
    /// </summary>
    public string FileUrl(string? fileId) => fileId is null ? "" : $"{baseUrl}{ServicePaths.Media}/{fileId}";

    JsonObject Image(string? fileId, int width, int height) =>
        new() { ["__typename"] = "Image", ["uri"] = FileUrl(fileId), ["width"] = width, ["height"] = height };

    /// <summary>
    /// Reads the whole result into memory and closes the reader before it returns, so callers can
    /// run further queries on the same connection while they loop over the rows. NULL becomes null;
    /// integers arrive as long, reals as double and text as string, which S, L and the casts below
    /// rely on.
    /// </summary>
    List<Dictionary<string, object?>> Rows(string sql, params (string, object?)[] parameters)
    {
        using var command = ContentDatabase.Command(connection, sql, null, parameters);
        using var reader = command.ExecuteReader();
        var list = new List<Dictionary<string, object?>>();
        while (reader.Read())
        {
            var row = new Dictionary<string, object?>(reader.FieldCount);
            for (var i = 0; i < reader.FieldCount; i++) row[reader.GetName(i)] = reader.IsDBNull(i) ? null : reader.GetValue(i);
            list.Add(row);
        }
        return list;
    }

    /// <summary>
    /// Loads every match and keeps the first, so it suits queries that match one row or few.
    /// </summary>
    Dictionary<string, object?>? Row(string sql, params (string, object?)[] parameters) => Rows(sql, parameters).FirstOrDefault();

    /// <summary>
    /// NULL or a value that is not text gives an empty string, but a column the query did not
    /// select throws KeyNotFoundException. L behaves the same way, with 0 for anything but a long.
    /// </summary>
    static string S(Dictionary<string, object?> row, string key) => row[key] as string ?? "";
    static long L(Dictionary<string, object?> row, string key) => row[key] is long l ? l : 0;

    public bool UserExists(string id) => Row("SELECT id FROM users WHERE id = $id", ("$id", id)) is not null;
    public bool MediaExists(string id) => Row("SELECT id FROM media WHERE id = $id", ("$id", id)) is not null;
    public bool GameExists(string id) => Row("SELECT id FROM games WHERE id = $id", ("$id", id)) is not null;
    /// <summary>
    /// A comment's own id also serves as the feedback id for reactions to it, so both tables are
    /// searched.
    /// </summary>
    public bool FeedbackExists(string id) =>
        Row("SELECT id FROM media WHERE feedback_id = $id UNION SELECT id FROM comments WHERE id = $id", ("$id", id)) is not null;

    public JsonObject Owner(string userId)
    {
        // An unknown id ends in NotFoundException, here and in the other methods that return one
        // stored object.
        var row = Row("SELECT * FROM users WHERE id = $id", ("$id", userId)) ?? throw new NotFoundException($"no user {userId}");
        var subscribed = Row("SELECT 1 AS x FROM follows WHERE user_id = $v AND target_kind = 'user' AND target_id = $id",
            ("$v", viewerId), ("$id", userId)) is not null;
        // is_viewer_friend is worked out, not stored: a user who is neither the viewer nor a
        // creator counts as a friend. Both picture sizes point to the same file and differ only in
        // the width and height they state. Only creators get a channel section, and its id is
        // computed from the user id.
        return new JsonObject
        {
            ["__typename"] = "User",
            ["id"] = userId,
            ["name"] = S(row, "name"),
            ["is_verified"] = L(row, "is_verified") == 1,
            ["is_viewer_friend"] = userId != viewerId && L(row, "is_creator") == 0,
            ["profile_picture"] = Image(row["picture_file"] as string, 128, 128),
            ["profile_picture_large"] = Image(row["picture_file"] as string, 256, 256),
            ["is_viewer_subscribed"] = subscribed,
            ["channel_section_id"] = L(row, "is_creator") == 1 ? Seeder.ChannelSectionId(userId) : null,
        };
    }

    public JsonObject Game(string gameId)
    {
        var row = Row("SELECT * FROM games WHERE id = $id", ("$id", gameId)) ?? throw new NotFoundException($"no game {gameId}");
        var followed = Row("SELECT 1 AS x FROM follows WHERE user_id = $v AND target_kind = 'game' AND target_id = $id",
            ("$v", viewerId), ("$id", gameId)) is not null;
        // The section id is computed from the game id by Seeder and not read from the row, so
        // stored game sections must use the same rule.
        return new JsonObject
        {
            ["__typename"] = "Game",
            ["id"] = gameId,
            ["name"] = S(row, "name"),
            ["picture"] = Image(row["picture_file"] as string, 256, 256),
            ["viewer_follows"] = followed,
            ["section_id"] = Seeder.GameSectionId(gameId),
        };
    }

    /// <summary>
    /// Does not check that the id exists: an unknown one gives zero counts and "NONE". Callers that
    /// need an error must test FeedbackExists first, as Comments does.
    /// </summary>
    public JsonObject Feedback(string feedbackId)
    {
        // One row per reaction type, largest count first, with ties in order of type so that the
        // result is stable. Groups of 5, 3, 2 and 1 give a reaction_count of 11, while
        // top_reactions lists only the first three.
        var reactions = Rows("SELECT reaction_type, COUNT(*) AS n FROM reactions WHERE feedback_id = $f GROUP BY reaction_type ORDER BY n DESC, reaction_type",
            ("$f", feedbackId));
        var viewerReaction = Row("SELECT reaction_type FROM reactions WHERE feedback_id = $f AND user_id = $v", ("$f", feedbackId), ("$v", viewerId));
        // COUNT(*) without GROUP BY returns one row even when nothing matches, so the result can't
        // be null.
        var comments = Row("SELECT COUNT(*) AS n FROM comments WHERE feedback_id = $f", ("$f", feedbackId))!;
        return new JsonObject
        {
            ["__typename"] = "Feedback",
            ["id"] = feedbackId,
            ["reaction_count"] = reactions.Sum(r => L(r, "n")),
            ["comment_count"] = L(comments, "n"),
            ["viewer_reaction"] = viewerReaction is null ? "NONE" : S(viewerReaction, "reaction_type"),
            ["top_reactions"] = new JsonArray(reactions.Take(3)
                .Select(r => (JsonNode)new JsonObject { ["reaction_type"] = S(r, "reaction_type"), ["count"] = L(r, "n") }).ToArray()),
        };
    }

    public JsonObject Media(string mediaId)
    {
        var row = Row("SELECT * FROM media WHERE id = $id", ("$id", mediaId)) ?? throw new NotFoundException($"no media {mediaId}");
        // The order by id decides which file wins below when several share a role.
        var files = Rows("SELECT * FROM media_files WHERE media_id = $id ORDER BY id", ("$id", mediaId));
        var isVideo = S(row, "type_name") == "Video";
        var width = (int)L(row, "width");
        var height = (int)L(row, "height");
        var thumb = files.FirstOrDefault(f => S(f, "role") == "thumbnail");
        var twod = files.FirstOrDefault(f => S(f, "role") == "twod");
        var video = files.FirstOrDefault(f => S(f, "role") == "video");
        var manifest = files.FirstOrDefault(f => S(f, "role") == "dash_manifest");
        var status = S(row, "broadcast_status");
        // Each state the viewer has set on this media is one row; the set answers the saved,
        // hidden and live_reminder fields without further queries.
        var states = Rows("SELECT state FROM story_states WHERE user_id = $v AND media_id = $m", ("$v", viewerId), ("$m", mediaId))
            .Select(r => S(r, "state")).ToHashSet();

        // At most one of these two is filled. A live broadcast gives the address of its manifest,
        // served by the live route; otherwise a stored manifest is sent inline as text. Media with
        // neither leaves both empty.
        string playlist = "";
        string dashPlayable = "";
        if (status == "LIVE")
        {
            dashPlayable = $"{baseUrl}{ServicePaths.Media}/live/{mediaId}/manifest.mpd";
        }
        else if (manifest is not null)
        {
            // The manifest is read from disk on each call, so a missing file makes the whole call
            // fail. The base address must end in a slash, or a player resolving relative segment
            // names would replace the media id instead of adding to it.
            playlist = WithBaseUrl(File.ReadAllText(Path.Combine(dataDir, Seeder.MediaFolderName, S(manifest, "rel_path"))),
                $"{baseUrl}{ServicePaths.Media}/dash/{mediaId}/");
        }

        // Stored times are in milliseconds and created_time in whole seconds, so 5999 becomes 5.
        // broadcast_status is null for photos and for videos without a status. Videos get an empty
        // photo_encodings array, so that a reader finds the same field in both kinds.
        var media = new JsonObject
        {
            ["__typename"] = S(row, "type_name"),
            ["id"] = mediaId,
            ["title"] = S(row, "title"),
            ["message"] = new JsonObject { ["text"] = S(row, "title") },
            ["created_time"] = L(row, "created_ms") / 1000,
            ["is_spherical"] = L(row, "is_spherical") == 1,
            ["projection_type"] = S(row, "projection_type"),
            ["stereoscopic_mode"] = S(row, "stereo_mode"),
            ["audio_channel_layout"] = row["audio_layout"] as string,
            ["width"] = width,
            ["height"] = height,
            ["playable_duration_in_ms"] = L(row, "duration_ms"),
            ["broadcast_status"] = isVideo && status.Length > 0 ? status : null,
            ["thumbnail_image"] = thumb is null ? null : Image(S(thumb, "id"), (int)L(thumb, "width"), (int)L(thumb, "height")),
            ["twod_image"] = twod is null ? null : Image(S(twod, "id"), (int)L(twod, "width"), (int)L(twod, "height")),
            ["playable_url"] = video is null ? "" : FileUrl(S(video, "id")),
            ["dash_playable_url"] = dashPlayable,
            ["playlist"] = playlist,
            ["playlist_rotated_cubemap"] = "",
            ["photo_encodings"] = isVideo ? new JsonArray() : PhotoEncodings(mediaId, files, row),
            ["owner"] = Owner(S(row, "owner_id")),
            ["feedback"] = Feedback(S(row, "feedback_id")),
            ["game_id"] = row["game_id"] as string,
            ["viewer_saved"] = states.Contains("saved"),
            ["viewer_hidden"] = states.Contains("hidden"),
            ["is_viewer_subscribed_to_live"] = states.Contains("live_reminder"),
            ["hack_parent_tracking_code"] = $"tc.{mediaId}",
            ["tracking"] = $"{{\"media\":\"{mediaId}\"}}",
            ["share_url"] = $"{baseUrl}/share/{mediaId}",
        };
        return media;
    }

    /// <summary>
    /// Works on the file rows Media has already loaded. Each equirectangular or cubestrip file
    /// becomes an encoding of its own, while the tile files together become one.
    /// </summary>
    JsonArray PhotoEncodings(string mediaId, List<Dictionary<string, object?>> files, Dictionary<string, object?> media)
    {
        var list = new JsonArray();
        foreach (var f in files.Where(f => S(f, "role") is "equirectangular" or "cubestrip"))
            list.Add(new JsonObject
            {
                ["__typename"] = "PhotoEncoding",
                ["id"] = S(f, "id"),
                ["projection_type"] = S(f, "role"),
                ["width"] = L(f, "width"),
                ["height"] = L(f, "height"),
                ["uri"] = FileUrl(S(f, "id")),
                ["cdn_uri"] = FileUrl(S(f, "id")),
                ["max_tile_level"] = 0,
                ["spherical_metadata"] = null,
                ["tiles"] = new JsonArray(),
            });
        var tiles = files.Where(f => S(f, "role") == "tile").ToList();
        if (tiles.Count > 0)
        {
            // The media's width is taken as the edge of one cube face. Four faces go round the
            // horizon and two span top to bottom, so a face of 1024 gives a full panorama of 4096
            // by 2048.
            var face = (int)L(media, "width");
            // This encoding has no file of its own: its id is made from the media id, its
            // addresses are empty and the pictures are in the tiles. The cropped area equals the
            // full panorama, so the whole sphere is covered. max_tile_level is fixed at 1 and not
            // taken from the rows, so storing deeper levels means changing it here.
            list.Add(new JsonObject
            {
                ["__typename"] = "PhotoEncoding",
                ["id"] = "tc" + mediaId,
                ["projection_type"] = "tiled_cubemap",
                ["width"] = face,
                ["height"] = face,
                ["uri"] = "",
                ["cdn_uri"] = "",
                ["max_tile_level"] = 1,
                ["spherical_metadata"] = new JsonObject
                {
                    ["full_pano_width_pixels"] = face * 4,
                    ["full_pano_height_pixels"] = face * 2,
                    ["cropped_area_left_pixels"] = 0,
                    ["cropped_area_top_pixels"] = 0,
                    ["cropped_area_image_width_pixels"] = face * 4,
                    ["cropped_area_image_height_pixels"] = face * 2,
                    ["partial_pano_limits"] = new JsonObject { ["min_yaw"] = -180, ["max_yaw"] = 180, ["min_pitch"] = -90, ["max_pitch"] = 90 },
                    ["initial_view_heading_degrees"] = 0,
                },
                ["tiles"] = new JsonArray(tiles.Select(t => (JsonNode)new JsonObject
                {
                    ["uri"] = FileUrl(S(t, "id")),
                    ["face"] = S(t, "face"),
                    ["level"] = L(t, "level"),
                    ["row"] = L(t, "row"),
                    ["col"] = L(t, "col"),
                    ["width"] = L(t, "width"),
                    ["height"] = L(t, "height"),
                }).ToArray()),
            });
        }
        return list;
    }

    /// <summary>Puts an absolute BaseURL first inside the MPD element, so every segment address is absolute.</summary>
    public static string WithBaseUrl(string manifest, string baseUrl)
    {
        // Text without an opening MPD tag is returned unchanged.
        var match = MpdOpening().Match(manifest);
        if (!match.Success) return manifest;
        // The position just after the tag's closing bracket. For <MPD a="1"><Period> the match
        // starts at 0 and is 11 long, so the BaseURL goes in at 11, before <Period>. The address
        // is escaped because a character such as & would break the XML.
        var at = match.Index + match.Length;
        return manifest[..at] + "\n\t<BaseURL>" + System.Security.SecurityElement.Escape(baseUrl) + "</BaseURL>" + manifest[at..];
    }

    /// <summary>
    /// The word boundary stops longer element names that begin with MPD from matching, and the
    /// negated class also spans line breaks, so a tag spread over several lines is found.
    /// </summary>
    [GeneratedRegex("<MPD\\b[^>]*>", RegexOptions.CultureInvariant)]
    private static partial Regex MpdOpening();

    /// <summary>
    /// Needs a row with all the columns of comments. Two feedback ids are in play: the comment's
    /// own id, under which reactions to it are counted, and its feedback_id column, which names the
    /// thing it was written on.
    /// </summary>
    public JsonObject Comment(Dictionary<string, object?> row)
    {
        var id = S(row, "id");
        var feedback = Feedback(id);
        // The two feedback nodes already belong to another object, and adding them here without
        // DeepClone would throw InvalidOperationException.
        return new JsonObject
        {
            ["__typename"] = "Comment",
            ["id"] = id,
            ["author"] = Owner(S(row, "author_id")),
            ["body"] = new JsonObject { ["text"] = S(row, "text"), ["ranges"] = new JsonArray() },
            ["text"] = S(row, "text"),
            ["timestamp"] = L(row, "created_ms") / 1000,
            ["created_time"] = L(row, "created_ms") / 1000,
            ["reaction_count"] = feedback["reaction_count"]!.DeepClone(),
            ["top_reactions"] = feedback["top_reactions"]!.DeepClone(),
            ["feedback_id"] = S(row, "feedback_id"),
        };
    }

    public JsonObject CommentById(string commentId) =>
        Comment(Row("SELECT * FROM comments WHERE id = $id", ("$id", commentId)) ?? throw new NotFoundException($"no comment {commentId}"));

    /// <summary>Comments oldest first, a page after the cursor.</summary>
    public JsonObject Comments(string feedbackId, int after, int first)
    {
        if (!FeedbackExists(feedbackId)) throw new NotFoundException($"no feedback {feedbackId}");
        // Asks for one row more than the page holds, only to learn whether another page follows.
        // With after 20 and first 10, 11 rows mean a page of 10, end cursor "30" and has_next_page
        // true; 10 rows or fewer mean this is the last page.
        var rows = Rows("SELECT * FROM comments WHERE feedback_id = $f ORDER BY sequence LIMIT $n OFFSET $o",
            ("$f", feedbackId), ("$n", first + 1), ("$o", after));
        var page = rows.Take(first).ToList();
        return new JsonObject
        {
            ["__typename"] = "Feedback",
            ["id"] = feedbackId,
            ["comments"] = new JsonObject
            {
                ["count"] = Feedback(feedbackId)["comment_count"]!.DeepClone(),
                ["edges"] = new JsonArray(page.Select(r => (JsonNode)new JsonObject { ["node"] = Comment(r) }).ToArray()),
                ["page_info"] = PageInfo(after + page.Count, rows.Count > first),
            },
        };
    }

    /// <summary>
    /// The cursor is the number of items up to the end of this page, written as text. Passed back
    /// as the next call's after, it continues with the item that follows.
    /// </summary>
    static JsonObject PageInfo(int endPosition, bool hasNext) => new()
    {
        ["end_cursor"] = endPosition.ToString(CultureInfo.InvariantCulture),
        ["has_next_page"] = hasNext,
    };

    public JsonObject Section(string sectionId, int after, int first)
    {
        var row = Row("SELECT * FROM sections WHERE id = $id", ("$id", sectionId)) ?? throw new NotFoundException($"no section {sectionId}");
        // Hidden media are removed before paging, so the count and the cursors refer to the list
        // the viewer sees. Creators, games and tiles are not filtered.
        var hidden = HiddenMedia();
        var items = Rows("SELECT item_type, item_id FROM section_items WHERE section_id = $s ORDER BY position", ("$s", sectionId))
            .Where(i => !(S(i, "item_type") == "MEDIA" && hidden.Contains(S(i, "item_id")))).ToList();
        return SectionOf(sectionId, S(row, "name"), S(row, "kind"), items.Select(i => (S(i, "item_type"), S(i, "item_id"))).ToList(), after, first);
    }

    /// <summary>
    /// Takes the full list but builds components only for the requested page, since each one costs
    /// several queries. With 25 items, after 20 and first 10, the page holds 5, the end cursor is
    /// "25" and has_next_page is false.
    /// </summary>
    public JsonObject SectionOf(string id, string name, string kind, IReadOnlyList<(string Type, string Id)> items, int after, int first)
    {
        var page = items.Skip(after).Take(first).ToList();
        return new JsonObject
        {
            ["__typename"] = "OstrelSection",
            ["id"] = id,
            ["name"] = name,
            ["section_type"] = kind,
            ["components"] = new JsonObject
            {
                ["count"] = items.Count,
                ["edges"] = new JsonArray(page.Select(p => (JsonNode)new JsonObject { ["node"] = Component(p.Type, p.Id) }).ToArray()),
                ["page_info"] = PageInfo(after + page.Count, after + page.Count < items.Count),
            },
        };
    }

    /// <summary>
    /// The item type selects which one field is added; an unknown type gives a component with only
    /// its id and type. An item whose media, creator or game is gone throws NotFoundException,
    /// which fails the whole section.
    /// </summary>
    JsonObject Component(string type, string id)
    {
        var component = new JsonObject { ["__typename"] = "OstrelComponent", ["id"] = id, ["component_type"] = type };
        switch (type)
        {
            case "MEDIA": component["media"] = Media(id); break;
            case "CREATOR": component["owner"] = Owner(id); break;
            case "GAME": component["game"] = Game(id); break;
            case "NAV_TILE":
                // A tile's item id is the id of the tab it opens, so the row must exist in tabs
                // and the same id is returned as target_tab_id.
                var tab = Row("SELECT * FROM tabs WHERE id = $id", ("$id", id))!;
                component["nav_tile"] = new JsonObject
                {
                    ["__typename"] = "OstrelNavTile",
                    ["id"] = id,
                    ["title"] = S(tab, "name"),
                    ["texture"] = S(tab, "texture"),
                    ["target_tab_id"] = id,
                };
                break;
        }
        return component;
    }

    /// <summary>
    /// Returned as a set because Section and SearchItems test each candidate against it.
    /// </summary>
    HashSet<string> HiddenMedia() =>
        Rows("SELECT media_id FROM story_states WHERE user_id = $v AND state = 'hidden'", ("$v", viewerId)).Select(r => S(r, "media_id")).ToHashSet();

    /// <summary>
    /// The argument limits the components within each section, not the tabs or sections, which are
    /// returned in full. That is why the page info of the sections says there is no next page,
    /// while each section carries its own cursor for loading more.
    /// </summary>
    public JsonObject Tabs(int first)
    {
        var tabs = new JsonArray();
        foreach (var tab in Rows("SELECT * FROM tabs ORDER BY position"))
        {
            var sections = Rows("SELECT id FROM sections WHERE tab_id = $t ORDER BY position", ("$t", S(tab, "id")));
            tabs.Add(new JsonObject
            {
                ["__typename"] = "OstrelTab",
                ["id"] = S(tab, "id"),
                ["name"] = S(tab, "name"),
                ["texture"] = S(tab, "texture"),
                ["sections"] = new JsonObject
                {
                    ["edges"] = new JsonArray(sections.Select(s => (JsonNode)new JsonObject { ["node"] = Section(S(s, "id"), 0, first) }).ToArray()),
                    ["page_info"] = PageInfo(sections.Count, false),
                },
            });
        }
        return new JsonObject { ["__typename"] = "OstrelTabs", ["tabs"] = tabs };
    }

    /// <summary>
    /// Leaves out sections that belong to no tab. They are grouped by tab id, not by the position
    /// of the tab as in Tabs.
    /// </summary>
    public IReadOnlyList<string> SectionIdsOfTabs() => Rows("SELECT id FROM sections WHERE tab_id IS NOT NULL ORDER BY tab_id, position").Select(r => S(r, "id")).ToList();
    public IReadOnlyList<string> SphericalStoryIds() => Rows("SELECT id FROM media WHERE is_spherical = 1 ORDER BY id").Select(r => S(r, "id")).ToList();
    public IReadOnlyList<string> CreatorIds() => Rows("SELECT id FROM users WHERE is_creator = 1 ORDER BY id").Select(r => S(r, "id")).ToList();
    public IReadOnlyList<string> GameIds() => Rows("SELECT id FROM games ORDER BY id").Select(r => S(r, "id")).ToList();

    /// <summary>
    /// Null means the media does not exist; a row whose column is NULL gives an empty string.
    /// FeedbackOf follows the same rule.
    /// </summary>
    public string? OwnerOf(string mediaId) => Row("SELECT owner_id FROM media WHERE id = $id", ("$id", mediaId)) is { } r ? S(r, "owner_id") : null;
    public string? FeedbackOf(string mediaId) => Row("SELECT feedback_id FROM media WHERE id = $id", ("$id", mediaId)) is { } r ? S(r, "feedback_id") : null;

    public IReadOnlyList<(string Type, string Id)> SearchItems(string query)
    {
        // Makes the wildcards in the query literal, so 50%_a becomes %50\%\_a%. The backslash must
        // be replaced first, or the ones added for % and _ would be doubled. An empty query
        // becomes %%, which matches any title or name that is not NULL.
        var pattern = "%" + query.Replace("\\", "\\\\").Replace("%", "\\%").Replace("_", "\\_") + "%";
        var hidden = HiddenMedia();
        var media = Rows("SELECT id FROM media WHERE title LIKE $p ESCAPE '\\' ORDER BY id", ("$p", pattern))
            .Select(r => S(r, "id")).Where(id => !hidden.Contains(id)).Select(id => ("MEDIA", id));
        var people = Rows("SELECT id FROM users WHERE is_creator = 1 AND name LIKE $p ESCAPE '\\' ORDER BY id", ("$p", pattern))
            .Select(r => ("CREATOR", S(r, "id")));
        var games = Rows("SELECT id FROM games WHERE name LIKE $p ESCAPE '\\' ORDER BY id", ("$p", pattern)).Select(r => ("GAME", S(r, "id")));
        // Creators come first, then games, then media, each ordered by id. The pairs have the form
        // SectionOf takes, so a result list can be paged like a stored section.
        return people.Concat(games).Concat(media).ToList();
    }

    /// <summary>
    /// An unknown media id gives an empty array and no error; PhotoTags does the same.
    /// </summary>
    public JsonArray SpatialReactions(string mediaId) => new(
        Rows("SELECT * FROM spatial_reactions WHERE media_id = $m ORDER BY time_ms", ("$m", mediaId))
            .Select(r => (JsonNode)new JsonObject
            {
                // The casts below unbox, so yaw and pitch must come back as REAL values; a NULL or
                // an integer would throw. The same holds for x and y in PhotoTags.
                ["__typename"] = "SpatialReaction",
                ["time_ms"] = L(r, "time_ms"),
                ["yaw"] = (double)r["yaw"]!,
                ["pitch"] = (double)r["pitch"]!,
                ["reaction_type"] = S(r, "reaction_type"),
            }).ToArray());

    public JsonArray PhotoTags(string mediaId) => new(
        Rows("SELECT * FROM photo_tags WHERE media_id = $m", ("$m", mediaId))
            .Select(r => (JsonNode)new JsonObject
            {
                // Owner runs for each tag and throws if the tagged user does not exist, which
                // fails the whole list.
                ["__typename"] = "PhotoTag",
                ["x"] = (double)r["x"]!,
                ["y"] = (double)r["y"]!,
                ["tagged_user"] = Owner(S(r, "user_id")),
            }).ToArray());

    public JsonObject Avatar(string userId)
    {
        var row = Row("SELECT avatar_json FROM users WHERE id = $id", ("$id", userId)) ?? throw new NotFoundException($"no user {userId}");
        // The stored text is parsed so that it is embedded as JSON and not as a quoted string. A
        // NULL column leaves the description null and has_avatar false, while malformed text makes
        // Parse throw.
        var description = row["avatar_json"] is string json ? JsonNode.Parse(json) : null;
        return new JsonObject
        {
            ["__typename"] = "UserAvatar",
            ["id"] = userId,
            ["has_avatar"] = description is not null,
            ["avatar_description"] = description,
        };
    }

    public JsonObject ViewerProfile()
    {
        var row = Row("SELECT * FROM users WHERE id = $id", ("$id", viewerId)) ?? throw new NotFoundException($"no user {viewerId}");
        var cover = row["cover_media_id"] as string;
        JsonObject? coverPhoto = null;
        // The check turns a cover id whose media is gone into a null cover photo; calling Media
        // directly would throw and fail the whole profile.
        if (cover is not null && MediaExists(cover))
        {
            // Builds the complete media object to reuse its encodings, then clones the two fields
            // needed, since their nodes stay attached to that object.
            var media = Media(cover);
            coverPhoto = new JsonObject
            {
                ["photo"] = new JsonObject
                {
                    ["__typename"] = "Photo",
                    ["id"] = cover,
                    ["is_spherical"] = media["is_spherical"]!.DeepClone(),
                    ["photo_encodings"] = media["photo_encodings"]!.DeepClone(),
                },
            };
        }
        // Reuses Owner so that the name and pictures match what other responses show for this
        // user; the nodes are cloned for the same reason as above.
        var actor = Owner(viewerId);
        return new JsonObject
        {
            ["__typename"] = "Viewer",
            ["account_user"] = new JsonObject { ["__typename"] = "User", ["id"] = viewerId, ["cover_photo"] = coverPhoto },
            ["actor"] = new JsonObject
            {
                ["__typename"] = "User",
                ["id"] = viewerId,
                ["is_viewer_friend"] = false,
                ["name"] = actor["name"]!.DeepClone(),
                ["profile_picture"] = actor["profile_picture"]!.DeepClone(),
                ["profile_picture_large"] = actor["profile_picture_large"]!.DeepClone(),
            },
            ["is_cvn_employee"] = L(row, "is_employee") == 1,
        };
    }
}
