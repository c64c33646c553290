/*
 * Exercises the session exchange endpoint, which takes a phone token with an app id and answers
 * with an app token. One test sends an accepted exchange by GET and by POST and uses each new
 * token in a profile query; the other sends requests that must be refused and reads the error
 * body. Both draw the client and the viewer's tokens from the fixture injected through the test
 * collection.
 */
using System.Net;
using System.Text.Json.Nodes;
using Ostrel.ServiceContract;

namespace Ostrel.ContentService.Tests;

[Collection(ServiceCollection.Name)]
public sealed class SessionExchangeTests(ServiceFixture service)
{
    [Fact]
    public async Task Phone_token_is_exchanged_for_an_app_token_of_the_same_user_by_get_and_post()
    {
        var get = await service.Client.GetAsync(
            $"{ServicePaths.SessionExchange}?generate_machine_id=true&new_app_id={ServiceApp.AppId}&access_token={service.Viewer.AccessToken}&format=json");
        var post = await service.Client.PostAsync(ServicePaths.SessionExchange, new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["new_app_id"] = ServiceApp.AppId,
            ["access_token"] = service.Viewer.AccessToken,
        }));
        foreach (var response in new[] { get, post })
        {
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            var body = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
            var token = body["access_token"]!.GetValue<string>();
            // A different string alone proves little, so the profile query below shows that the
            // service accepts the new token and ties it to the seeded viewer.
            Assert.NotEqual(service.Viewer.AccessToken, token);
            var profile = await service.DataAsync(token, ServiceDocIds.ViewerProfileQuery, null);
            Assert.Equal(SeedIds.ViewerId, profile["actor"]!["id"]!.GetValue<string>());
        }
    }


    [Theory]
    [InlineData("unknown", "new_app_id=" + ServiceApp.AppId + "&access_token=not-a-token", 401, 190)]
    [InlineData("app token given", "new_app_id=" + ServiceApp.AppId + "&access_token={app}", 401, 190)]
    [InlineData("no token", "new_app_id=" + ServiceApp.AppId, 400, 100)]
    [InlineData("other app", "new_app_id=1234&access_token={phone}", 400, 100)]
    [InlineData("token twice", "new_app_id=" + ServiceApp.AppId + "&access_token={phone}&access_token={phone}", 400, 100)]
    [InlineData("other format", "new_app_id=" + ServiceApp.AppId + "&access_token={phone}&format=xml", 400, 100)]
    public async Task Refused_exchanges_answer_an_error_code_and_message(string why, string query, int status, int code)
    {
        // Attribute arguments must be compile-time constants, while the tokens exist only at run
        // time, so the rows carry marks in braces that are swapped here. A row without marks
        // passes through unchanged.
        query = query.Replace("{phone}", service.Viewer.AccessToken).Replace("{app}", service.ViewerAppToken);
        var response = await service.Client.GetAsync($"{ServicePaths.SessionExchange}?{query}");
        // Compared by hand so that a failure prints the row's reason.
        Assert.True(status == (int)response.StatusCode, why);
        var body = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
        Assert.Equal(code, body["error_code"]!.GetValue<int>());
        Assert.False(string.IsNullOrEmpty(body["error_msg"]!.GetValue<string>()));
        Assert.Null(body["access_token"]);
    }
}
