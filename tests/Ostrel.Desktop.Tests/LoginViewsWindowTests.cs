/*
 * Drives the sign-in scene into its instruction and error views and checks the text, the active
 * groups and the drawn pixels. RunLogin builds the app with a temporary data folder, finds the
 * login handler, and hands the test that handler with a render function. The test passes the
 * render function a condition, and gets back a screenshot once the condition has held for enough
 * frames. Engine and folder are cleaned up in RunLogin, so the tests hold only their own steps and
 * assertions.
 */
namespace Ostrel.Desktop.Tests;

using Ostrel.App;
using Ostrel.Engine;
using Ostrel.Engine.Desktop;
using Ostrel.Platform.Headset;
using Ostrel.WindowTesting;

/// <summary>
/// The sign-in scene's other views as the window shows them: each phone-app state's instructions, and the error with
/// "Retry" after the exchange fails. Nothing listens on port 9, so every service call fails at once.
/// </summary>
public sealed class LoginViewsWindowTests(LoginSceneWindowFixture window) : IClassFixture<LoginSceneWindowFixture>
{
    /// <summary>
    /// Each row gives the option's word, the group that must become active and the text it must
    /// show. The first two rows share a group, so only the text tells them apart.
    /// </summary>
    public static TheoryData<string, string, string> PhoneAppViews => new()
    {
        { "missing", "CvnNotInstalledUIGroup", LoginScene.INSTALL_INSTRUCTIONS },
        { "outdated", "CvnNotInstalledUIGroup", CvnLoginHandler.UPDATE_INSTRUCTIONS },
        { "signed-out", "CvnNotLoggedInUIGroup", LoginScene.SIGN_IN_INSTRUCTIONS },
    };

    [Theory]
    [MemberData(nameof(PhoneAppViews))]
    public void Each_phone_app_state_shows_its_instructions_on_the_panel(string phoneApp, string group, string text)
    {
        RunLogin(["--phone-app", phoneApp], (handler, render) =>
        {
            // The group is looked up anew on each frame because it can still be null while the
            // scene is being set up.
            Screenshot shot = render(() => GroupNamed(handler, group)?.ActiveSelf == true);
            shot.Save(Path.Combine(Path.GetTempPath(), $"ostrel-login-{phoneApp}.png"));

            SceneNode shown = GroupNamed(handler, group)!;
            Assert.Contains(text, shown.GetComponentsInChildren<TextMeshRenderer>().Select(mesh => mesh.Text));
            // The instructions replace the offer, so both groups must not be active together.
            Assert.False(handler.ContinueAsUIGroup!.ActiveSelf);
            Assert.True(TextPixels(shot) > 200, "instruction text drawn on the panel");
        });
    }

    [Fact]
    public void A_failed_exchange_shows_cant_connect_and_the_button_turns_to_retry()
    {
        RunLogin([], (handler, render) =>
        {
            // The button can be pressed only once the offer is up, so this wait comes first and
            // its screenshot is dropped.
            render(() => handler.ContinueAsUIGroup?.ActiveSelf == true);
            handler.Press(handler.ContinueAsButton!);
            // Waits for the error state and the button's label together, so the shot cannot be
            // taken between the two changes.
            Screenshot shot = render(() => handler.CurrentState == LoginState.LoginError && ButtonLabel(handler) == CvnLoginHandler.RETRY_LABEL);
            shot.Save(Path.Combine(Path.GetTempPath(), "ostrel-login-retry.png"));

            Assert.True(handler.SceneToastController!.Node.GetComponentsInChildren<TextMeshRenderer>()
                .Any(mesh => mesh.Text.Contains(CvnLoginHandler.ERROR_TOAST_LABEL, StringComparison.Ordinal)), "the error toast");
        });
    }

