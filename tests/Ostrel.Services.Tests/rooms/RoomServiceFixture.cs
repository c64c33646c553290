/*
 * Runs one content service for the room tests and hands out clients that are already in its lobby.
 * InitializeAsync starts the service on a temporary data folder, reads the phone accounts found
 * there and exchanges their tokens for app tokens, which the tests pass to Connected. xUnit
 * creates the fixture once for the collection and shares it between the classes that carry the
 * collection's name. RoomPump drives the clients by calling their Service method in a loop on the
 * test's own thread.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Ostrel.ContentService;
using Ostrel.Engine;
using Ostrel.Platform.Http;
using Ostrel.Platform.Rooms;
using Ostrel.ServiceContract;

namespace Ostrel.Services.Tests.Rooms;

/// <summary>The content service on a real loopback port, with app tokens of the two seeded viewers.</summary>
public sealed class RoomServiceFixture : IAsyncLifetime
{
    public const string Version = "1.OstrelMainScene";

    /// <summary>
    /// The random suffix keeps test runs at the same time out of each other's data.
    /// </summary>
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "ostrel-rooms-tests-" + Guid.NewGuid().ToString("N")[..8]);

    public InProcessService Service { get; private set; } = null!;

    public string EmployeeToken { get; private set; } = "";

    public string ViewerToken { get; private set; } = "";

    /// <summary>
    /// Kept as read from the account file, before the exchange; EmployeeToken is what the exchange
    /// makes of it.
    /// </summary>
    public string EmployeePhoneToken { get; private set; } = "";

    public async Task InitializeAsync()
    {
        // Has to come first: the address, the certificate file and the account files used below
        // are there only once the service has started.
        Service = await InProcessService.StartAsync(dataDir);
        using var http = new HttpClient(ServiceHttp.CreateSocketHandler(Service.CertificateAuthorityFile)) { BaseAddress = Service.BaseUri };
        EmployeePhoneToken = ReadAccount(SeedIds.EmployeePhoneAccountFile).AccessToken;
        EmployeeToken = await ExchangeAsync(http, EmployeePhoneToken);
        ViewerToken = await ExchangeAsync(http, ReadAccount(SeedIds.ViewerPhoneAccountFile).AccessToken);
    }

    /// <summary>A client of the service; not connected yet.</summary>
    public RoomClient NewClient() => new() { CertificateAuthorityFile = Service.CertificateAuthorityFile };

    /// <summary>A client in the lobby, with its callbacks recorded.</summary>
    public (RoomClient Client, RoomRecorder Recorder) Connected(string token)
    {
        RoomClient client = NewClient();
        var recorder = new RoomRecorder();
        // Registered before Connect, so that a failure during connecting is recorded too.
        client.AddCallbackTarget(recorder);
        Assert.True(client.Connect(Service.BaseUri, token, Version));
        // A recorded failure ends the wait as well, so a refused connection fails on the next line
        // with its reasons instead of running into the time limit.
        RoomPump.Until(() => client.InLobby || recorder.ConnectFailures.Count > 0, client);
        Assert.True(client.InLobby, "not in the lobby: " + string.Join("; ", recorder.ConnectFailures));
        return (client, recorder);
    }

    /// <summary>
    /// The service is stopped before its folder is deleted. An IOException from the delete is
    /// ignored, so a file still in use does not fail the run.
    /// </summary>
    public async Task DisposeAsync()
    {
        await Service.DisposeAsync();
        try
        {
            Directory.Delete(dataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private PhoneAccount ReadAccount(string file) =>
        JsonSerializer.Deserialize<PhoneAccount>(File.ReadAllText(Path.Combine(dataDir, ServicePaths.PhoneAccountsFolder, file)))!;

    /// <summary>
    /// The token is escaped because it travels in the query string. GetStringAsync throws on an
    /// error status, so a failed exchange stops the fixture from starting.
    /// </summary>
    private static async Task<string> ExchangeAsync(HttpClient http, string phoneToken)
    {
        string body = await http.GetStringAsync(ServicePaths.SessionExchange + "?new_app_id=" + ServiceApp.AppId
            + "&access_token=" + Uri.EscapeDataString(phoneToken) + "&format=json");
        return JsonNode.Parse(body)!["access_token"]!.GetValue<string>();
    }
}

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, so they can share the
/// service and the static engine state.
/// </summary>
[CollectionDefinition(Name)]
public sealed class RoomServiceCollection : ICollectionFixture<RoomServiceFixture>
{
    public const string Name = "room service";
}

/// <summary>Runs the clients' per-frame service until a condition holds, for at most ten seconds.</summary>
public static class RoomPump
{
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    public static void Until(Func<bool> condition, params RoomClient[] clients) => Until(condition, null, clients);

    /// <summary>
    /// The condition is tested before the first round, so one that already holds returns without
    /// servicing anyone. The extra step runs after the clients have been serviced and sees what
    /// they just took in.
    /// </summary>
    public static void Until(Func<bool> condition, Action? eachFrame, params RoomClient[] clients)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > Limit) Assert.Fail("timed out waiting");
            foreach (RoomClient client in clients) client.Service();
            eachFrame?.Invoke();
            Thread.Sleep(2);
        }
    }

    /// <summary>Keeps servicing for a while (to see that something does not happen), bounded by a sentinel round trip.</summary>
    public static void Settle(RoomClient sentinel, RoomRecorder sentinelRecorder, params RoomClient[] clients)
    {
        // Counted first because a recorder may hold such events from an earlier call: with one
        // already there, the wait ends at two.
        int before = sentinelRecorder.Events.Count(e => e.Code == 199);
        sentinel.RaiseEvent(199, null, ServiceContract.Rooms.RoomReceivers.All, reliable: true);
        Until(() => sentinelRecorder.Events.Count(e => e.Code == 199) > before, [sentinel, .. clients]);
        // The loop ends as soon as the sentinel has its event back; one more round lets the other
        // clients take in what came meanwhile.
        foreach (RoomClient client in clients) client.Service();
    }
}
