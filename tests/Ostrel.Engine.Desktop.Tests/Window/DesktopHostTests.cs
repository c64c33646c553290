/*
 * Runs the desktop host on the shared window. Some tests call Run and check its exit code, frame
 * count, screenshot file and quit message; others call RenderFrames and check the scene target's
 * size, its samples and where the picture lands. Bodies go through window.RunTest. The window is
 * shared by the whole collection, so a test that resizes it must put the size back before it ends.
 */
using System.Diagnostics;
using System.Numerics;
using StbImageSharp;
using static Ostrel.WindowTesting.SceneKit;

namespace Ostrel.Engine.Desktop.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class DesktopHostTests
{
    /// <summary>
    /// Only an upper limit for ResizeAndWait, which stops as soon as the size is right, so a
    /// generous value costs nothing when all goes well.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private readonly WindowFixture window;

    public DesktopHostTests(WindowFixture window)
    {
        this.window = window;
    }

    [Fact]
    public void RunWritesTheLastFrameAsPngAndQuits()
    {
        window.RunTest(() =>
        {
            // Nothing else is drawn, so the blue background fills the picture and can be checked
            // at any pixel.
            Camera().BackgroundColor = new Color(0, 0, 1, 1);
            var quitter = new SceneNode("Quit listener").AddComponent<QuitRecorder>();
            // The folder does not exist yet, so the run has to create it as well as the file.
            string path = Path.Combine(Path.GetTempPath(), $"ostrel-shot-{Guid.NewGuid():N}", "frame.png");
            try
            {
                // The counter may already stand above zero, so the test compares the difference.
                int framesBefore = Time.FrameCount;
                int exitCode = window.Host.Run(new DesktopHostOptions { Frames = 3, ScreenshotPath = path });

                Assert.Equal(0, exitCode);
                Assert.Equal(3, Time.FrameCount - framesBefore);
                Assert.True(quitter.Quit, "every component hears that the application quits");
                ImageResult image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
                Assert.Equal(window.Host.Window.FramebufferWidth, image.Width);
                Assert.Equal(window.Host.Window.FramebufferHeight, image.Height);
                // The first four bytes are the top left pixel in RGBA order.
                Assert.Equal([0, 0, 255, 255], image.Data.AsSpan(0, 4).ToArray());
            }
            finally
            {
                Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
            }
        });
    }

    [Fact]
    public void ARunOfNoFramesStepsNoneAndQuits()
    {
        window.RunTest(() =>
        {
            var quitter = new SceneNode("Quit listener").AddComponent<QuitRecorder>();
            int framesBefore = Time.FrameCount;

            // Zero frames means none at all, not a run without limit, and the quit message is
            // still sent.
            Assert.Equal(0, window.Host.Run(new DesktopHostOptions { Frames = 0 }));

            Assert.Equal(framesBefore, Time.FrameCount);
            Assert.True(quitter.Quit);
        });
    }

    [Fact]
    public void AnUnwritableScreenshotPathFailsTheRun()
    {
        window.RunTest(() =>
        {
            // A plain file stands where the path needs a folder, so the write fails whatever
            // rights the user running the tests has.
            string blocker = Path.Combine(Path.GetTempPath(), $"ostrel-file-{Guid.NewGuid():N}");
            File.WriteAllText(blocker, "a file, not a folder");
            try
            {
                int exitCode = window.Host.Run(new DesktopHostOptions { Frames = 1, ScreenshotPath = Path.Combine(blocker, "frame.png") });
                // The failure must come back as an exit code, not as an exception out of Run.
                Assert.NotEqual(0, exitCode);
            }
            finally
            {
                File.Delete(blocker);
            }
        });
    }

