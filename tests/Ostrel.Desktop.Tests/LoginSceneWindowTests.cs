/*
 * Renders the sign-in scene in a real window and checks the offer to continue as the phone app's
 * user, both in the scene's objects and in the pixels. The test writes a phone account file,
 * builds the app around it with a manual clock, then steps frames until the offer is active. The
 * last frame is saved and measured by LightShare. The fixture owns the window, so the test resets
 * the engine at the end instead of closing it.
 */
namespace Ostrel.Desktop.Tests;

using Ostrel.App;
using Ostrel.Engine;
using Ostrel.Engine.Desktop;
using Ostrel.Platform.Headset;
using Ostrel.WindowTesting;

public sealed class LoginSceneWindowFixture() : WindowTestHost(Width, Height, "Ostrel sign-in tests")
{
    public const int Width = 480;
    public const int Height = 360;
}

/// <summary>The sign-in scene as the window shows it, with the phone app signed in and no service answering.</summary>
public sealed class LoginSceneWindowTests(LoginSceneWindowFixture window) : IClassFixture<LoginSceneWindowFixture>
{
    public static readonly string ShotPath = Path.Combine(Path.GetTempPath(), "ostrel-login-continue-as.png");

    [Fact]
    public void The_offer_shows_continue_as_the_phone_users_name_on_a_light_button()
    {
        string dataDir = Directory.CreateTempSubdirectory("ostrel-login-window-").FullName;
        string account = Path.Combine(dataDir, "phone-account.json");
        File.WriteAllText(account, "{\"access_token\":\"PHN-window-7d1e\",\"user_id\":\"100077\",\"name\":\"Mirela Tosk\"}");
        window.Run(() =>
        {
            try
            {
                var clock = new ManualClock();
                // Nothing listens on port 9: the profile query fails at once and the offer names the phone app's user.
                var options = CommandLineOptions.Parse(["--data-dir", dataDir, "--phone-account", account, "--service", "http://127.0.0.1:9", "--scene", AppScenes.Login]);
                var scenes = AppScenes.Create();
                CompositionRoot.Build(options, scenes, hasWindow: true, clock);
                window.Host.Attach();
                DesktopHeadsetFeed.Install(DesktopHeadsetMode.Headset);
                // The scene opens only after the app is built, the window attached and the headset
                // feed installed, so its first frame already has them.
                CompositionRoot.OpenScene(options, scenes);

                CvnLoginHandler? handler = null;
                Screenshot shot = null!;
                DateTime deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
                // Runs until the offer is active and at least 30 frames have been drawn. An offer
                // that appears at frame 12 is still followed up to 30 frames, while one that
                // appears later ends the loop at once.
                for (int frame = 0; handler?.ContinueAsUIGroup?.ActiveSelf != true || frame < 30; frame++)
                {
                    // The deadline uses real time, because the manual clock advances by a sixtieth
                    // of a second per pass however long the pass takes.
                    Assert.True(DateTime.UtcNow < deadline, "the offer did not show; state " + handler?.CurrentState);
                    clock.Advance(1.0 / 60.0);
                    shot = window.Host.RenderFrames(1);
                    handler ??= EngineRuntime.FindFirstObjectByType<CvnLoginHandler>();
                    // Yields real time to work outside the frame loop, such as the failing service
                    // call, which the manual clock does not speed up.
                    if (handler?.ContinueAsUIGroup?.ActiveSelf != true) Thread.Sleep(1);
                }
                shot.Save(ShotPath);

                Assert.Equal("Continue as Mirela Tosk", handler!.ContinueAsButton!.GetComponentInChildren<TextMeshRenderer>()!.Text);
                // In a 480 by 360 shot this area is 96 by 15 pixels, so more than 720 of its 1440
                // pixels must be light.
                Assert.True(LightShare(shot, 0.4f, 0.58f, 0.2f, 0.04f) > 0.5f, "a light button below the panel's middle");
                Assert.True(LightShare(shot, 0f, 0f, 0.1f, 0.1f) == 0f, "the backdrop in the corner");
            }
            finally
            {
                window.ResetEngine();
                Directory.Delete(dataDir, recursive: true);
            }
        });
    }

    /// <summary>
    /// Gives the share of light pixels in a rectangle whose position and size are fractions of the
    /// shot, so the checks do not depend on its resolution.
    /// </summary>
    private static float LightShare(Screenshot shot, float fx, float fy, float fw, float fh)
    {
        int light = 0, all = 0;
        for (int y = (int)(fy * shot.Height); y < (int)((fy + fh) * shot.Height); y++)
        {
            for (int x = (int)(fx * shot.Width); x < (int)((fx + fw) * shot.Width); x++)
            {
                Color32 pixel = shot.Pixel(x, y);
                all++;
                // Testing the smallest channel means red, green and blue must each exceed 200; a
                // saturated colour such as pure red does not count as light.
                if (Math.Min(pixel.R, Math.Min(pixel.G, pixel.B)) > 200) light++;
            }
        }
        // A rectangle too small to cover a pixel gives 0 instead of dividing by zero.
        return all == 0 ? 0f : (float)light / all;
    }
}
