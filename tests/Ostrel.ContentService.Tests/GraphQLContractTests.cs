/*
 * Pins down the GraphQL endpoint's contract: which tokens may run which operations, and the status
 * and body shape of answers and refusals. Most theories run once for each name in OperationCases,
 * taking the doc id from ServiceDocIds and the variables from the case. Refusals come in two
 * shapes, an OAuth error with status 401 and an errors list without data, and each has its own
 * assert helper. The last tests change the service through control calls, using a fresh token or a
 * single-use fault so that later tests are not affected.
 */
using System.Net;
using System.Text.Json.Nodes;
using Ostrel.ServiceContract;

namespace Ostrel.ContentService.Tests;

[Collection(ServiceCollection.Name)]
public sealed class GraphQLContractTests(ServiceFixture service)
{
    /// <summary>
    /// Used for a token of the wrong kind as well as for an unknown or missing one: the service
    /// answers them alike.
    /// </summary>
    static void AssertOAuthError(int status, JsonNode body)
    {
        Assert.Equal(401, status);
        Assert.Equal(ServiceErrorCodes.ExpiredSession, body["error"]!["code"]!.GetValue<int>());
        Assert.False(string.IsNullOrEmpty(body["error"]!["message"]!.GetValue<string>()));
    }

    static void AssertErrors(int expectedStatus, int status, JsonNode body)
    {
        Assert.Equal(expectedStatus, status);
        var first = body["errors"]!.AsArray()[0]!;
        Assert.False(string.IsNullOrEmpty(first["message"]!.GetValue<string>()));
        // The indexer gives null both when "data" is absent and when it is JSON null, so either
        // form passes.
        Assert.Null(body["data"]);
    }

    /// <summary>
    /// Cuts a body to 400 characters so that a failure message stays readable.
    /// </summary>
    static string Short(JsonNode body)
    {
        var text = body.ToJsonString();
        return text.Length > 400 ? text[..400] : text;
    }

    /// <summary>
    /// Compares the sorted names both ways: an operation without a case fails here instead of going
    /// untested, and so does a case for an operation that is not run over HTTP.
    /// </summary>
    [Fact]
    public void Every_operation_over_http_has_a_valid_case() =>
        Assert.Equal(OperationCases.RunOverHttp.Order(), OperationCases.Valid.Keys.Order());

    [Theory]
    [MemberData(nameof(OperationCases.Names), MemberType = typeof(OperationCases))]
    public async Task Valid_request_answers_one_root_with_data(string name)
    {
        var (status, body) = await service.GraphQLAsync(service.EmployeeAppToken, ServiceDocIds.ByName[name], OperationCases.VariablesOf(name));
        Assert.True(status == 200, Short(body));
        var data = body["data"]!.AsObject();
        // Assert.Single fails unless data has exactly one property, and returns that property for
        // the checks below.
        var root = Assert.Single(data);
        Assert.Equal(OperationCases.Valid[name].Root, root.Key);
        // An empty object, an array or null as the root counts as a failure, so the case's
        // variables must point at data that exists in the seed.
        Assert.True(root.Value is JsonObject { Count: > 0 }, Short(body));
        Assert.Null(body["errors"]);
    }

    [Theory]
    [MemberData(nameof(OperationCases.Names), MemberType = typeof(OperationCases))]
    public async Task Phone_token_runs_only_the_viewer_profile(string name)
    {
        // AccessToken is the phone token, as opposed to the app token used in the test above.
        var (status, body) = await service.GraphQLAsync(service.Viewer.AccessToken, ServiceDocIds.ByName[name], OperationCases.VariablesOf(name));
        if (name == "ViewerProfileQuery") Assert.Equal(200, status);
        else AssertOAuthError(status, body);
    }

    [Theory]
    [MemberData(nameof(OperationCases.Names), MemberType = typeof(OperationCases))]
    public async Task Unknown_or_missing_token_is_an_expired_session(string name)
    {
        var (status, body) = await service.GraphQLAsync("unknown-token", ServiceDocIds.ByName[name], OperationCases.VariablesOf(name));
        AssertOAuthError(status, body);
        (status, body) = await service.GraphQLAsync(null, ServiceDocIds.ByName[name], OperationCases.VariablesOf(name));
        AssertOAuthError(status, body);
    }

    [Theory]
    [MemberData(nameof(OperationCases.Names), MemberType = typeof(OperationCases))]
    public async Task Malformed_or_mistyped_variables_are_refused(string name)
    {
        var docId = ServiceDocIds.ByName[name].ToString();
        // An array in place of an object, JSON that is cut off, and text that is not JSON. They go
        // through the raw call because they cannot be passed as a JSON object.
        foreach (var text in new[] { "[1]", "{\"a\":", "not json" })
        {
            var (status, body) = await service.GraphQLRawAsync(service.EmployeeAppToken, docId, text);
            AssertErrors(400, status, body);
        }
        var valid = OperationCases.VariablesOf(name).AsObject();
        // An operation without variables has nothing to mistype, so its run ends here.
        if (valid.Count == 0) return;
        var mistyped = new JsonObject();
        // Keeps each variable's name and swaps its value for an object with an unrelated field, so
        // the refusal is about the value and not about an unknown or missing name.
        foreach (var (key, _) in valid) mistyped[key] = new JsonObject { ["bad"] = true };
        var (s, b) = await service.GraphQLAsync(service.EmployeeAppToken, ServiceDocIds.ByName[name], mistyped);
        AssertErrors(400, s, b);
    }

