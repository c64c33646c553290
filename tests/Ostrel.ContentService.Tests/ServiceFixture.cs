/*
 * Starts the service in process for a whole test collection and offers helpers to call it. The
 * constructor does the setup in a fixed order: configure the host, create the client, which starts
 * the service, read the phone accounts it wrote, then exchange their tokens for app tokens.
 * GraphQLAsync and DataAsync both end in GraphQLRawAsync, each adding more convenience or checks.
 * Tests share this one service and its data, so their changes are visible to one another.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Mvc.Testing;
using Microsoft.Extensions.DependencyInjection;
using Ostrel.ContentService.Mqtt;
using Ostrel.ServiceContract;

namespace Ostrel.ContentService.Tests;

/// <summary>One in-process service over a minimal seed in a temporary folder, shared by the tests of a collection.</summary>
public sealed class ServiceFixture : IAsyncLifetime
{
    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "ostrel-content-tests-" + Guid.NewGuid().ToString("N")[..8]);
    public WebApplicationFactory<Program> Factory { get; }
    public HttpClient Client { get; }
    public PhoneAccount Employee { get; }
    public PhoneAccount Viewer { get; }
    public string EmployeeAppToken { get; }
    public string ViewerAppToken { get; }

    public ServiceFixture()
    {
        // The settings lambda runs when the host is built, not here. The test-controls setting
        // goes with the control calls made through ControlAsync.
        Factory = new WebApplicationFactory<Program>().WithWebHostBuilder(b =>
        {
            b.UseSetting("data-dir", DataDir);
            b.UseSetting("seed", "minimal");
            b.UseSetting("test-controls", "true");
        });
        // Must come before the accounts are read, since creating the client starts the host.
        // Redirects are not followed, so tests see the redirect response itself.
        Client = Factory.CreateClient(new WebApplicationFactoryClientOptions { BaseAddress = new Uri("https://127.0.0.1"), AllowAutoRedirect = false });
        Employee = ReadAccount(SeedIds.EmployeePhoneAccountFile);
        Viewer = ReadAccount(SeedIds.ViewerPhoneAccountFile);
        EmployeeAppToken = Exchange(Employee.AccessToken);
        ViewerAppToken = Exchange(Viewer.AccessToken);
    }

    /// <summary>
    /// Resolves from the root provider, which suits singletons but not scoped services.
    /// </summary>
    public T Service<T>() where T : notnull => Factory.Services.GetRequiredService<T>();
    public MqttBroker Broker => Service<MqttBroker>();
    public CertificateAuthority Authority => Service<CertificateAuthority>();

    PhoneAccount ReadAccount(string file) =>
        JsonSerializer.Deserialize<PhoneAccount>(File.ReadAllText(Path.Combine(DataDir, ServicePaths.PhoneAccountsFolder, file)))!;

    /// <summary>
    /// Blocks because a constructor cannot await. If the answer has no access_token, the exception
    /// leaves the constructor and every test of the collection fails.
    /// </summary>
    string Exchange(string phoneToken)
    {
        var response = Client.GetAsync($"{ServicePaths.SessionExchange}?generate_machine_id=true&new_app_id={ServiceApp.AppId}&access_token={phoneToken}&format=json")
            .GetAwaiter().GetResult();
        var body = JsonNode.Parse(response.Content.ReadAsStringAsync().GetAwaiter().GetResult())!;
        return body["access_token"]!.GetValue<string>();
    }

    public async Task<(int Status, JsonNode Body)> GraphQLAsync(string? token, ulong docId, JsonNode? variables) =>
        await GraphQLRawAsync(token, docId.ToString(), variables?.ToJsonString() ?? "{}");

    /// <summary>
    /// Takes the id and variables as plain text, so a test can send malformed values. The answer
    /// must be JSON even for an error status, or parsing throws.
    /// </summary>
    public async Task<(int Status, JsonNode Body)> GraphQLRawAsync(string? token, string docId, string variables)
    {
        var form = new List<KeyValuePair<string, string>> { new("doc_id", docId), new("variables", variables) };
        // A null token leaves the field out entirely, which is a different request from one with
        // an empty token.
        if (token is not null) form.Insert(0, new("access_token", token));
        var response = await Client.PostAsync(ServicePaths.GraphQL, new FormUrlEncodedContent(form));
        return ((int)response.StatusCode, JsonNode.Parse(await response.Content.ReadAsStringAsync())!);
    }

    /// <summary>
    /// For calls expected to succeed: it demands status 200 and exactly one root under data, and
    /// returns that root's value without its name. An answer of {"data":{"story_save":{"id":"1"}}}
    /// gives {"id":"1"}. Otherwise the assertion shows the whole body.
    /// </summary>
    public async Task<JsonNode> DataAsync(string token, ulong docId, JsonNode? variables)
    {
        var (status, body) = await GraphQLAsync(token, docId, variables);
        Assert.True(status == 200 && body["data"] is JsonObject, $"status {status}: {body.ToJsonString()}");
        var data = body["data"]!.AsObject();
        Assert.Single(data);
        return data.First().Value!;
    }

    /// <summary>
    /// The path needs its leading slash, as in "/drop-mqtt". The status is not checked here; that
    /// is left to the caller.
    /// </summary>
    public async Task<HttpResponseMessage> ControlAsync(string path, JsonObject body) =>
        await Client.PostAsync(ServicePaths.Control + path, new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json"));

    /// <summary>
    /// Gives the header "OAuth" followed by the token. A request message can be sent only once, so
    /// build a new one for each call.
    /// </summary>
    public HttpRequestMessage OAuth(HttpMethod method, string path, string token)
    {
        var request = new HttpRequestMessage(method, path) { Content = new ByteArrayContent([]) };
        request.Headers.Authorization = new AuthenticationHeaderValue("OAuth", token);
        return request;
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        Client.Dispose();
        await Factory.DisposeAsync();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }
}

/// <summary>
/// Test classes join by putting this name in their Collection attribute; xUnit then creates one
/// fixture for them all. Inside this namespace the type takes precedence over the ServiceCollection
/// of Microsoft.Extensions.DependencyInjection, so that one needs its full name here.
/// </summary>
[CollectionDefinition(Name)]
public sealed class ServiceCollection : ICollectionFixture<ServiceFixture>
{
    public const string Name = "content service";
}
