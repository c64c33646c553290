/*
 * Hosts the content service in process over a throwaway data folder and points the app's
 * process-wide HTTP, settings and session state at it. One fixture serves the whole test
 * collection: a test class calls Attach in its constructor, then signs in with a token from
 * AppToken, and calls Detach when disposed. The control methods post commands to the service's
 * test endpoints, for instance to expire a token or inject a fault.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Mvc.Testing;
using Ostrel.Engine;
using Ostrel.Platform;
using Ostrel.Platform.Http;
using Ostrel.Platform.Java;
using Ostrel.ServiceContract;

namespace Ostrel.Services.Tests;

/// <summary>
/// The content service in process over a minimal seed, with the app's HTTP set-up routed into it and the
/// phone app's account pointing at the seeded viewer.
/// </summary>
public sealed class ContentServiceFixture : IDisposable
{
    public static readonly Uri BaseUri = new("https://127.0.0.1");

    /// <summary>
    /// The random suffix gives each fixture its own folder, so parallel or repeated runs do not
    /// share data.
    /// </summary>
    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "ostrel-services-tests-" + Guid.NewGuid().ToString("N")[..8]);

    public WebApplicationFactory<Program> Factory { get; }

    public HttpClient Client { get; }

    public ServiceContract.PhoneAccount Viewer { get; }

    public ServiceContract.PhoneAccount Employee { get; }

    public ContentServiceFixture()
    {
        Factory = new WebApplicationFactory<Program>().WithWebHostBuilder(b =>
        {
            b.UseSetting("data-dir", DataDir);
            b.UseSetting("seed", "minimal");
            b.UseSetting("test-controls", "true");
        });
        // The factory starts the host on first use, which is here, so the account files below can
        // only be read after this line. Redirects are not followed, so a redirect answer reaches
        // the caller as it is.
        Client = Factory.CreateClient(new WebApplicationFactoryClientOptions { BaseAddress = BaseUri, AllowAutoRedirect = false });
        Viewer = ReadAccount(SeedIds.ViewerPhoneAccountFile);
        Employee = ReadAccount(SeedIds.EmployeePhoneAccountFile);
    }

    public string AccountFile(string name) => Path.Combine(DataDir, ServicePaths.PhoneAccountsFolder, name);

    /// <summary>Routes the app's requests into this service and resets the app's process-wide state.</summary>
    public void Attach(string? phoneAccountFile = null)
    {
        EngineRuntime.Reset(new ManualClock());
        // The reset comes first because it would wipe the address and account file assigned after
        // it.
        ServiceSettings.Reset();
        ServiceSettings.ServiceUri = BaseUri;
        ServiceSettings.PhoneAccountFile = phoneAccountFile ?? AccountFile(SeedIds.ViewerPhoneAccountFile);
        ServiceHttp.HandlerFactory = () => Factory.Server.CreateHandler();
        ServiceHttp.Reset();
        // The image downloaders send synchronously, which the in-process server only answers asynchronously.
        ReruVavuveRiv.ClientOverride = new HttpClient(new SynchronousSendHandler(Factory.Server.CreateHandler()));
        AndroidSide.Reset();
        PlayerPrefs.Reload();
        SandboxManager.Init();
        CvnAuthManager.Reset();
        // Leaves nobody signed in; a test that needs a session must set one after Attach.
        SessionManager.SessionInfo = SessionInfo.Empty;
    }

    /// <summary>
    /// Static because it touches only process-wide state, so test classes can call it without
    /// keeping the fixture.
    /// </summary>
    public static void Detach()
    {
        ReruVavuveRiv.ClientOverride = null;
        ServiceHttp.HandlerFactory = null;
        ServiceHttp.Reset();
        ServiceSettings.Reset();
        SessionManager.SessionInfo = SessionInfo.Empty;
    }

    /// <summary>An app token for a phone account, exchanged directly.</summary>
    public string AppToken(ServiceContract.PhoneAccount account)
    {
        // The token is escaped because it travels in the query string. An answer without an
        // access_token throws on the next line and fails the test there.
        HttpResponseMessage response = Client.GetAsync(ServicePaths.SessionExchange + "?new_app_id=" + ServiceApp.AppId
            + "&access_token=" + Uri.EscapeDataString(account.AccessToken) + "&format=json").GetAwaiter().GetResult();
        return JsonNode.Parse(response.Content.ReadAsStringAsync().GetAwaiter().GetResult())!["access_token"]!.GetValue<string>();
    }

    /// <summary>
    /// The status is not checked here; callers that depend on the command assert it themselves.
    /// </summary>
    public HttpResponseMessage Control(string path, JsonObject body) =>
        Client.PostAsync(ServicePaths.Control + path, new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json"))
            .GetAwaiter().GetResult();

    public JsonNode ControlJson(string path, JsonObject body) =>
        JsonNode.Parse(Control(path, body).Content.ReadAsStringAsync().GetAwaiter().GetResult())!;

    private ServiceContract.PhoneAccount ReadAccount(string file) =>
        JsonSerializer.Deserialize<ServiceContract.PhoneAccount>(File.ReadAllText(AccountFile(file)))!;

    /// <summary>
    /// Detaches first so that no static still routes into the host, and stops the host before
    /// deleting the folder it uses. A folder that cannot be deleted because of an I/O error is left
    /// in the temp directory and does not fail the run.
    /// </summary>
    public void Dispose()
    {
        Detach();
        Client.Dispose();
        Factory.Dispose();
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Answers a synchronous send by waiting for the asynchronous one.</summary>
internal sealed class SynchronousSendHandler(HttpMessageHandler inner) : DelegatingHandler(inner)
{
    protected override HttpResponseMessage Send(HttpRequestMessage request, CancellationToken cancellationToken) =>
        SendAsync(request, cancellationToken).GetAwaiter().GetResult();
}

/// <summary>
/// xUnit creates one fixture for the collection and does not run its classes in parallel with each
/// other, which is what lets them take turns replacing the same statics.
/// </summary>
[CollectionDefinition(Name)]
public sealed class ContentServiceCollection : ICollectionFixture<ContentServiceFixture>
{
    public const string Name = "content service";
}
