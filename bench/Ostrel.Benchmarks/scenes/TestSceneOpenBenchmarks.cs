/*
 * Measures the time from a catalogue click to the first frame that shows the opened scene. Setup
 * starts the content service, points the process-wide settings at it, registers the catalogue and
 * each test scene, and opens the chosen scene once. Before each iteration BackToCatalogue loads
 * the catalogue and steps the engine until the wanted button is active. ClickToFirstFrame then
 * opens the scene and steps frames at real-time pace until Shows finds the expected element. The
 * engine, the settings and the storage are static state, so Setup must finish before either of the
 * others runs.
 */
using BenchmarkDotNet.Attributes;
using Ostrel.App;
using Ostrel.ContentService;
using Ostrel.Engine;
using Ostrel.Platform;
using Ostrel.Scenes.Test;
using Ostrel.Screens;
using Ostrel.ServiceContract;
using Ostrel.Services;
using Ostrel.UI.Core;
using Element = Ostrel.UI.Core.KlintUISystem.KlintUISystemElement;

namespace Ostrel.Benchmarks.Scenes;

/// <summary>
/// A click on a catalogue button until the opened test scene's first frame that shows its component: the comments
/// scene's first comment card, the avatar creation scene's controls with the avatar beside them. The content service
/// runs in this process on a loopback port; the user signed in once at set-up, so both scenes use the stored session.
/// Frames are paced at the headset's 72 Hz, headless.
/// </summary>
[MemoryDiagnoser]
public class TestSceneOpenBenchmarks
{
    private const double FrameSeconds = 1.0 / 72.0;
    /// <summary>
    /// Engine time, which moves only when Step advances it; real time is kept apart in the
    /// stopwatch below.
    /// </summary>
    private readonly ManualClock clock = new();
    private readonly System.Diagnostics.Stopwatch pace = new();
    private readonly string storeFolder = Directory.CreateTempSubdirectory("ostrel-bench-testscenes-app-").FullName;
    private readonly string serviceFolder = Directory.CreateTempSubdirectory("ostrel-bench-testscenes-service-").FullName;
    private InProcessService service = null!;

    [Params("Comments", "AvatarCreation")]
    public string Scene { get; set; } = "Comments";

    [GlobalSetup]
    public void Setup()
    {
        // The service comes first because its address, certificate file and data folder feed the
        // settings below.
        service = InProcessService.StartAsync(serviceFolder).GetAwaiter().GetResult();
        StoreFolder.Override(storeFolder);
        ServiceSettings.Reset();
        ServiceSettings.ServiceUri = service.BaseUri;
        ServiceSettings.CertificateAuthorityFile = service.CertificateAuthorityFile;
        ServiceSettings.PhoneAccountFile = Path.Combine(service.DataDir, ServicePaths.PhoneAccountsFolder, SeedIds.ViewerPhoneAccountFile);
        Ostrel.Platform.Http.ServiceHttp.Reset();
        EngineRuntime.Reset(clock);
        LocalStorage.Reset();
        OstrelStartupHooks.Register();
        AppWiring.Connect();
        var services = new AppServices(OstrelAnalytics.Instance, storeFolder, hasWindow: false);
        SceneManager.Register(TestSceneCatalogue.CatalogueSceneName, () => TestSceneCatalogue.CatalogueScene.Build(services));
        foreach (ISceneBuilder scene in TestSceneCatalogue.Scenes)
        {
            SceneManager.Register(scene.SceneName, () => scene.Build(services));
        }
        // One complete open outside the measurement takes the first-use costs and prints the frame
        // count, which the benchmark's timing table does not show.
        BackToCatalogue();
        Console.WriteLine($"Frames from the click to the first frame of {Scene}: {ClickToFirstFrame()}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        EngineRuntime.Reset(new ManualClock());
        service.DisposeAsync().AsTask().GetAwaiter().GetResult();
        ServiceSettings.Reset();
    }

    [IterationSetup]
    public void BackToCatalogue()
    {
        SceneManager.LoadScene(TestSceneCatalogue.CatalogueSceneName);
        // Mounted alone is not enough: the button named after the scene must also have an active
        // node, or the click would be measured from a catalogue still being built.
        StepUntil(() => Root<TestSceneCatalogueInitialization>() is { state: Element.State.MOUNTED } root
            && root.GetChild(Scene)?.GetComponent()?.GetSceneNode() is { ActiveInHierarchy: true }, 100_000);
    }

    [Benchmark]
    public int ClickToFirstFrame()
    {
        pace.Restart();
        TestSceneCatalogueInitialization.Open(Scene, Ostrel.UI.Components.VirtualButtons.SELECT);
        int frames = 0;
        while (!Shows())
        {
            // Frame n starts no earlier than n/72 s after the click, so frame 0 runs at once and
            // frame 36 waits for 0.5 s. After an overrun, later frames start without waiting until
            // they catch up with this schedule.
            double frameStart = frames * FrameSeconds;
            while (pace.Elapsed.TotalSeconds < frameStart)
            {
                // Spinning avoids the coarse wake-up of a sleep, which would be large beside a
                // 13.9 ms frame.
                Thread.SpinWait(64);
            }
            Step();
            if (++frames > 72 * 30)
            {
                throw new InvalidOperationException(Scene + " did not show in 30 s");
            }
        }
        return frames;
    }

    private bool Shows() => Scene switch
    {
        "Comments" => Root<CommentsSceneInitialization>()?.GetChild(CommentsSceneInitialization.COMMENTS_ELEM_NAME) is { } comments
            && HasVisible(comments, element => element.GetComponent() is CreatorProfilePictureComponent),
        _ => Root<AvatarCreationSceneInitialization>() is { } root
            && HasVisible(root, element => element.GetName() == AvatarCreationRouteComponent.RANDOM)
            && EngineRuntime.FindFirstObjectByType<AvatarCreationPreview>() is not null,
    };

    /// <summary>
    /// Searches depth first. A match whose node is inactive does not end the search, as its
    /// children are still visited.
    /// </summary>
    private static bool HasVisible(KlintUIElement element, Func<KlintUIElement, bool> match)
    {
        try
        {
            if (match(element) && element.GetComponent()?.GetSceneNode() is { ActiveInHierarchy: true })
            {
                return true;
            }
            foreach (KlintUIElement child in element.GetChildren())
            {
                if (HasVisible(child, match))
                {
                    return true;
                }
            }
        }
        catch (InvalidOperationException)
        {
            // The UI thread reshaped the children while they were read; the next frame looks again.
        }
        return false;
    }

    private static Element? Root<TScene>() where TScene : BaseTestSceneInitialization<TScene>, new() =>
        EngineRuntime.FindFirstObjectByType<TScene>()?.RenderTree?.currentRoot as Element;

    private void Step()
    {
        // The clock moves before the engine step, so the step sees a time 1/72 s later than the
        // last one.
        clock.Advance(FrameSeconds);
        EngineRuntime.Step();
    }

    private void StepUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; !condition(); i++)
        {
            if (i > maxFrames)
            {
                throw new InvalidOperationException("not reached");
            }
            Step();
            Thread.Sleep(1);
        }
    }
}
