/*
 * Hosts the content service inside the benchmark process and prepares a client that is already
 * signed in. StartAsync configures and starts the app, learns its address from a file the service
 * writes, and trades a seeded phone account's token for an app token. The benchmarks then use
 * Client and AppToken for HTTP, and Broker and Ca for MQTT. Whoever starts a harness owns it and
 * must dispose it, which stops the service and tries to delete its folder.
 */
using System.Security.Cryptography.X509Certificates;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Ostrel.ContentService;
using Ostrel.ContentService.Mqtt;
using Ostrel.ServiceContract;

namespace Ostrel.Benchmarks.Content;

/// <summary>The real service in this process: Kestrel on loopback TLS over a minimal seed in a temporary folder.</summary>
sealed class ContentServiceHarness : IAsyncDisposable
{
    public required WebApplication App { get; init; }
    public required string DataDir { get; init; }
    public required ServiceEndpoint Endpoint { get; init; }
    public required HttpClient Client { get; init; }
    public required string AppToken { get; init; }
    /// <summary>
    /// Resolved from the app's services on each read, so it is usable until the app is disposed.
    /// </summary>
    public X509Certificate2 Ca => App.Services.GetRequiredService<CertificateAuthority>().CaCertificate;
    public MqttBroker Broker => App.Services.GetRequiredService<MqttBroker>();

    public static async Task<ContentServiceHarness> StartAsync(string seed = "minimal")
    {
        var dir = Path.Combine(Path.GetTempPath(), "ostrel-bench-" + Guid.NewGuid().ToString("N")[..8]);
        // Port 0 lets the system choose a free port, so the real address has to be read from the
        // endpoint file below.
        var builder = WebApplication.CreateBuilder(["--port", "0", "--data-dir", dir, "--seed", seed]);
        ContentServiceApp.Configure(builder);
        builder.Logging.ClearProviders();
        var app = builder.Build();
        ContentServiceApp.Map(app);
        await app.StartAsync();
        var endpointFile = Path.Combine(dir, ServicePaths.EndpointFileName);
        // Polls for up to 200 × 50 ms, about 10 seconds. If the file has still not appeared, the
        // read on the next line throws.
        for (var i = 0; i < 200 && !File.Exists(endpointFile); i++) await Task.Delay(50);
        var endpoint = JsonSerializer.Deserialize<ServiceEndpoint>(await File.ReadAllTextAsync(endpointFile))!;
        var ca = app.Services.GetRequiredService<CertificateAuthority>().CaCertificate;
        var handler = new HttpClientHandler
        {
            ServerCertificateCustomValidationCallback = (_, certificate, _, _) => certificate is not null && CertificateAuthority.Validate(ca, certificate),
        };
        var client = new HttpClient(handler) { BaseAddress = new Uri(endpoint.BaseUrl) };
        var phone = JsonSerializer.Deserialize<PhoneAccount>(await File.ReadAllTextAsync(
            Path.Combine(dir, ServicePaths.PhoneAccountsFolder, SeedIds.EmployeePhoneAccountFile)))!;
        // The GraphQL and MQTT calls need an app token, so the phone account's token is exchanged
        // for one here.
        var exchange = await client.GetStringAsync($"{ServicePaths.SessionExchange}?new_app_id={ServiceApp.AppId}&access_token={phone.AccessToken}");
        var token = JsonDocument.Parse(exchange).RootElement.GetProperty("access_token").GetString()!;
        return new ContentServiceHarness { App = app, DataDir = dir, Endpoint = endpoint, Client = client, AppToken = token };
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await App.StopAsync();
        await App.DisposeAsync();
        // Pooled SQLite connections can keep the database files open after the app is gone, so the
        // pools are cleared before the folder is deleted.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // An IOException here leaves the temporary folder behind but does not fail the run.
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }
}
