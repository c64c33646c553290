/*
 * Runs the desktop program inside the test process through Program.Run and checks its exit code,
 * its captured text and the scene it leaves behind in the engine. The scene tests share one path:
 * Run plays a fixed number of headless frames and returns, then the assertions query the static
 * SceneManager and EngineRuntime. xUnit creates a new instance for each test case, so writers and
 * data folder are not shared, while the engine state is and has to be reset in Dispose.
 */
namespace Ostrel.Desktop.Tests;

using Ostrel.App;
using Ostrel.Engine;
using Ostrel.Platform.Headset;
using Ostrel.UI.Components;

public sealed class ProgramTests : IDisposable
{
    private readonly string dataDir = Directory.CreateTempSubdirectory("ostrel-desktop-tests-").FullName;
    private readonly StringWriter output = new();
    private readonly StringWriter error = new();

    /// <summary>
    /// xUnit calls this after each test case, failed ones included. Without the reset, scene
    /// objects of one run could still be found by the next test's lookups.
    /// </summary>
    public void Dispose()
    {
        EngineRuntime.Reset(new ManualClock());
        Directory.Delete(dataDir, recursive: true);
    }

    private int Run(params string[] args) => Program.Run(args, output, error);

    [Fact]
    public void Help_lists_the_registered_scenes_with_the_main_scene_as_default()
    {
        Assert.Equal(0, Run("--help"));

        string text = output.ToString();
        Assert.Contains("--scene NAME", text, StringComparison.Ordinal);
        // Pins the layout as well as the names: line feeds, a two-space indent, and Login directly
        // after the default.
        Assert.Contains("Scenes:\n  OstrelMainScene (default)\n  Login", text, StringComparison.Ordinal);
    }

    /// <summary>
    /// "login" differs from the registered "Login" only in case, so this row requires scene names
    /// to be matched case-sensitively. xUnit packs both strings of a row into args, which makes
    /// args[1] the scene name.
    /// </summary>
    [Theory]
    [InlineData("--scene", "Nowhere")]
    [InlineData("--scene", "login")]
    public void An_unknown_scene_prints_the_registered_names_and_exits_with_2(params string[] args)
    {
        Assert.Equal(2, Run(args));

        Assert.Contains($"unknown scene \"{args[1]}\"", error.ToString(), StringComparison.Ordinal);
        Assert.Contains("OstrelMainScene, Login", error.ToString(), StringComparison.Ordinal);
    }

    // A stored session keeps the boot in the main scene; without one it sends the user to sign in.
    internal static void StoreSignedInUser(string dataDir) =>
        File.WriteAllText(Path.Combine(dataDir, "settings.json"),
            "{\"pref_access_token\":\"test-token-5f2c\",\"pref_viewer_id\":\"100042\",\"pref_viewer_name\":\"Ada Quill\",\"pref_is_employee\":\"False\"}");

    /// <summary>
    /// The data folder is new and holds no settings.json, so no session is found and the boot moves
    /// on to Login within the three frames.
    /// </summary>
    [Fact]
    public void A_new_users_default_run_ends_in_the_sign_in_scene()
    {
        Assert.Equal(0, Run("--headless", "--frames", "3", "--data-dir", dataDir));

        Assert.Equal(AppScenes.Login, SceneManager.ActiveSceneName);
    }

    [Fact]
    public void The_default_run_builds_the_main_scene()
    {
        // Has to come before Run: the session must be on disk when the program boots, or the run
        // ends in Login as in the test above.
        StoreSignedInUser(dataDir);
        Assert.Equal(0, Run("--headless", "--frames", "3", "--data-dir", dataDir));

        Assert.Equal(MainSceneBuilder.Name, SceneManager.ActiveSceneName);
        var rig = EngineRuntime.FindFirstObjectByType<HeadsetCameraRig>()!;
        var reticle = EngineRuntime.FindFirstObjectByType<ReticleController>()!;
        Assert.Same(rig.CenterEyeCamera, reticle.camera);
        Assert.Same(Camera.Main, rig.CenterEyeCamera);
        Assert.StartsWith("ShellVrController", EngineRuntime.FindFirstObjectByType<ControllerSelector>()!.ControllerInstance!.Name);
        Assert.NotNull(EngineRuntime.Find(MainSceneBuilder.BootNodeName));
    }

    /// <summary>
    /// The absent boot node tells a scene opened directly from one reached through the main scene's
    /// boot.
    /// </summary>
    [Fact]
    public void A_named_scene_is_opened_in_place_of_the_default()
    {
        Assert.Equal(0, Run("--headless", "--frames", "1", "--scene", AppScenes.Login, "--data-dir", dataDir));

        Assert.Equal(AppScenes.Login, SceneManager.ActiveSceneName);
        Assert.NotNull(EngineRuntime.FindFirstObjectByType<Ostrel.App.CvnLoginHandler>());
        Assert.Null(EngineRuntime.Find(MainSceneBuilder.BootNodeName));
    }

    [Fact]
    public void The_avatar_mirror_scene_opens_with_a_rigged_avatar()
    {
        Assert.Equal(0, Run("--headless", "--frames", "3", "--scene", Ostrel.Scenes.Test.AvatarMirrorSceneBuilder.Name, "--data-dir", dataDir));

        Assert.Equal(Ostrel.Scenes.Test.AvatarMirrorSceneBuilder.Name, SceneManager.ActiveSceneName);
        Assert.NotNull(EngineRuntime.FindFirstObjectByType<Ostrel.Avatar.IK.AvatarHeadIK>());
        Assert.NotNull(EngineRuntime.FindFirstObjectByType<Ostrel.Scenes.Test.AvatarMirrorController>());
    }
}
