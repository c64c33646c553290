/*
 * Exercises the exchange of a phone account's token for an app token. Some tests go through
 * CvnAuthManager to the attached content service, where Login starts the exchange and steps engine
 * frames until a callback has run. Others drive CvnAuthManagerImplAndroid directly, with
 * hand-written answers or for its request text. A test that signs in has to attach the shared
 * fixture first, because the account file given to Attach decides which phone token is exchanged.
 * Dispose detaches the fixture after every test.
 */
using System.Text.Json.Nodes;
using Ostrel.ServiceContract;

namespace Ostrel.Services.Tests;

[Collection(ContentServiceCollection.Name)]
public sealed class SignInExchangeTests(ContentServiceFixture service) : IDisposable
{
    public void Dispose() => ContentServiceFixture.Detach();

    /// <summary>
    /// Both callbacks raise the same counter, so Calls is 1 only when exactly one of them ran, and
    /// ran once. The fixture must be attached before the call.
    /// </summary>
    private static (string? Token, string? Error, int Calls) Login()
    {
        string? token = null;
        string? error = null;
        int calls = 0;
        CvnAuthManager.Instance.StartLogin(t => { token = t; calls++; }, e => { error = e; calls++; });
        TestEnvironment.Frames(() => calls > 0, "a sign-in callback");
        // One more frame: a second callback would arrive now.
        Ostrel.Engine.EngineRuntime.Step();
        return (token, error, calls);
    }

    [Fact]
    public void The_seeded_phone_token_is_exchanged_for_an_app_token_that_runs_content_queries()
    {
        service.Attach();

        (string? token, string? error, int calls) = Login();

        Assert.Null(error);
        Assert.Equal(1, calls);
        Assert.False(string.IsNullOrEmpty(token));
        // A different token shows that a new one was issued and the phone's own was not handed
        // back.
        Assert.NotEqual(service.Viewer.AccessToken, token);
        var request = new GraphQLQueryRequest(new OstrelTabsQuery { First = 2 }).OverrideAccessToken(token);
        Assert.True(GraphQLService.Instance.Query(request).HasResult());
    }

    [Fact]
    public void A_phone_token_the_service_does_not_know_fails_with_the_services_message()
    {
        string file = Path.Combine(service.DataDir, "unknown-account.json");
        // The token contains & and =, which separate fields in the exchange text, so it also has
        // to survive escaping to reach the service whole.
        File.WriteAllText(file, new JsonObject { ["access_token"] = "PHN-not-issued&x=1", ["user_id"] = SeedIds.ViewerId }.ToJsonString());
        service.Attach(file);

        (string? token, string? error, int calls) = Login();

        Assert.Null(token);
        Assert.Equal(1, calls);
        Assert.False(string.IsNullOrEmpty(error));
        // The fallback text is what an error without a message yields, so any other text has to
        // come from the answer itself.
        Assert.NotEqual(CvnAuthManagerImplAndroid.ERROR_WITHOUT_MESSAGE, error);
    }

    [Fact]
    public void No_phone_user_fails_at_once_and_a_second_start_while_one_is_in_flight_fails_without_stealing_the_first()
    {
        string file = Path.Combine(service.DataDir, "signed-out.json");
        File.WriteAllText(file, "{}");
        service.Attach(file);
        string? error = null;
        // No frame is stepped before the check below, so the failure has to be reported from
        // within StartLogin.
        CvnAuthManager.Instance.StartLogin(_ => { }, e => error = e);
        Assert.Equal(CvnAuthManagerImplAndroid.NO_PHONE_TOKEN, error);

        service.Attach();
        string? firstToken = null;
        string? secondError = null;
        string? secondToken = null;
        // A failure of the first sign-in ends the test, which catches a second start that cancels
        // or replaces it.
        CvnAuthManager.Instance.StartLogin(t => firstToken = t, e => Assert.Fail("first failed: " + e));
        CvnAuthManager.Instance.StartLogin(t => secondToken = t, e => secondError = e);
        // Checked before any frame runs: the refusal comes back during the second StartLogin call,
        // while the first is still waiting.
        Assert.Equal(CvnAuthManagerImplAndroid.ALREADY_IN_PROGRESS, secondError);
        TestEnvironment.Frames(() => firstToken != null, "the first sign-in");
        Assert.Null(secondToken);
    }

    /// <summary>
    /// Each row names either a token or a failure text. An empty access_token counts as a missing
    /// one, and an error_code without error_msg gives the fallback text. Valid JSON of another
    /// kind, such as an array or the literal null, fails in the same way as text that is not JSON.
    /// </summary>
    public static TheoryData<string?, string?, string?> Answers => new()
    {
        // answer, finished token, failure text
        { "{\"access_token\":\"APP-1\",\"uid\":\"7\"}", "APP-1", null },
        { "{\"error_code\":190,\"error_msg\":\"The token is unknown.\"}", null, "The token is unknown." },
        { "{\"error_code\":100}", null, CvnAuthManagerImplAndroid.ERROR_WITHOUT_MESSAGE },
        { "{}", null, CvnAuthManagerImplAndroid.NO_TOKEN_IN_RESPONSE },
        { "{\"access_token\":\"\"}", null, CvnAuthManagerImplAndroid.NO_TOKEN_IN_RESPONSE },
        { "", null, CvnAuthManagerImplAndroid.NO_RESPONSE },
        { null, null, CvnAuthManagerImplAndroid.NO_RESPONSE },
        { "[\"access_token\"]", null, CvnAuthManagerImplAndroid.NOT_AN_OBJECT },
        { "<html>502</html>", null, CvnAuthManagerImplAndroid.NOT_AN_OBJECT },
        { "null", null, CvnAuthManagerImplAndroid.NOT_AN_OBJECT },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Every_answer_reaches_exactly_one_callback(string? answer, string? token, string? failure)
    {
        service.Attach();
        var impl = new CvnAuthManagerImplAndroid();
        string? gotToken = null;
        string? gotError = null;
        int calls = 0;
        impl.StartLogin(t => { gotToken = t; calls++; }, e => { gotError = e; calls++; });
        // The answer arrives before the real request's: only the first answer counts.
        impl.ParseLoginResponse(answer);
        // These frames leave room for the real request's answer to come in; if it were passed on
        // as well, calls would be 2.
        for (int i = 0; i < 50; i++)
        {
            Ostrel.Engine.EngineRuntime.Step();
        }

        Assert.Equal(1, calls);
        Assert.Equal(token, gotToken);
        Assert.Equal(failure, gotError);
    }

    [Fact]
    public void The_phone_token_is_percent_escaped_in_the_exchange_text()
    {
        // Here + becomes %2B, & becomes %26, = becomes %3D and the space becomes %20. Unescaped,
        // the token would end at a+b and add a second new_app_id field.
        string text = CvnAuthManagerImplAndroid.BuildParams("a+b&new_app_id=9 ");
        Assert.Equal("generate_machine_id=true&new_app_id=" + ServiceApp.AppId + "&access_token=a%2Bb%26new_app_id%3D9%20&format=json", text);
    }
}
