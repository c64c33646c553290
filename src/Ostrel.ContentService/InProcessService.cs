using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Ostrel.ContentService;

/// <summary>
/// The whole service on a real loopback port inside the calling process (tests and benchmarks that need real sockets):
/// the same parts and routes as the executable, over a data folder of its own.
/// </summary>
public sealed class InProcessService : IAsyncDisposable
{
    readonly WebApplication app;

    InProcessService(WebApplication app, Uri baseUri)
    {
        this.app = app;
        BaseUri = baseUri;
    }

    public Uri BaseUri { get; }

    public string DataDir => Services.GetRequiredService<ContentServiceOptions>().DataDir;

    /// <summary>The PEM file of the authority that issued the service's certificate.</summary>
    public string CertificateAuthorityFile => Services.GetRequiredService<CertificateAuthority>().CaCertificatePath;

    public IServiceProvider Services => app.Services;

    /// <summary>Starts on a free port with the given seed ("minimal" or "full"); logs below warnings are dropped unless asked for.</summary>
    public static async Task<InProcessService> StartAsync(string dataDir, string seed = "minimal", LogLevel logLevel = LogLevel.Warning)
    {
        var builder = WebApplication.CreateBuilder(["--data-dir", dataDir, "--seed", seed, "--port", "0", "--mqtt-port", "0"]);
        ContentServiceApp.Configure(builder);
        builder.Logging.SetMinimumLevel(logLevel);
        var app = builder.Build();
        ContentServiceApp.Map(app);
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new InProcessService(app, new Uri($"https://127.0.0.1:{new Uri(address).Port}"));
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
