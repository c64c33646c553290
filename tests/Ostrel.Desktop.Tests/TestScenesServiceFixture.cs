namespace Ostrel.Desktop.Tests;

using System.Text.Json;
using System.Text.Json.Nodes;
using Ostrel.ContentService;
using Ostrel.Platform.Http;
using Ostrel.ServiceContract;

/// <summary>The content service on a loopback port of this process, over a minimal seed, for the test scenes that talk to it.</summary>
public sealed class TestScenesServiceFixture : IAsyncLifetime
{
    private readonly string dataDir = Directory.CreateTempSubdirectory("ostrel-testscenes-service-").FullName;
    private InProcessService? service;

    public InProcessService Service => service ?? throw new InvalidOperationException("the service did not start");

    public string AccountFile(string name) => Path.Combine(Service.DataDir, ServicePaths.PhoneAccountsFolder, name);

    /// <summary>The app's options to reach the service, signed in on the phone as the seeded viewer.</summary>
    public string[] AppArguments() =>
        ["--service", Service.BaseUri.AbsoluteUri.TrimEnd('/'), "--service-ca", Service.CertificateAuthorityFile,
         "--phone-account", AccountFile(SeedIds.ViewerPhoneAccountFile)];

    /// <summary>The app's own token for a seeded phone account, exchanged directly.</summary>
    public string AppToken(string accountFile)
    {
        PhoneAccount account = JsonSerializer.Deserialize<PhoneAccount>(File.ReadAllText(AccountFile(accountFile)))!;
        using var client = new HttpClient(ServiceHttp.CreateSocketHandler(Service.CertificateAuthorityFile)) { BaseAddress = Service.BaseUri };
        string body = client.GetStringAsync(ServicePaths.SessionExchange + "?generate_machine_id=true&new_app_id=" + ServiceApp.AppId
            + "&access_token=" + Uri.EscapeDataString(account.AccessToken) + "&format=json").GetAwaiter().GetResult();
        return JsonNode.Parse(body)!["access_token"]!.GetValue<string>();
    }

    public async Task InitializeAsync() => service = await InProcessService.StartAsync(dataDir);

    public async Task DisposeAsync()
    {
        if (service is not null)
        {
            await service.DisposeAsync();
        }
        try
        {
            Directory.Delete(dataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
