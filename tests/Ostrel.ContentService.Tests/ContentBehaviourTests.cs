/*
 * Checks what the content queries return for the seeded data: paging, per-user state, missing
 * nodes, search and photo layouts. The tests send an operation's doc id and JSON variables through
 * the shared service fixture and walk the JSON that comes back. The tests that change nothing can
 * run in any order, but the reaction and hidden-story test writes to the service's data, so it
 * puts the hidden story back at its end. Two tokens, one for the viewer and one for the employee,
 * tell per-user state from shared state.
 */
using System.Text.Json.Nodes;
using Ostrel.ServiceContract;

namespace Ostrel.ContentService.Tests;

/// <summary>
/// xUnit does not run the classes of one collection in parallel, so tests that change the service's
/// state do not overlap with tests in the other classes of this collection.
/// </summary>
[Collection(ServiceCollection.Name)]
public sealed class ContentBehaviourTests(ServiceFixture service)
{
    [Fact]
    public async Task Comment_pages_follow_each_other_without_gaps_or_repeats()
    {
        var ids = new List<string>();
        // Null on the first round only: the first request goes out without "after" and so starts
        // at the beginning.
        string? cursor = null;
        var pages = 0;
        while (true)
        {
            var variables = new JsonObject { ["feedback_id"] = SeedIds.ManyCommentsFeedbackId };
            if (cursor is not null) variables["after"] = cursor;
            var node = await service.DataAsync(service.ViewerAppToken, ServiceDocIds.CommentsQuery, variables);
            var comments = node["comments"]!;
            ids.AddRange(comments["edges"]!.AsArray().Select(e => e!["node"]!["id"]!.GetValue<string>()));
            pages++;
            // The loop leaves before reading end_cursor, so the last page need not carry a usable
            // one.
            if (!comments["page_info"]!["has_next_page"]!.GetValue<bool>()) break;
            cursor = comments["page_info"]!["end_cursor"]!.GetValue<string>();
        }
        // With a single page the cursor would never be used and the checks below would prove
        // nothing about paging.
        Assert.True(pages > 1);
        Assert.Equal(ids.Count, ids.Distinct().Count());
        Assert.True(ids.Count >= 25);
        // Ids must arrive in ordinal order across page borders too, so a page that came back out
        // of place fails here even if it repeats nothing.
        Assert.Equal(ids.Order(StringComparer.Ordinal), ids);
    }

    [Fact]
    public async Task Tabs_hold_three_tabs_whose_sections_page_through_their_components()
    {
        // "first" limits the components in a section, not the tabs: with 2 asked for, the answer
        // still holds 3 tabs.
        var tabs = (await service.DataAsync(service.ViewerAppToken, ServiceDocIds.OstrelTabsQuery, new JsonObject { ["first"] = 2 }))["tabs"]!.AsArray();
        Assert.Equal(3, tabs.Count);
        var section = tabs[0]!["sections"]!["edges"]![0]!["node"]!;
        var first = section["components"]!;
        Assert.Equal(2, first["edges"]!.AsArray().Count);
        Assert.True(first["page_info"]!["has_next_page"]!.GetValue<bool>());
        // The rest of a section comes from a different query, which must accept the end cursor
        // that the tabs query gave out.
        var next = await service.DataAsync(service.ViewerAppToken, ServiceDocIds.OstrelSectionComponentsQuery, new JsonObject
        {
            ["section_id"] = section["id"]!.GetValue<string>(),
            ["after"] = first["page_info"]!["end_cursor"]!.GetValue<string>(),
            ["first"] = 2,
        });
        var firstIds = first["edges"]!.AsArray().Select(e => e!["node"]!["id"]!.GetValue<string>());
        var nextIds = next["components"]!["edges"]!.AsArray().Select(e => e!["node"]!["id"]!.GetValue<string>()).ToList();
        // Without this check an empty second page would pass the overlap check below.
        Assert.NotEmpty(nextIds);
        Assert.Empty(firstIds.Intersect(nextIds));
    }