    /// <summary>
    /// Runs one check against a freshly built sign-in scene. The render function given to the check
    /// throws when its condition is not met in time, and the finally block still cleans up.
    /// </summary>
    private void RunLogin(string[] extraArguments, Action<CvnLoginHandler, Func<Func<bool>, Screenshot>> check)
    {
        string dataDir = Directory.CreateTempSubdirectory("ostrel-login-views-").FullName;
        string account = Path.Combine(dataDir, "phone-account.json");
        File.WriteAllText(account, "{\"access_token\":\"PHN-views-51c0\",\"user_id\":\"100078\",\"name\":\"Ilse Varant\"}");
        window.Run(() =>
        {
            try
            {
                var clock = new ManualClock();
                // The caller's arguments come last, after the ones both tests share; an empty
                // array adds nothing.
                var options = CommandLineOptions.Parse([
                    "--data-dir", dataDir, "--phone-account", account, "--service", "http://127.0.0.1:9", "--scene", AppScenes.Login,
                    .. extraArguments]);
                var scenes = AppScenes.Create();
                CompositionRoot.Build(options, scenes, hasWindow: true, clock);
                window.Host.Attach();
                DesktopHeadsetFeed.Install(DesktopHeadsetMode.Headset);
                CompositionRoot.OpenScene(options, scenes);

                CvnLoginHandler? handler = null;
                // Steps frames until the condition has been true for 30 of them and returns the
                // last frame drawn. The count is a total, not a streak: a frame where the
                // condition is false adds nothing but does not clear it.
                Screenshot Render(Func<bool> shown)
                {
                    Screenshot shot = null!;
                    // Set inside the function, so each wait gets its own 20 seconds instead of
                    // sharing one limit.
                    DateTime deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
                    // A few frames past the condition let the panel's fade settle before the shot.
                    for (int settled = 0; settled < 30; )
                    {
                        Assert.True(DateTime.UtcNow < deadline, "the view did not show; state " + handler?.CurrentState);
                        clock.Advance(1.0 / 60.0);
                        shot = window.Host.RenderFrames(1);
                        if (shown()) settled++;
                        else Thread.Sleep(1);
                    }
                    return shot;
                }

                // The handler appears only after the scene has started, so the first wait looks
                // for it. Once it is found, the null-coalescing assignment stops further searches,
                // and the check can rely on a non-null handler.
                Render(() => (handler ??= EngineRuntime.FindFirstObjectByType<CvnLoginHandler>()) != null);
                check(handler!, Render);
            }
            finally
            {
                window.ResetEngine();
                Directory.Delete(dataDir, recursive: true);
            }
        });
    }

    /// <summary>
    /// Theory rows can carry the group's name but not the live object, so the name is mapped here.
    /// An unknown name gives null, which makes the wait for that group run into its deadline.
    /// </summary>
    private static SceneNode? GroupNamed(CvnLoginHandler handler, string name) => name switch
    {
        "CvnNotInstalledUIGroup" => handler.CvnNotInstalledUIGroup,
        "CvnNotLoggedInUIGroup" => handler.CvnNotLoggedInUIGroup,
        _ => null,
    };

    /// <summary>
    /// Null while the button or its text mesh does not exist yet, so the condition that compares it
    /// stays false instead of throwing.
    /// </summary>
    private static string? ButtonLabel(CvnLoginHandler handler) =>
        handler.ContinueAsButton?.GetComponentInChildren<TextMeshRenderer>()?.Text;

    // Light pixels in the panel's middle band, where the instructions sit.
    private static int TextPixels(Screenshot shot)
    {
        int light = 0;
        // Integer arithmetic gives rows 126 to 233 and columns 96 to 383 for a 480 by 360 shot,
        // about 31,000 pixels, of which the caller wants more than 200 to be light.
        for (int y = shot.Height * 35 / 100; y < shot.Height * 65 / 100; y++)
        {
            for (int x = shot.Width / 5; x < shot.Width * 4 / 5; x++)
            {
                Color32 pixel = shot.Pixel(x, y);
                // The smallest channel must exceed 170, so coloured pixels with one dark channel
                // are not taken for text.
                if (Math.Min(pixel.R, Math.Min(pixel.G, pixel.B)) > 170) light++;
            }
        }
        return light;
    }
}