    [Fact]
    public void SceneIsDrawnAtTheRenderScaleWithMultisamplingAndScaledIntoTheWindow()
    {
        window.RunTest(() =>
        {
            QualitySettings.RenderScale = 1.27f;
            QualitySettings.AntiAliasing = 4;
            Camera();
            Quad("Quad", new Vector3(0, 0, 5), new Vector2(2, 2), Material("UI", Quadrants(), Color.White, 3000));

            Screenshot shot = window.Host.RenderFrames(2);

            // 320 x 1.27 is 406.4 and 240 x 1.27 is 304.8, so the size is rounded to nearest;
            // cutting off the fraction would give 304 rows.
            Assert.Equal((406, 305), window.Host.Backend.SceneTargetSize);
            Assert.Equal(4, window.Host.Backend.SceneTargetSamples);
            Assert.Equal(WindowFixture.Width, shot.Width);
            // These are window pixels, not scene target pixels. The quad covers about 83 pixels
            // square around (160, 120), so both points are quadrant centres, some 21 pixels from
            // the middle on each axis.
            Assert.True(Near(shot.Pixel(139, 99), Red) && Near(shot.Pixel(181, 141), White), "the picture keeps its place in the window");
        });
    }

    [Fact]
    public void AResizedWindowGetsANewSceneTarget()
    {
        window.RunTest(() =>
        {
            Camera();
            Quad("Quad", new Vector3(0, 0, 5), new Vector2(2, 2), Material("UI", Quadrants(), Color.White, 3000));
            try
            {
                ResizeAndWait(400, 300);
                Screenshot shot = window.Host.RenderFrames(3);

                // With 300 rows a world unit at distance 5 covers about 52 pixels, so the quadrant
                // centres lie 26 pixels from the new middle (200, 150).
                Assert.Equal((400, 300), (shot.Width, shot.Height));
                // Equal to the window size, so this test relies on a render scale of 1.
                Assert.Equal((400, 300), window.Host.Backend.SceneTargetSize);
                // The quad keeps its angular size: about 104 pixels square around the new centre.
                Assert.True(Near(shot.Pixel(174, 124), Red) && Near(shot.Pixel(226, 176), White), "the picture follows the new size");
            }
            finally
            {
                // Runs even after a failed check, because the other tests compute their pixels
                // from the fixture's size.
                ResizeAndWait(WindowFixture.Width, WindowFixture.Height);
                window.Host.RenderFrames(2);
            }
        });
    }

    [Fact]
    public void CamerasDrawingIntoTheWindowTakeItsSize()
    {
        window.RunTest(() =>
        {
            Camera camera = Camera();
            // The sizes are read after a frame has been rendered, not straight after the camera is
            // made.
            window.Host.RenderFrames(1);
            Assert.Equal(window.Host.Window.ScreenWidth, camera.PixelWidth);
            Assert.Equal(window.Host.Window.ScreenHeight, camera.PixelHeight);
            Assert.Equal(window.Host.Window.ScreenWidth, Devices.Current.ScreenWidth);
            // The cast gives null for a source of another type, and the comparison then fails.
            Assert.Same(Devices.Source, Devices.Source as RaylibDeviceSource);
        });
    }

    // The display server applies a resize in its own time: frames run until the new size has come back from it,
    // so that a slow server neither fails this test nor leaves the next one a window of the wrong size.
    private void ResizeAndWait(int width, int height)
    {
        window.Host.Window.Resize(width, height);
        var watch = Stopwatch.StartNew();
        // Both the framebuffer and the screen size have to arrive, since the tests read both.
        while (window.Host.Window.FramebufferWidth != width || window.Host.Window.FramebufferHeight != height
            || window.Host.Window.ScreenWidth != width || window.Host.Window.ScreenHeight != height)
        {
            // Checked before each further frame, so a size that is never reached ends in a failure
            // after 30 seconds instead of an endless loop.
            Assert.True(watch.Elapsed < Patience, $"the window did not reach {width}x{height} in time");
            window.Host.RenderFrames(1);
            Thread.Yield();
        }
    }

    /// <summary>
    /// Remembers that the quit message arrived. Nothing sets the flag back, so each test adds a
    /// fresh recorder.
    /// </summary>
    private sealed class QuitRecorder : Component
    {
        public bool Quit { get; private set; }

        protected override void OnApplicationQuit() => Quit = true;
    }
}
