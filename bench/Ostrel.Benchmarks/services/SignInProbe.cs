/*
 * Signs in one new user per round by driving the app's engine frames on the calling thread and
 * polling for visible signs of progress. RunAsync starts one service harness that outlives the
 * rounds, collects the marks that Round returns and prints a table of medians and maxima. Round
 * first clears process-wide state and points the settings at the harness, then builds the scenes,
 * presses the button and waits in StepUntil. Because that state is static, rounds have to run one
 * after another, and each cleans up in its finally block.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.Extensions.DependencyInjection;
using Ostrel.App;
using Ostrel.Benchmarks.Content;
using Ostrel.ContentService;
using Ostrel.Engine;
using Ostrel.Platform;
using Ostrel.Platform.Http;
using Ostrel.Platform.Java;
using Ostrel.Screens;
using Ostrel.ServiceContract;
using Ostrel.Services;
using Ostrel.UI.Components;
using Ostrel.UI.Core;

namespace Ostrel.Benchmarks.Services;

/// <summary>
/// From the "Continue as" press to the main scene's first frame and to the first grid frame whose tile shows its
/// thumbnail, headless against the real service on loopback TLS, split into its steps:
/// <c>dotnet run -c Release --project bench/Ostrel.Benchmarks -- --sign-in 7</c>.
/// </summary>
static class SignInProbe
{
    /// <summary>
    /// The order is a contract with the seen array in Round: position i here names the condition at
    /// position i there. Adding a step means extending both at the same place.
    /// </summary>
    private static readonly string[] Steps = ["exchange", "profile", "load", "boot", "tiles"];

    /// <summary>
    /// With 7 rounds the table rests on six samples per step, since round 1 only reaches the
    /// console line.
    /// </summary>
    public static async Task RunAsync(int rounds)
    {
        await using var harness = await ContentServiceHarness.StartAsync();
        string assets = AppNetworkLatencyProbe.FindAssets();
        var samples = Steps.ToDictionary(step => step, _ => new List<double>());
        for (int round = 0; round < rounds; round++)
        {
            // Marks are cumulative from the press, not durations of single steps: exchange at 120
            // ms and profile at 180 ms mean that the profile took 60 ms.
            double[] marks = Round(harness, assets);
            // The first round also pays for the process's first use of every path; it is shown, not counted.
            string line = string.Join("  ", Steps.Select((step, i) => $"{step} {marks[i]:F0} ms"));
            Console.WriteLine($"round {round + 1}{(round == 0 ? " (cold)" : "")}: {line}");
            if (round == 0) continue;
            for (int i = 0; i < Steps.Length; i++) samples[Steps[i]].Add(marks[i]);
        }
        Console.WriteLine();
        Console.WriteLine("| Step (from the press) | median | max |");
        Console.WriteLine("|---|---:|---:|");
        foreach (string step in Steps)
        {
            // After the sort the median is the element at Count / 2, the upper middle one for an
            // even count: index 3 of six samples. The last element is the maximum.
            List<double> values = samples[step];
            values.Sort();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {step} | {values[values.Count / 2]:F0} ms | {values[^1]:F0} ms |"));
        }
    }

    /// <summary>One new user's sign-in; the time from the press at which each step was first seen, in ms.</summary>
    private static double[] Round(ContentServiceHarness harness, string assets)
    {
        // A fresh folder for each round keeps one user's local data out of the next round.
        string store = Directory.CreateTempSubdirectory("ostrel-bench-sign-in-").FullName;
        try
        {
            StoreFolder.Override(store);
            // The reset comes before the assignments so that it can't undo the harness address,
            // certificate and port set below.
            ServiceSettings.Reset();
            ServiceSettings.ServiceUri = new Uri(harness.Endpoint.BaseUrl);
            ServiceSettings.CertificateAuthorityFile = harness.App.Services.GetRequiredService<CertificateAuthority>().CaCertificatePath;
            ServiceSettings.MqttPort = harness.Broker.Port;
            ServiceSettings.PhoneAccountFile = Path.Combine(harness.DataDir, ServicePaths.PhoneAccountsFolder, SeedIds.ViewerPhoneAccountFile);
            ServiceHttp.Reset();
            EngineRuntime.Reset();
            Resources.Root = assets;
            LocalStorage.Reset();
            LocalStorage.MemoizeStoreFolder();
            OstrelStartupHooks.Register();
            AppWiring.Connect();
            foreach (KlintStore existing in StoreFactory.Instance.GetAllItems<KlintStore>()) existing.Reset();
            // An empty session makes sure that the exchange condition can't be met by a token left
            // from the round before.
            SessionManager.SessionInfo = SessionInfo.Empty;
            CvnSharedPreferences.Reset();
            CvnSharedPreferences.Init();
            AndroidSide.Reset();

            var services = new AppServices(OstrelAnalytics.Instance, store, hasWindow: false);
            foreach (ISceneBuilder builder in new ISceneBuilder[] { new MainSceneBuilder(), new LoginSceneBuilder() })
            {
                // Registration only stores the factory; a scene is built when its factory is
                // called, with the services created above.
                SceneManager.Register(builder.SceneName, () => builder.Build(services));
            }
            AndroidSide.StartSso();
            SceneManager.LoadScene(LoginScene.NAME);

            CvnLoginHandler? handler = null;
            // The handler is looked up again each frame until it exists and then kept, because the
            // conditions below go on using it. A missing handler or group counts as not yet shown.
            StepUntil(() => (handler ??= EngineRuntime.FindFirstObjectByType<CvnLoginHandler>())?.ContinueAsUIGroup?.ActiveSelf == true, "the offer");
            // Taken before the press, so that the service's own token can be told from the
            // phone's: the exchange is seen once the session holds a non-empty token that differs
            // from this one.
            string phoneToken = AndroidSide.Account.AccessToken!;

            var clock = Stopwatch.StartNew();
            var marks = new double[Steps.Length];
            handler!.Press(handler.ContinueAsButton!);
            Func<bool>[] seen =
            [
                () => SessionManager.SessionInfo?.GetAccessToken() is { Length: > 0 } token && token != phoneToken,
                () => handler.CurrentState == LoginState.LoadMainScene,
                () => EngineRuntime.FindFirstObjectByType<OstrelMainSceneInitialization>() != null,
                () => Routes.GRID.IsActive,
                FirstThumbnailShows,
            ];
            // Conditions are tested strictly in order, so a later one that is already true waits
            // for those before it. Several can be marked in the same frame, and marks never
            // decrease.
            int next = 0;
            StepUntil(() =>
            {
                while (next < seen.Length && seen[next]())
                {
                    marks[next++] = clock.Elapsed.TotalMilliseconds;
                }
                return next == seen.Length;
            }, "the grid's first thumbnail");
            return marks;
        }
        finally
        {
            // Runs after a timeout as well, so a failed round also stops its UI thread and
            // connections before the engine and session are reset.
            KlintUISystem.ExistingInstance?.StopSystemThread();
            MqttConnection.BeforeLogout();
            MqttConfig.ResetDefault();
            MobileConfigFactory.Instance.BeforeLogout();
            EngineRuntime.Reset(new ManualClock());
            SessionManager.SessionInfo = SessionInfo.Empty;
            CvnSharedPreferences.Reset();
            // The store folder stays: the analytics writer may still be finishing a batch in it.
        }
    }

    /// <summary>
    /// True once the first tile's image node holds a texture. Any link still missing in the chain
    /// gives null and so false, which means another frame is stepped.
    /// </summary>
    private static bool FirstThumbnailShows()
    {
        try
        {
            KlintUIElement? root = EngineRuntime.FindFirstObjectByType<OstrelMainSceneInitialization>()?.AppRenderTree?.currentRoot;
            // Each search starts inside the previous hit, so a Thumbnail or Image belonging to
            // another tile can't match.
            KlintUIElement? image = Find(Find(Find(root, "Tile0"), "Thumbnail"), "Image");
            return image?.GetComponent()?.GetSceneNode()?.GetComponent<ImageMesh>()?.GetTexture() != null;
        }
        catch (Exception e) when (e is InvalidOperationException or NullReferenceException or ArgumentException)
        {
            // The UI thread changed the tree while it was read: look again next frame.
            return false;
        }
    }

    /// <summary>
    /// Depth-first search that tests the element itself before its children and returns the first
    /// match, or null if there is none.
    /// </summary>
    private static KlintUIElement? Find(KlintUIElement? element, string name)
    {
        if (element == null) return null;
        if (element.GetName() == name) return element;
        // Iterates over a copy, so a change to the child list during the recursion doesn't break
        // this loop.
        foreach (KlintUIElement child in element.GetChildren().ToArray())
        {
            if (Find(child, name) is { } found) return found;
        }
        return null;
    }

    /// <summary>
    /// Steps frames until the condition holds. It is tested before the first step, so one that is
    /// already true costs no frame.
    /// </summary>
    private static void StepUntil(Func<bool> condition, string what)
    {
        // Each call gets its own 30 seconds of wall-clock time, so the wait for the offer doesn't
        // shorten the wait for the tiles.
        DateTime deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("timed out waiting for " + what);
            EngineRuntime.Step();
            // Gives the UI and network threads time to run between frames; it also limits how
            // finely a mark can be resolved, to a frame plus this pause.
            Thread.Sleep(1);
        }
    }

}
