/*
 * Checks how a raw GraphQL response becomes either an error or the JSON text of its one root node,
 * how that node is read into models, and how request variables are written out. Most cases work on
 * literal strings through GraphQLResult, GraphQLVariables or GraphQLNetworkManager, with nothing
 * sent. The last test goes through GraphQLService instead, so it changes the shared
 * ServiceSettings and has to reset them before and after.
 */
using Ostrel.UI.Components;
using System.Text.Json;

namespace Ostrel.Services.Tests;

public sealed class GraphQLResultTests
{
    /// <summary>
    /// What follows this prefix depends on the failure, so the rows end it with "*" and the theory
    /// compares just the start.
    /// </summary>
    private const string Parse = "Something goes wrong while parsing: ";

    /// <summary>
    /// Columns match the theory's parameters by position, and code 0 goes with rows that carry no
    /// usable error code. An "error" object wins over "data" beside it: the expired row reports
    /// type and code 190, not subcode 463, and gives no data. An empty "errors" list counts as no
    /// error, while duplicate keys, trailing text and a non-numeric code all end as parse errors.
    /// </summary>
    public static TheoryData<string?, string?, int, string?> Responses => new()
    {
        // response, error (a trailing "*" matches a prefix), error code, data string
        { "{\"data\":{\"node\":{\"id\":\"1\"}}}", null, 0, "{\"id\":\"1\"}" },
        { "{\"error\":{\"message\":\"expired\",\"type\":\"OAuthException\",\"code\":190,\"error_subcode\":463},\"data\":{\"node\":{}}}", "OAuthException", 190, null },
        { "{\"errors\":[{\"message\":\"no node 5\",\"code\":1675004}],\"data\":null}", "server side error: no node 5", 1675004, null },
        { "{\"errors\":[],\"data\":{\"node\":{\"id\":\"2\"}}}", null, 0, "{\"id\":\"2\"}" },
        { "{\"data\":{\"a\":{},\"b\":{}}}", "root node in response payload is not 1", 0, null },
        { "{\"data\":{}}", "root node in response payload is not 1", 0, null },
        { "{\"data\":{\"node\":null}}", "data string is null or empty", 0, null },
        { "{}", "no data nor error returns", 0, null },
        { "{\"data\":null}", "no data nor error returns", 0, null },
        { "", Parse + "*", 0, null },
        { null, Parse + "*", 0, null },
        { "<html><body>502 Bad Gateway</body></html>", Parse + "*", 0, null },
        { "[{\"data\":{}}]", Parse + "*", 0, null },
        { "null", Parse + "*", 0, null },
        { "{\"data\":{\"node\":{}}} {\"data\":{}}", Parse + "*", 0, null },
        { "{\"error\":{\"code\":\"soon\"}}", Parse + "*", 0, null },
        { "{\"data\":{\"node\":{}},\"data\":{\"x\":{}}}", Parse + "*", 0, null },
    };

    [Theory]
    [MemberData(nameof(Responses))]
    public void A_response_parses_into_its_error_or_its_single_root(string? response, string? error, int code, string? data)
    {
        // The constructor takes null and malformed text without throwing; the failure is read
        // afterwards from GetError.
        var result = new GraphQLResult(response);

        if (error == null)
        {
            Assert.True(result.HasResult());
            Assert.Null(result.GetError());
        }
        else if (error.EndsWith('*'))
        {
            Assert.StartsWith(error.TrimEnd('*'), result.GetError());
        }
        else
        {
            Assert.Equal(error, result.GetError());
        }
        // These checks run for all three branches, so an error row also proves that its data
        // string is null, and the raw response must come back unchanged even when it could not be
        // parsed.
        Assert.Equal(code, result.GetErrorCode());
        Assert.Equal(data, result.GetDataString());
        Assert.Equal(response, result.GetRawResponse());
    }

    [Fact]
    public void Models_read_missing_fields_as_null_unknown_statuses_as_unknown_and_wrong_types_as_no_model()
    {
        MediaFieldsModel media = new GraphQLResult("{\"data\":{\"node\":{\"__typename\":\"Video\",\"id\":\"9\",\"broadcast_status\":\"SOMETHING_NEW\"}}}")
            .GetModel<MediaFieldsModel>()!;
        Assert.Equal("9", media.Id);
        Assert.Null(media.Owner);
        Assert.Null(media.ThumbnailImage);
        Assert.Equal(VideoBroadcastStatus.__UnknownValue, media.BroadcastStatus);
        Assert.Null(MediaUtil.GetThumbnailUriForMedia(media));

        // A wrong type inside the node, or an array in place of it, loses the whole model: the
        // result is null, not a model with one field missing and not an exception.
        Assert.Null(new GraphQLResult("{\"data\":{\"node\":{\"id\":{\"nested\":1}}}}").GetModel<MediaFieldsModel>());
        Assert.Null(new GraphQLResult("{\"data\":{\"node\":[1]}}").GetModel<SectionModel>());
    }