    /// <summary>
    /// Each row holds a label for the failure message, the form without its token, and the expected
    /// status. The last two rows mark the nesting limit from both sides: depth 33 is refused and
    /// depth 32 is answered.
    /// </summary>
    public static TheoryData<string, string, string> BadForms => new()
    {
        { "unknown doc_id", "doc_id=42&variables=%7B%7D", "400" },
        { "doc_id not a number", "doc_id=abc&variables=%7B%7D", "400" },
        { "doc_id missing", "variables=%7B%7D", "400" },
        { "doc_id twice", $"doc_id={ServiceDocIds.OstrelTabsQuery}&doc_id={ServiceDocIds.OstrelTabsQuery}", "400" },
        { "subscription over http", $"doc_id={ServiceDocIds.LiveCommentSubscription}&variables=%7B%7D", "400" },
        { "variables deeper than 32", $"doc_id={ServiceDocIds.OstrelTabsQuery}&variables=" + Uri.EscapeDataString(Nest(33)), "400" },
        { "variables of depth 32", $"doc_id={ServiceDocIds.OstrelTabsQuery}&variables=" + Uri.EscapeDataString(Nest(32)), "200" },
    };

    /// <summary>
    /// The outer object counts as one level and the arrays make up the rest, so Nest(3) gives
    /// {"a":[[]]}. The depth must be at least 2, since with 1 there is no value after the colon.
    /// </summary>
    static string Nest(int depth) => "{\"a\":" + new string('[', depth - 1) + new string(']', depth - 1) + "}";

    [Theory]
    [MemberData(nameof(BadForms))]
    public async Task Bad_forms_are_refused_with_errors(string why, string form, string expected)
    {
        // The form is written out as text so that a row can repeat doc_id or leave it out.
        var content = new StringContent($"access_token={service.EmployeeAppToken}&{form}", System.Text.Encoding.UTF8, "application/x-www-form-urlencoded");
        var response = await service.Client.PostAsync(ServicePaths.GraphQL, content);
        var body = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
        Assert.True(int.Parse(expected) == (int)response.StatusCode, $"{why}: {Short(body)}");
        if (expected == "400") AssertErrors(400, (int)response.StatusCode, body);
    }

    [Fact]
    public async Task Bodies_over_64_KiB_are_too_large()
    {
        // The padding alone is 66,560 bytes, already over the limit of 65,536, whatever the length
        // of the token and the doc id.
        var padding = new string('a', 65 * 1024);
        var content = new StringContent($"access_token={service.EmployeeAppToken}&doc_id={ServiceDocIds.OstrelTabsQuery}&pad={padding}",
            System.Text.Encoding.UTF8, "application/x-www-form-urlencoded");
        var response = await service.Client.PostAsync(ServicePaths.GraphQL, content);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
    }

    [Fact]
    public async Task An_expired_token_ends_the_session_while_others_go_on()
    {
        // Expires a token made just for this test, because the fixture's employee token is shared
        // with other tests.
        var fresh = await ExchangeAsync(service.Employee.AccessToken);
        // Shows that the token works first, so the refusal further down can only come from
        // expiring it.
        await service.DataAsync(fresh, ServiceDocIds.OstrelTabsQuery, null);
        var expire = await service.ControlAsync("/expire-token", new JsonObject { ["token"] = fresh });
        Assert.Equal(HttpStatusCode.OK, expire.StatusCode);
        var (status, body) = await service.GraphQLAsync(fresh, ServiceDocIds.OstrelTabsQuery, null);
        AssertOAuthError(status, body);
        // The same employee's other token must still work: expiry applies to one token, not to the
        // user.
        await service.DataAsync(service.EmployeeAppToken, ServiceDocIds.OstrelTabsQuery, null);
    }

    [Fact]
    public async Task An_injected_fault_answers_500_with_errors_once()
    {
        // With a count of 1 the fault is used up by the next request to this path, so no other
        // call to it may come between here and that request.
        await service.ControlAsync("/fail", new JsonObject { ["path"] = ServicePaths.MobileConfig, ["count"] = 1 });
        var failed = await service.Client.SendAsync(service.OAuth(HttpMethod.Post, ServicePaths.MobileConfig, service.EmployeeAppToken));
        Assert.Equal(HttpStatusCode.InternalServerError, failed.StatusCode);
        Assert.NotNull(JsonNode.Parse(await failed.Content.ReadAsStringAsync())!["errors"]);
        // The same request again succeeds, which shows that the fault is gone and leaves nothing
        // behind for later tests.
        var next = await service.Client.SendAsync(service.OAuth(HttpMethod.Post, ServicePaths.MobileConfig, service.EmployeeAppToken));
        Assert.Equal(HttpStatusCode.OK, next.StatusCode);
    }

    /// <summary>
    /// Trades a phone token for an app token through the session exchange. A reply without
    /// access_token throws here and fails the calling test.
    /// </summary>
    async Task<string> ExchangeAsync(string phoneToken)
    {
        var response = await service.Client.GetAsync($"{ServicePaths.SessionExchange}?new_app_id={ServiceApp.AppId}&access_token={phoneToken}");
        return JsonNode.Parse(await response.Content.ReadAsStringAsync())!["access_token"]!.GetValue<string>();
    }
}
