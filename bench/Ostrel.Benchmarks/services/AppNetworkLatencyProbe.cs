/*
 * Prints latency percentiles for the app's network calls against a content service started in the
 * same run. RunAsync points the static settings and the session at that service, then measures the
 * tabs query whole and in its parts, a curl comparison, the sign-in sequence, a configuration
 * update and MQTT delivery. Report warms up and times an operation, while ReportCurl collects
 * curl's own times; both pass them to Print. The steps share static state, so their order matters:
 * the settings come before the first query, and the configuration login ends before the MQTT part
 * begins.
 */
using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Microsoft.Extensions.DependencyInjection;
using Ostrel.Benchmarks.Content;
using Ostrel.ContentService;
using Ostrel.Engine;
using Ostrel.Platform;
using Ostrel.Platform.Http;
using Ostrel.ServiceContract;
using Ostrel.Services;

namespace Ostrel.Benchmarks.Services;

/// <summary>
/// The app's own network path against the real service on loopback TLS, as percentiles:
/// <c>dotnet run -c Release --project bench/Ostrel.Benchmarks -- --app-network-latency 500</c>.
/// </summary>
static class AppNetworkLatencyProbe
{
    public static async Task RunAsync(int samples)
    {
        await using var harness = await ContentServiceHarness.StartAsync();
        string store = Directory.CreateTempSubdirectory("ostrel-bench-store-").FullName;
        StoreFolder.Override(store);
        ServiceSettings.ServiceUri = new Uri(harness.Endpoint.BaseUrl);
        ServiceSettings.CertificateAuthorityFile = harness.App.Services.GetRequiredService<CertificateAuthority>().CaCertificatePath;
        ServiceSettings.MqttPort = harness.Broker.Port;
        ServiceSettings.PhoneAccountFile = Path.Combine(harness.DataDir, ServicePaths.PhoneAccountsFolder, SeedIds.ViewerPhoneAccountFile);
        ServiceHttp.Reset();
        // The session is filled in directly with the harness token, so the tabs queries need no
        // sign-in first.
        SessionManager.SessionInfo = new SessionInfo(SeedIds.EmployeeViewerId, harness.AppToken, null, null, true, null);

        var tabs = new GraphQLQueryRequest(new OstrelTabsQuery { First = SeedIds.ComponentsPageSize });
        // This extra, untimed query only supplies the size shown in the label.
        int bytes = Encoding.UTF8.GetByteCount(GraphQLService.Instance.Query(tabs).GetRawResponse()!);
        Report($"tabs page round trip + parse ({bytes} bytes)", samples, () =>
        {
            OstrelTabsQueryModel model = GraphQLService.Instance.Query(tabs).GetModel<OstrelTabsQueryModel>()!;
            // Throwing on an empty page keeps a useless answer from being counted as a fast one.
            if (model.Tabs is not { Count: > 0 }) throw new InvalidOperationException("no tabs");
        });
        // The text is fetched once outside the timing, so the parse-only figure contains no
        // network time.
        string raw = GraphQLService.Instance.Query(tabs).GetRawResponse()!;
        Report("tabs page parse only", samples, () => new GraphQLResult(raw).GetModel<OstrelTabsQueryModel>());
        Report("tabs page round trip only", samples, () => GraphQLNetworkManager.Instance.Query(tabs));
        // Capped because each sample starts a process: 500 requested samples become 200, while 50
        // stay 50.
        ReportCurl(harness, GraphQLNetworkManager.BuildRequestText(tabs), Math.Min(samples, 200));

        string phoneToken = Ostrel.Platform.Java.AndroidSide.Account.AccessToken!;
        // Three requests run one after another. The token from the exchange is passed explicitly
        // to the profile and tabs queries, so they depend on the first answer and not on the
        // session set above.
        Report("sign-in to first grid data (exchange, profile, tabs parsed)", Math.Min(samples, 200), () =>
        {
            string answer = NetworkRequestManager.Instance.Query(CvnAuthManagerImplAndroid.CVN_LOGIN_ADDR, CvnAuthManagerImplAndroid.BuildParams(phoneToken))!;
            string token = System.Text.Json.JsonDocument.Parse(answer).RootElement.GetProperty("access_token").GetString()!;
            var profile = GraphQLService.Instance.Query(new GraphQLQueryRequest(new ViewerProfileQuery { ProfileSize = 128 }).OverrideAccessToken(token))
                .GetModel<ViewerProfileQueryModel>()!;
            var grid = GraphQLService.Instance.Query(new GraphQLQueryRequest(new OstrelTabsQuery { First = SeedIds.ComponentsPageSize }).OverrideAccessToken(token))
                .GetModel<OstrelTabsQueryModel>()!;
            if (profile.Actor == null || grid.Tabs == null) throw new InvalidOperationException("no grid");
        });

        // The engine, asset root and local storage are prepared before AfterLogin and the
        // configuration updates that follow it.
        EngineRuntime.Reset(new ManualClock());
        Resources.Root = FindAssets();
        LocalStorage.Reset();
        LocalStorage.MemoizeStoreFolder();
        MobileConfigFactory.Instance.AfterLogin(SeedIds.EmployeeViewerId);
        Report("TryUpdateConfigsSynchronously", Math.Min(samples, 200), () =>
        {
            if (!MobileConfigFactory.Instance.TryUpdateConfigsSynchronously()) throw new InvalidOperationException("no update");
        });
        MobileConfigFactory.Instance.BeforeLogout();

        await ReportMqttAsync(harness, samples);
        Directory.Delete(store, recursive: true);
    }

