/*
 * Measures start-up hooks plus loading the main scene, starting from stored sign-in data. Setup
 * writes the preferences file once, and FreshEngine clears the static engine, storage, preferences
 * and session before each iteration so that a boot does not inherit the previous one's state.
 * StopUi stops the UI thread afterwards.
 */
using BenchmarkDotNet.Attributes;
using Ostrel.App;
using Ostrel.Engine;
using Ostrel.Platform;
using Ostrel.Services;
using Ostrel.UI.Core;

namespace Ostrel.Benchmarks.Services;

/// <summary>
/// The start-up hooks and the main scene's boot of a signed-in user, headless, up to the end of its
/// component's creation (where "OstrelMainSceneInit" stops): no remote-configuration wait.
/// </summary>
[MemoryDiagnoser]
public class BootBenchmarks
{
    private string folder = null!;

    [GlobalSetup]
    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("ostrel-bench-boot-").FullName;
        StoreFolder.Override(folder);
        // Written before any boot, so that the preferences describe a signed-in user.
        File.WriteAllText(Path.Combine(folder, CvnSharedPreferences.FILE_NAME),
            "{\"pref_access_token\":\"bench-token\",\"pref_viewer_id\":\"100042\",\"pref_viewer_name\":\"Ada Quill\",\"pref_is_employee\":\"False\"}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        EngineRuntime.Reset(new ManualClock());
        Directory.Delete(folder, recursive: true);
    }

    [IterationSetup]
    public void FreshEngine()
    {
        EngineRuntime.Reset(new ManualClock());
        LocalStorage.Reset();
        CvnSharedPreferences.Reset();
        SessionManager.SessionInfo = null;
    }

    /// <summary>
    /// Outside the timing, and skipped when no UI system was created.
    /// </summary>
    [IterationCleanup]
    public void StopUi() => KlintUISystem.ExistingInstance?.StopSystemThread();

    [Benchmark]
    public bool HooksAndBoot()
    {
        OstrelStartupHooks.Register();
        SceneManager.Register(OstrelMainScene.NAME, OstrelMainScene.Build);
        SceneManager.LoadScene(OstrelMainScene.NAME);
        // Returning whether the render tree exists gives the benchmark a result that depends on
        // the boot.
        return OstrelMainSceneInitialization.ExistingInstance?.AppRenderTree != null;
    }
}