    [Fact]
    public void A_model_clone_is_a_deep_copy()
    {
        SectionModel section = new GraphQLResult(
            "{\"data\":{\"node\":{\"id\":\"s\",\"components\":{\"edges\":[{\"node\":{\"id\":\"c\",\"media\":{\"__typename\":\"Video\",\"broadcast_status\":\"LIVE\"}}}]}}}}")
            .GetModel<SectionModel>()!;
        SectionModel copy = section.Clone();
        // The change is made several levels down in the copy. A clone that shared the edges, nodes
        // or media would turn the section's own status to VOD_READY as well.
        copy.Components!.Edges![0].Node!.Media!.BroadcastStatus = VideoBroadcastStatus.VOD_READY;
        Assert.Equal(VideoBroadcastStatus.LIVE, section.Components!.Edges![0].Node!.Media!.BroadcastStatus);
        Assert.True(MediaUtil.IsLive(section.Components.Edges[0].Node!.Media));
    }

    [Fact]
    public void Variables_send_enums_by_name_input_objects_as_maps_and_the_whole_text_percent_escaped()
    {
        // The id and the token both contain "&" and "=", which would split into extra form fields
        // if they were written unescaped.
        var mutation = new FeedbackReactMutation { Input = new FeedbackReactInput { FeedbackId = "6&x=1", ReactionType = FeedbackReactionType.LOVE } };
        var request = new GraphQLMutationRequest(mutation).OverrideAccessToken("tok+en&doc_id=1");

        string text = GraphQLNetworkManager.BuildRequestText(request);

        Assert.Equal("access_token=tok%2Ben%26doc_id%3D1&doc_id=3200000000000008&variables=", text[..text.IndexOf("&variables=", StringComparison.Ordinal)] + "&variables=");
        // 11 is the length of "&variables=", so the slice starts at the first character of the
        // escaped JSON.
        string variables = Uri.UnescapeDataString(text[(text.IndexOf("&variables=", StringComparison.Ordinal) + 11)..]);
        Assert.Equal("{\"input\":{\"feedback_id\":\"6\\u0026x=1\",\"reaction_type\":\"LOVE\"}}", variables);
        Assert.DoesNotContain('&', text[(text.IndexOf("&variables=", StringComparison.Ordinal) + 11)..]);
        using JsonDocument parsed = JsonDocument.Parse(variables);
        Assert.Equal("6&x=1", parsed.RootElement.GetProperty("input").GetProperty("feedback_id").GetString());
    }

    [Fact]
    public void Unset_variables_are_left_out_and_lists_and_nested_inputs_are_written_in_key_order()
    {
        // Width is set before Height here, yet "height" is written first: order comes from the key
        // names, in nested inputs too. A null After disappears instead of being sent as null.
        var query = new ViewerProfileQuery { ProfileSize = 64, TileLevels = [0, 1], TileInfoList = [new TileInfoInput { Width = 2, Height = 3 }] };
        var comments = new CommentsQuery { FeedbackId = "1", After = null, First = 5 };

        Assert.Equal("{\"profile_size\":64,\"tile_info_list\":[{\"height\":3,\"width\":2}],\"tile_levels\":[0,1]}", GraphQLVariables.ToJson(query.GetParams()));
        Assert.Equal("{\"feedback_id\":\"1\",\"first\":5}", GraphQLVariables.ToJson(comments.GetParams()));
    }

    [Fact]
    public void An_empty_answer_raises_for_a_query_and_is_a_parse_error_for_a_mutation()
    {
        Ostrel.Platform.ServiceSettings.Reset();
        // The test relies on nothing answering at this local port, so both calls end without
        // response text. Query turns that into an exception, while Mutate returns a result with
        // the same parse error as the empty and null rows above.
        Ostrel.Platform.ServiceSettings.ServiceUri = new Uri("http://127.0.0.1:9");
        try
        {
            var query = Assert.Throws<GraphQLEmptyResponseException>(() => GraphQLService.Instance.Query(new GraphQLQueryRequest(new OstrelTabsQuery())));
            Assert.Equal("empty or null json response", query.Message);
            Assert.StartsWith(Parse, GraphQLService.Instance.Mutate(new GraphQLMutationRequest(new HideStoryMutation())).GetError());
        }
        finally
        {
            Ostrel.Platform.ServiceSettings.Reset();
        }
    }
}
