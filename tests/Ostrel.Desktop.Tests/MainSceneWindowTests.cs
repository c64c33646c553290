/*
 * Checks by pixels that the main scene draws its reticle over a darkened skybox, and that the
 * avatar creation screen fills both sides of the view. Each test stores a signed-in user, builds
 * the app with a manual clock, opens the scene and steps frames. The reticle test compares
 * brightness between areas of one shot, while the avatar test counts the pixels that changed
 * between a shot before and a shot after the route change. The fixture's window is reused, so each
 * test resets the engine in its finally block.
 */
namespace Ostrel.Desktop.Tests;

using Ostrel.App;
using Ostrel.Avatar;
using Ostrel.Screens;
using Ostrel.UI.Core;
using Ostrel.Engine;
using Ostrel.Engine.Desktop;
using Ostrel.Platform.Headset;
using Ostrel.WindowTesting;

public sealed class MainSceneWindowFixture() : WindowTestHost(Width, Height, "Ostrel scene tests")
{
    public const int Width = 400;
    public const int Height = 300;
}

/// <summary>The main scene as the window shows it, built by the composition root from the registered scenes.</summary>
public sealed class MainSceneWindowTests(MainSceneWindowFixture window) : IClassFixture<MainSceneWindowFixture>
{
    [Fact]
    public void The_main_scene_shows_the_reticle_in_front_of_the_head()
    {
        string dataDir = Directory.CreateTempSubdirectory("ostrel-scene-window-").FullName;
        // Done before the app is built, so that the scene starts with a user instead of needing
        // sign-in.
        ProgramTests.StoreSignedInUser(dataDir);
        window.Run(() =>
        {
            try
            {
                var clock = new ManualClock();
                var options = CommandLineOptions.Parse(["--data-dir", dataDir]);
                var scenes = AppScenes.Create();
                CompositionRoot.Build(options, scenes, hasWindow: true, clock);
                window.Host.Attach();
                // The head gazes: the reticle sits on the head camera's axis whatever the pointer does.
                DesktopHeadsetFeed.Install(DesktopHeadsetMode.Headset);
                CompositionRoot.OpenScene(options, scenes);

                Screenshot shot = null!;
                // Thirty frames are half a second of scene time; only the last shot is examined.
                for (int i = 0; i < 30; i++)
                {
                    clock.Advance(1.0 / 60.0);
                    shot = window.Host.RenderFrames(1);
                }

                // Around the reticle the first media view shows the environment's skybox, darkened.
                Color corner = shot.Average(0f, 0f, 0.2f, 0.2f);
                // A corner in the plain background colour would mean that no skybox was drawn
                // there; the next check makes sure it is also dark.
                Assert.False(Near(corner, MainSceneBuilder.BackgroundColor), $"corner {corner}");
                Assert.True(Math.Max(corner.R, Math.Max(corner.G, corner.B)) < 0.5f, $"corner {corner}");
                // Below the grid's panel, only the skybox.
                float ring = Brightest(shot, 0.45f, 0.45f, 0.1f), around = Brightest(shot, 0.05f, 0.72f, 0.25f);
                // The centre square spans 45 to 55 percent of both axes. It must be bright in
                // itself and also clearly brighter than the area at the lower left, so a generally
                // bright picture does not pass.
                Assert.True(ring > 0.25f, "a light ring at the centre of the view");
                Assert.True(ring > around + 0.2f, $"the ring ({ring}) stands out of the dim skybox ({around})");
            }
            finally
            {
                window.ResetEngine();
                Directory.Delete(dataDir, recursive: true);
            }
        });
    }

