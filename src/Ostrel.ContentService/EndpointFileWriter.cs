/*
 * Publishes the service's address, ports, CA certificate and process id as a JSON file in the data
 * folder. StartAsync only registers Write, because the real ports are not known until the host has
 * started. Write then reads the bound port from the server and the MQTT port from the broker, and
 * StopAsync deletes the file if it still names this process.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Ostrel.ContentService.Mqtt;
using Ostrel.ServiceContract;

namespace Ostrel.ContentService;

/// <summary>Writes endpoint.json once the server listens, and removes it when the service stops.</summary>
sealed class EndpointFileWriter(IServer server, IHostApplicationLifetime lifetime, ContentServiceOptions options,
    CertificateAuthority authority, MqttBroker broker, ILogger<EndpointFileWriter> log) : IHostedService
{
    string FilePath => Path.Combine(options.DataDir, ServicePaths.EndpointFileName);

    public Task StartAsync(CancellationToken cancellationToken)
    {
        lifetime.ApplicationStarted.Register(Write);
        return Task.CompletedTask;
    }

    void Write()
    {
        // With port 0 configured, this feature holds the port that was really bound, which
        // options.Port does not. Only the port is taken from the address; the host is written as
        // 127.0.0.1.
        var address = server.Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault();
        if (address is null || !Uri.TryCreate(address, UriKind.Absolute, out var uri)) return;  // in-process test server
        var endpoint = new ServiceEndpoint($"https://127.0.0.1:{uri.Port}", uri.Port, "127.0.0.1", broker.Port,
            authority.CaCertificatePem, authority.CaCertificatePath, Environment.ProcessId);
        // The atomic write keeps a program that polls for the file from reading half of it.
        FileSafety.WriteAtomic(FilePath, JsonSerializer.Serialize(endpoint, new JsonSerializerOptions { WriteIndented = true }), ownerOnly: false);
        log.LogInformation("Serving on {Url}, MQTT on {MqttPort}; endpoint written to {File}", endpoint.BaseUrl, broker.Port, FilePath);
    }

    public Task StopAsync(CancellationToken cancellationToken)
    {
        try
        {
            // The process id check leaves alone a file that another instance has since written.
            // The match depends on the indented form, with one space after the colon, so a change
            // to the serializer options in Write must be made here too.
            if (File.Exists(FilePath) && File.ReadAllText(FilePath).Contains($"\"process_id\": {Environment.ProcessId}", StringComparison.Ordinal))
                File.Delete(FilePath);
        }
        catch (IOException)
        {
            // Best effort; a stale file names a process that no longer runs.
        }
        return Task.CompletedTask;
    }
}