    private static async Task ReportMqttAsync(ContentServiceHarness harness, int samples)
    {
        MqttConfig.DefaultConfig = () => new MqttConfig
        {
            host = "127.0.0.1",
            accessToken = harness.AppToken,
            clientId = "bench-device",
            user = new MqttConfig.User { uid = ulong.Parse(SeedIds.EmployeeViewerId, CultureInfo.InvariantCulture), deviceId = "bench-device", userAgentString = "bench" },
        };
        var request = new GraphQLSubscriptionRequest(new LiveStatusSubscription
        {
            Data = new LiveStatusSubscriptionInput { ClientSubscriptionId = "bench", VideoId = SeedIds.LiveVideoId },
        });
        // The callback captures the variable, not the object, so each message completes whichever
        // source is current when it arrives. That lets every sample below install its own.
        var arrived = new TaskCompletionSource<LiveStatusSubscriptionModel?>(TaskCreationOptions.RunContinuationsAsynchronously);
        IEnumerator routine = request.Subscribe(payload => arrived.TrySetResult(GraphQLSubscriptionService.Deserialize<LiveStatusSubscriptionModel>(payload)));
        // No engine runs the coroutine here, so it is advanced by hand. It must reach its end
        // before the first publish, since the samples rely on the subscription being in place.
        while (routine.MoveNext())
        {
            Thread.Sleep(1);
        }
        byte[] payload = Encoding.UTF8.GetBytes("{\"live_video_broadcast_status_update_subscribe\":{\"video_id\":\"" + SeedIds.LiveVideoId + "\",\"video_broadcast_status\":\"LIVE\"}}");
        string topic = request.GetTopicString();
        Report("mqtt publish -> typed callback", samples, () =>
        {
            // The new source is installed before publishing; in the other order the message could
            // complete the old one and leave this sample waiting.
            arrived = new TaskCompletionSource<LiveStatusSubscriptionModel?>(TaskCreationOptions.RunContinuationsAsynchronously);
            harness.Broker.PublishRawAsync(topic, payload).GetAwaiter().GetResult();
            if (arrived.Task.GetAwaiter().GetResult()?.VideoBroadcastStatus != VideoBroadcastStatus.LIVE) throw new InvalidOperationException("wrong status");
        });
        MqttConnection.BeforeLogout();
        await Task.CompletedTask;
    }

    /// <summary>
    /// Each sample is a new curl process and so a new connection, unlike the app's queries. The
    /// body is discarded, so standard output holds only time_total in seconds, and 0.0123 becomes
    /// 12.3 ms. Process start is not in that figure.
    /// </summary>
    private static void ReportCurl(ContentServiceHarness harness, string form, int samples)
    {
        string ca = harness.App.Services.GetRequiredService<CertificateAuthority>().CaCertificatePath;
        string url = harness.Endpoint.BaseUrl.TrimEnd('/') + ServicePaths.GraphQL;
        var times = new List<double>();
        for (int i = 0; i < samples; i++)
        {
            var start = new ProcessStartInfo("curl", ["-s", "-o", "/dev/null", "-w", "%{time_total}", "--cacert", ca,
                "-H", "Accept: application/json", "--data-binary", form, url]) { RedirectStandardOutput = true };
            using Process curl = Process.Start(start)!;
            // Output is read to its end before waiting for the exit, so curl cannot block on a
            // full pipe.
            string total = curl.StandardOutput.ReadToEnd();
            curl.WaitForExit();
            times.Add(double.Parse(total, CultureInfo.InvariantCulture) * 1000);
        }
        Print("curl, same form (new connection each time, its own time_total)", times.ToArray());
    }

    private static void Report(string name, int samples, Action operation)
    {
        // Up to 50 untimed calls come first: 500 samples make 550 calls, and 20 samples make 40.
        // An exception from any call ends the whole run.
        for (int i = 0; i < Math.Min(50, samples); i++)
        {
            operation();
        }
        var times = new double[samples];
        for (int i = 0; i < samples; i++)
        {
            long start = Stopwatch.GetTimestamp();
            operation();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        Print(name, times);
    }

    /// <summary>
    /// Sorts the caller's array in place and needs at least one time, as an empty array would be
    /// indexed at -1 and throw.
    /// </summary>
    private static void Print(string name, double[] times)
    {
        Array.Sort(times);
        // Nearest-rank percentile, without interpolation. With 10 times, p50 takes index ceil(5) -
        // 1 = 4 and p99 takes index ceil(9.9) - 1 = 9, the maximum.
        double P(double q) => times[Math.Min(times.Length - 1, (int)Math.Ceiling(q * times.Length) - 1)];
        Console.WriteLine($"{name}: n={times.Length} p50={P(0.50):F3} ms p99={P(0.99):F3} ms max={times[^1]:F3} ms");
    }

    /// <summary>
    /// Walks up from the program's folder to the nearest ancestor whose assets folder holds the
    /// marker file, so it works from a nested build output. Past the root the parent is null and it
    /// throws.
    /// </summary>
    internal static string FindAssets()
    {
        for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "assets", "params_map.txt")))
            {
                return Path.Combine(dir.FullName, "assets");
            }
        }
        throw new DirectoryNotFoundException("assets");
    }
}