    [Fact]
    public void The_avatar_creation_screen_shows_its_panel_left_and_the_avatar_right_of_the_view()
    {
        string dataDir = Directory.CreateTempSubdirectory("ostrel-scene-window-").FullName;
        ProgramTests.StoreSignedInUser(dataDir);
        window.Run(() =>
        {
            try
            {
                var clock = new ManualClock();
                var options = CommandLineOptions.Parse(["--data-dir", dataDir]);
                var scenes = AppScenes.Create();
                CompositionRoot.Build(options, scenes, hasWindow: true, clock);
                window.Host.Attach();
                DesktopHeadsetFeed.Install(DesktopHeadsetMode.Headset);
                CompositionRoot.OpenScene(options, scenes);
                void Frames(int count)
                {
                    for (int i = 0; i < count; i++)
                    {
                        clock.Advance(1.0 / 60.0);
                        window.Host.Frame();
                    }
                }

                Frames(30);
                // Taken before the route changes, as the baseline for the pixel counts at the end.
                Screenshot before = window.Host.RenderFrames(1);
                // The store is fetched after this route change, and the loop below waits for its
                // catalogue before a look is dispatched.
                KlintUISystem.Instance.GoToRouteImmediate(Routes.AVATAR_CREATION);
                // No service answers here: the user's avatar arrives as the service would send it.
                var store = StoreFactory.Instance.Get<AvatarCreationStore>()!;
                DateTime deadline = DateTime.UtcNow.AddSeconds(20);
                // On timeout this loop simply ends. The next wait shares the same deadline, and
                // the assertion on the preview's root is what reports the failure.
                while (store.Catalogue is null && DateTime.UtcNow < deadline)
                {
                    Frames(1);
                }

                // The look is validated against the avatar builder before it is dispatched.
                var look = new AvatarDescription();
                look.Validate(AvatarBuilder.Instance);
                KlintDispatch.Instance.Dispatch(new AvatarCreationStore.Dispatchables.Loaded(look));
                while (EngineRuntime.FindFirstObjectByType<AvatarCreationPreview>()?.Root is null && DateTime.UtcNow < deadline)
                {
                    Frames(1);
                }

                // A further second of scene time passes between the preview's root appearing and
                // the shot.
                Frames(60);
                Screenshot shot = window.Host.RenderFrames(1);
                shot.Save(Path.Combine(Path.GetTempPath(), "ostrel-main-scene-avatar-creation.png"));
                Assert.NotNull(EngineRuntime.FindFirstObjectByType<AvatarCreationPreview>()?.Root);
                // For a 400 by 300 shot each side covers about 12,000 sampled pixels, so 200
                // changes are well under two percent. The gap from 45 to 55 percent keeps the
                // centre, where the reticle sits, out of both counts.
                Assert.True(Changed(before, shot, 0.05f, 0.45f) > 200, "the panel on the left");
                Assert.True(Changed(before, shot, 0.55f, 0.95f) > 200, "the avatar on the right");
            }
            finally
            {
                window.ResetEngine();
                Directory.Delete(dataDir, recursive: true);
            }
        });
    }

    /// <summary>
    /// Counts changed pixels between two fractions of the width over the full height. Both shots
    /// must have the same size, because the later one's coordinates index both. Stepping by two on
    /// each axis samples a quarter of the pixels.
    /// </summary>
    private static int Changed(Screenshot before, Screenshot after, float fromX, float toX)
    {
        int count = 0;
        for (int y = 0; y < after.Height; y += 2)
        {
            for (int x = (int)(fromX * after.Width); x < (int)(toX * after.Width); x += 2)
            {
                Color32 a = before.Pixel(x, y), b = after.Pixel(x, y);
                // The channel differences are summed: 20 in each channel gives 60 and does not
                // count, 21 in each gives 63 and does.
                count += Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 60 ? 1 : 0;
            }
        }

        return count;
    }

    /// <summary>
    /// Channels run from 0 to 1 here, so 0.03 is a little under 8 of 255 levels.
    /// </summary>
    private static bool Near(Color a, Color b) =>
        MathF.Abs(a.R - b.R) < 0.03f && MathF.Abs(a.G - b.G) < 0.03f && MathF.Abs(a.B - b.B) < 0.03f;

    /// <summary>
    /// Finds the whitest pixel in an area given as fractions of the shot. Each pixel is rated by
    /// its smallest channel, so pure red rates 0 and only near-white scores high. An empty area
    /// gives 0.
    /// </summary>
    private static float Brightest(Screenshot shot, float fx, float fy, float size)
    {
        float brightest = 0f;
        for (int y = (int)(fy * shot.Height); y < (int)((fy + size) * shot.Height); y++)
        {
            for (int x = (int)(fx * shot.Width); x < (int)((fx + size) * shot.Width); x++)
            {
                Color32 pixel = shot.Pixel(x, y);
                brightest = Math.Max(brightest, Math.Min(pixel.R, Math.Min(pixel.G, pixel.B)) / 255f);
            }
        }

        return brightest;
    }
}
