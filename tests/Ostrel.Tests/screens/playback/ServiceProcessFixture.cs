/*
 * Runs the built content service under dotnet on a fresh temporary data directory and keeps it
 * alive until disposal. The constructor works in a fixed order: spawn the process, wait for
 * endpoint.json, read the address and authority file from it, build an HttpClient that trusts that
 * authority, then exchange the seeded viewer's token for an app token. Media posts its GraphQL
 * query with that client and token. Dispose stops the process before it deletes the directory.
 */
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ostrel.ServiceContract;
using Ostrel.Services;

namespace Ostrel.Tests.Screens.Playback;

/// <summary>
/// The content service as its own process on a loopback port, over the minimal seed, the way run.sh starts it; the
/// decoders reach it over https against its own authority. Media records are read through its GraphQL endpoint.
/// </summary>
public sealed class ServiceProcessFixture : IDisposable
{
    private readonly Process process;
    private readonly HttpClient client;
    private readonly string appToken;

    public ServiceProcessFixture()
    {
        DataDir = Directory.CreateTempSubdirectory("ostrel-playback-service-").FullName;
        // Climbs from the test output folder until a folder holds Ostrel.slnx; GetDirectoryName
        // returns null above the filesystem root, which ends the climb with an exception.
        string root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Ostrel.slnx"))) root = Path.GetDirectoryName(root) ?? throw new InvalidOperationException("no repository root");
        // Nothing here builds the service, so its Release output for net10.0 must already exist.
        string dll = Path.Combine(root, "src", "Ostrel.ContentService", "bin", "Release", "net10.0", "Ostrel.ContentService.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string argument in new[] { dll, "--data-dir", DataDir, "--seed", "minimal" }) start.ArgumentList.Add(argument);
        process = Process.Start(start)!;
        // Both redirected pipes are drained into empty handlers, because a child process blocks on
        // writing once an unread pipe is full.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        string endpoint = Path.Combine(DataDir, "endpoint.json");
        var watch = Stopwatch.StartNew();
        // An empty file counts as not ready. The poll ends with an exception if the process exits
        // or two minutes pass.
        while (!File.Exists(endpoint) || new FileInfo(endpoint).Length == 0)
        {
            if (process.HasExited || watch.Elapsed > TimeSpan.FromMinutes(2)) throw new InvalidOperationException("the content service did not start");
            Thread.Sleep(50);
        }
        // A length above zero shows only that writing has begun, so the rest gets another 50 ms to
        // land before parsing.
        Thread.Sleep(50);
        JsonNode info = JsonNode.Parse(File.ReadAllText(endpoint))!;
        BaseUrl = info["base_url"]!.GetValue<string>();
        CaFile = info["ca_certificate_file"]!.GetValue<string>();
        var authority = X509Certificate2.CreateFromPem(File.ReadAllText(CaFile));
        var handler = new HttpClientHandler
        {
            ServerCertificateCustomValidationCallback = (_, certificate, chain, _) =>
            {
                if (certificate == null || chain == null) return false;
                // The authority is the service's own, so chain building must accept it as a root
                // without its being in the machine's store.
                chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
                chain.ChainPolicy.CustomTrustStore.Add(authority);
                chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
                return chain.Build(certificate);
            },
        };
        client = new HttpClient(handler) { BaseAddress = new Uri(BaseUrl) };
        var viewer = JsonSerializer.Deserialize<PhoneAccount>(File.ReadAllText(Path.Combine(DataDir, ServicePaths.PhoneAccountsFolder, SeedIds.ViewerPhoneAccountFile)))!;
        // The token travels in the query string, so it is escaped.
        string exchange = client.GetStringAsync($"{ServicePaths.SessionExchange}?generate_machine_id=true&new_app_id={ServiceApp.AppId}&access_token={Uri.EscapeDataString(viewer.AccessToken)}&format=json")
            .GetAwaiter().GetResult();
        appToken = JsonNode.Parse(exchange)!["access_token"]!.GetValue<string>();
    }

    public string DataDir { get; }

    public string BaseUrl { get; }

    public string CaFile { get; }

    /// <summary>A media record as the app's media query reads it.</summary>
    public MediaFieldsModel Media(string mediaId)
    {
        var form = new FormUrlEncodedContent(
        [
            new("access_token", appToken),
            new("doc_id", ServiceDocIds.MediaNodeQuery.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            new("variables", new JsonObject { ["media_id"] = mediaId }.ToJsonString()),
        ]);
        HttpResponseMessage response = client.PostAsync(ServicePaths.GraphQL, form).GetAwaiter().GetResult();
        JsonNode body = JsonNode.Parse(response.Content.ReadAsStringAsync().GetAwaiter().GetResult())!;
        // Takes the first property under data, whatever the query's root field is called.
        JsonNode node = body["data"]!.AsObject().First().Value!;
        return node.Deserialize<MediaFieldsModel>(GraphQLJson.Options)!;
    }

    public void Dispose()
    {
        client.Dispose();
        if (!process.HasExited)
        {
            process.Kill();
            // Waits up to ten seconds for the exit, since files the process still holds open can
            // make the delete below fail.
            process.WaitForExit(10000);
        }
        process.Dispose();
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