    [Fact]
    public async Task A_reaction_and_a_hidden_story_are_the_viewers_own()
    {
        var feedback = SeedIds.ManyCommentsFeedbackId;
        // The reaction is set by feedback id but read back through the media node, so the two seed
        // ids used here must belong to the same item.
        await service.DataAsync(service.ViewerAppToken, ServiceDocIds.FeedbackReactMutation,
            new JsonObject { ["input"] = new JsonObject { ["feedback_id"] = feedback, ["reaction_type"] = "LOVE" } });
        async Task<JsonNode> MediaAs(string token) =>
            await service.DataAsync(token, ServiceDocIds.MediaNodeQuery, new JsonObject { ["media_id"] = SeedIds.ManyCommentsMediaId });
        Assert.Equal("LOVE", (await MediaAs(service.ViewerAppToken))["feedback"]!["viewer_reaction"]!.GetValue<string>());
        // GetValue needs a real string, so the employee's viewer_reaction must be present and not
        // null even though it is not LOVE.
        Assert.NotEqual("LOVE", (await MediaAs(service.EmployeeAppToken))["feedback"]!["viewer_reaction"]!.GetValue<string>());

        await service.DataAsync(service.ViewerAppToken, ServiceDocIds.HideStoryMutation,
            new JsonObject { ["input"] = new JsonObject { ["media_id"] = "500000000000002" } });
        // Asks for 50 components at once so that the story can be looked for in one page, without
        // following cursors.
        async Task<IEnumerable<string>> Featured(string token) =>
            (await service.DataAsync(token, ServiceDocIds.OstrelSectionComponentsQuery, new JsonObject { ["section_id"] = "800000000000001", ["first"] = 50 }))
            ["components"]!["edges"]!.AsArray().Select(e => e!["node"]!["id"]!.GetValue<string>());
        Assert.DoesNotContain("500000000000002", await Featured(service.ViewerAppToken));
        // Seeing the story as the employee shows that it was hidden for the viewer, not removed
        // from the section.
        Assert.Contains("500000000000002", await Featured(service.EmployeeAppToken));
        // Both tests the way back and restores the viewer's data, which later tests share.
        await service.DataAsync(service.ViewerAppToken, ServiceDocIds.UnhideStoryMutation,
            new JsonObject { ["input"] = new JsonObject { ["media_id"] = "500000000000002" } });
        Assert.Contains("500000000000002", await Featured(service.ViewerAppToken));
    }

    [Theory]
    [InlineData(ServiceDocIds.MediaNodeQuery, "media_id")]
    [InlineData(ServiceDocIds.CommentsQuery, "feedback_id")]
    [InlineData(ServiceDocIds.OstrelSectionComponentsQuery, "section_id")]
    public async Task A_node_that_does_not_exist_is_an_error_record(ulong docId, string variable)
    {
        var (status, body) = await service.GraphQLAsync(service.ViewerAppToken, docId, new JsonObject { [variable] = "123456789" });
        // A missing node is reported inside the body; the HTTP status stays 200.
        Assert.Equal(200, status);
        // Assert.StartsWith takes the expected prefix first, so the message text before its first
        // colon must be a prefix of the name registered for this doc id.
        Assert.StartsWith(body["errors"]![0]!["message"]!.GetValue<string>().Split(':')[0], ServiceDocIds.ByName.Single(p => p.Value == docId).Key);
        Assert.Null(body["data"]);
    }

    [Fact]
    public async Task Search_treats_like_wildcards_as_text()
    {
        // As a LIKE wildcard, % would match any text and return components; taken as plain text it
        // matches nothing in the seed.
        var any = await service.DataAsync(service.ViewerAppToken, ServiceDocIds.OstrelSearchQuery, new JsonObject { ["query"] = "%" });
        Assert.Empty(any["components"]!["edges"]!.AsArray());
        // A search that does find something shows that the empty result above is not just a search
        // that never matches.
        var found = await service.DataAsync(service.ViewerAppToken, ServiceDocIds.OstrelSearchQuery, new JsonObject { ["query"] = "Ferry" });
        Assert.Contains(found["components"]!["edges"]!.AsArray(), e => e!["node"]!["id"]!.GetValue<string>() == "500000000000010");
    }

    [Fact]
    public async Task Every_photo_layout_the_player_handles_is_seeded()
    {
        async Task<JsonNode> Media(string id) => await service.DataAsync(service.ViewerAppToken, ServiceDocIds.MediaNodeQuery, new JsonObject { ["media_id"] = id });
        // Single throws when there is no cubestrip encoding or more than one, so this also checks
        // that there is exactly one.
        var strip = (await Media("500000000000002"))["photo_encodings"]!.AsArray().Single(e => e!["projection_type"]!.GetValue<string>() == "cubestrip")!;
        Assert.Equal(1024, strip["width"]!.GetValue<int>());
        // The strip is one face wide and stacks its faces downwards, each 1024 by 1024 pixels.
        Assert.Equal(1024 * CubeStripFaces.Count, strip["height"]!.GetValue<int>());

        var tiled = (await Media("500000000000003"))["photo_encodings"]!.AsArray().Single(e => e!["projection_type"]!.GetValue<string>() == "tiled_cubemap")!;
        var tiles = tiled["tiles"]!.AsArray();
        Assert.Equal(6, tiles.Count(t => t!["level"]!.GetValue<int>() == 0));
        // Both sides are sorted, so tile order does not matter; with the count of 6 above, a
        // missing or doubled face at level 0 fails.
        Assert.Equal(CubeStripFaces.Order.Order(), tiles.Where(t => t!["level"]!.GetValue<int>() == 0).Select(t => t!["face"]!.GetValue<string>()).Order());
        Assert.NotNull(tiled["spherical_metadata"]);

        var flat = await Media("500000000000004");
        Assert.False(flat["is_spherical"]!.GetValue<bool>());
        Assert.NotNull(flat["twod_image"]!["uri"]);

        var live = await Media(SeedIds.LiveVideoId);
        Assert.Equal("LIVE", live["broadcast_status"]!.GetValue<string>());
        Assert.EndsWith("/manifest.mpd", live["dash_playable_url"]!.GetValue<string>());
    }
}
