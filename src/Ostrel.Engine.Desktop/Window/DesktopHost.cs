namespace Ostrel.Engine.Desktop;

/// <summary>
/// Runs the engine in the desktop window: one engine frame per displayed frame on the window's thread, the devices
/// read first in every frame, the draw lists drawn with OpenGL. The window's focus and minimising reach components as
/// application focus and pause. Closing the window ends the loop and gives every component its application-quit callback.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private readonly RaylibDeviceSource devices = new();
    private readonly Action readDevices = Devices.Update;
    private readonly Action updateCameraSizes;
    private readonly Action observeWindow;
    private readonly WindowLifecycle lifecycle = new();
    private readonly List<Camera> cameras = new();
    private bool disposed;

    private DesktopHost(DesktopWindow window)
    {
        Window = window;
        Backend = new GlRenderBackend(window);
        updateCameraSizes = UpdateCameraSizes;
        observeWindow = () => lifecycle.Observe(Raylib_cs.Raylib.IsWindowFocused(), Raylib_cs.Raylib.IsWindowMinimized());
    }

    public DesktopWindow Window { get; }

    public GlRenderBackend Backend { get; }

    public int FramesRun { get; private set; }

    /// <summary>Opens the window and hooks devices and renderer into the engine; null (logged) when no window opens.</summary>
    public static DesktopHost? Start(DesktopWindowOptions options)
    {
        DesktopWindow? window = DesktopWindow.Open(options);
        if (window is null) return null;
        var host = new DesktopHost(window);
        host.Attach();
        return host;
    }

    /// <summary>Hooks the devices and the renderer into the engine again (after an <c>EngineRuntime.Reset</c>).</summary>
    public void Attach()
    {
        Devices.Source = devices;
        EngineRuntime.EarlyFrameHooks.Remove(readDevices);
        EngineRuntime.EarlyFrameHooks.Remove(updateCameraSizes);
        EngineRuntime.EarlyFrameHooks.Remove(observeWindow);
        EngineRuntime.EarlyFrameHooks.Insert(0, readDevices);
        EngineRuntime.EarlyFrameHooks.Insert(1, updateCameraSizes);
        EngineRuntime.EarlyFrameHooks.Insert(2, observeWindow);
        FrameRenderer.Install(Backend);
        QualitySettings.GraphicsDeviceName = Window.GraphicsDeviceName;
    }

    /// <summary>One displayed frame: the engine's frame, drawn and shown.</summary>
    public void Frame()
    {
        Window.BeginFrame();
        EngineRuntime.Step();
        Window.EndFrame();
        FramesRun++;
    }

    /// <summary>Runs <paramref name="frames"/> frames and returns the last as it is shown.</summary>
    public Screenshot RenderFrames(int frames)
    {
        Screenshot? shot = null;
        for (int i = 0; i < Math.Max(1, frames); i++)
        {
            Window.BeginFrame();
            EngineRuntime.Step();
            if (i == Math.Max(1, frames) - 1) shot = Capture();
            Window.EndFrame();
            FramesRun++;
        }
        return shot!;
    }

    /// <summary>
    /// Runs frames until the window is closed or <paramref name="options"/>' frame count is reached; then writes the
    /// screenshot if one is asked for. Returns the process exit code.
    /// </summary>
    public int Run(DesktopHostOptions options)
    {
        int exitCode = 0;
        int run = 0;
        // A count of 0 runs no frame at all, as it does headless.
        while (!Window.CloseRequested && !EngineRuntime.QuitRequested && options.Frames is not <= 0)
        {
            bool last = options.Frames is int frames && ++run >= frames;
            Window.BeginFrame();
            EngineRuntime.Step();
            if (last && options.ScreenshotPath is not null) exitCode = WriteScreenshot(options.ScreenshotPath);
            Window.EndFrame();
            FramesRun++;
            if (last) break;
        }
        EngineRuntime.Quit();
        return exitCode;
    }

    /// <summary>The frame about to be shown, as the user will see it.</summary>
    public Screenshot Capture() => Window.Capture();

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        EngineRuntime.EarlyFrameHooks.Remove(readDevices);
        EngineRuntime.EarlyFrameHooks.Remove(updateCameraSizes);
        EngineRuntime.EarlyFrameHooks.Remove(observeWindow);
        if (ReferenceEquals(Devices.Source, devices)) Devices.Source = null;
        if (EngineRuntime.Renderer is FrameRenderer renderer && ReferenceEquals(renderer.Backend, Backend)) EngineRuntime.Renderer = null;
        Backend.Dispose();
        Window.Dispose();
    }

    private int WriteScreenshot(string path)
    {
        try
        {
            Capture().Save(path);
            DesktopLog.Info($"[Desktop] screenshot written to {Path.GetFullPath(path)}");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            DesktopLog.Error($"[Desktop] could not write the screenshot {path}: {e.Message}");
            return 2;
        }
    }

    /// <summary>Cameras that draw into the window see its size, so their aspect and screen rays match it.</summary>
    private void UpdateCameraSizes()
    {
        int width = Math.Max(1, Window.ScreenWidth);
        int height = Math.Max(1, Window.ScreenHeight);
        Camera.CollectRendering(cameras);
        foreach (Camera camera in cameras)
        {
            if (camera.TargetTexture is null)
            {
                camera.PixelWidth = width;
                camera.PixelHeight = height;
            }
            else
            {
                camera.PixelWidth = camera.TargetTexture.Width;
                camera.PixelHeight = camera.TargetTexture.Height;
            }
        }
        cameras.Clear();
    }
}
