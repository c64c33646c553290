using Raylib_cs;

namespace Ostrel.Engine.Desktop;

/// <summary>
/// The native window with its OpenGL 3.3 context. Escape does not close it; its close button does
/// (<see cref="CloseRequested"/>). Only one window exists per process; it lives on the thread that opened it.
/// </summary>
public sealed unsafe class DesktopWindow : IDisposable
{
    private static DesktopWindow? open;

    private DesktopWindow(DesktopWindowOptions options)
    {
        Options = options;
    }

    public DesktopWindowOptions Options { get; }

    public static DesktopWindow? Current => open;

    /// <summary>True once the user asked to close the window (its close button, or the window manager).</summary>
    public bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>Size of the window's framebuffer in pixels.</summary>
    public int FramebufferWidth => Math.Max(1, Raylib.GetRenderWidth());

    public int FramebufferHeight => Math.Max(1, Raylib.GetRenderHeight());

    /// <summary>Size of the window in screen units (mouse positions use these).</summary>
    public int ScreenWidth => Raylib.GetScreenWidth();

    public int ScreenHeight => Raylib.GetScreenHeight();

    public bool IsOpen { get; private set; }

    /// <summary>The OpenGL renderer's name, as the driver gives it.</summary>
    public string GraphicsDeviceName { get; private set; } = "unknown";

    /// <summary>Opens the window, or answers null (logged) when there is no display or no OpenGL 3.3.</summary>
    public static DesktopWindow? Open(DesktopWindowOptions options)
    {
        if (open is not null) throw new InvalidOperationException("a window is open already");
        // The probe's connection stays open until the window is up: an X server resets when its last client leaves
        // and refuses connections meanwhile, so closing it first could make the window's own connection fail.
        if (!TryConnectDisplay(out nint probe))
        {
            if (probe != 0) XCloseDisplay(probe);
            // raylib goes on after a failed start and crashes on the first GL call, so do not let it start.
            DesktopLog.Error("[Desktop] could not open a window: no display to connect to (DISPLAY, WAYLAND_DISPLAY)");
            return null;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        ConfigFlags flags = 0;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (options.Fullscreen) flags |= ConfigFlags.FullscreenMode;
        Raylib.SetConfigFlags(flags);
        int width = options.Fullscreen ? 0 : Math.Max(64, options.Width);
        int height = options.Fullscreen ? 0 : Math.Max(64, options.Height);
        Raylib.InitWindow(width, height, options.Title);
        if (probe != 0) XCloseDisplay(probe);
        if (!Raylib.IsWindowReady())
        {
            DesktopLog.Error("[Desktop] could not open a window (is there a display?)");
            return null;
        }
        Clipboard.Writer = static value => Raylib.SetClipboardText(value);
        if (!Gl.TryLoad(out string? error))
        {
            DesktopLog.Error("[Desktop] OpenGL is not usable: " + error);
            Raylib.CloseWindow();
            return null;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        var window = new DesktopWindow(options) { IsOpen = true };
        open = window;
        window.GraphicsDeviceName = GlText(GlConst.Renderer);
        DesktopLog.Info($"[Desktop] window {window.FramebufferWidth}x{window.FramebufferHeight}, {window.GraphicsDeviceName}, OpenGL {GlText(GlConst.Version)}");
        return window;
    }

    /// <summary>
    /// False on Linux when there is no Wayland display and the X11 display cannot be reached; elsewhere a desktop is
    /// assumed. An X11 connection made to find out is handed back in <paramref name="probe"/> for the caller to close.
    /// </summary>
    private static bool TryConnectDisplay(out nint probe)
    {
        probe = 0;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return true;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
        try
        {
            probe = XOpenDisplay(0);
            if (probe == 0) return false;
            if (glXQueryExtension(probe, out _, out _) != 0) return true;
            DesktopLog.Error("[Desktop] the X11 display has no OpenGL (GLX)");
            return false;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [System.Runtime.InteropServices.DllImport("libGL.so.1")]
    private static extern int glXQueryExtension(nint display, out int errorBase, out int eventBase);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern nint XOpenDisplay(nint name);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);

    /// <summary>Asks for a new size of the window's drawing area (the window manager may refuse).</summary>
    public void Resize(int width, int height) => Raylib.SetWindowSize(Math.Max(64, width), Math.Max(64, height));

    public void BeginFrame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>Shows the frame and polls input for the next one.</summary>
    public void EndFrame() => Raylib.EndDrawing();

    /// <summary>Reads the window's back buffer (the frame about to be shown), bottom row first, RGBA.</summary>
    public Screenshot Capture()
    {
        byte[] pixels = ReadFramebuffer(out int width, out int height);
        return new Screenshot(pixels, width, height);
    }

    public byte[] ReadFramebuffer(out int width, out int height)
    {
        Rlgl.DrawRenderBatchActive();
        width = FramebufferWidth;
        height = FramebufferHeight;
        var pixels = new byte[width * height * 4];
        Gl.BindFramebuffer(GlConst.ReadFramebuffer, 0);
        Gl.PixelStorei(GlConst.PackAlignment, 1);
        fixed (byte* p = pixels) Gl.ReadPixels(0, 0, width, height, GlConst.Rgba, GlConst.UnsignedByte, p);
        return pixels;
    }

    public void Dispose()
    {
        Clipboard.Writer = null;
        if (!IsOpen) return;
        IsOpen = false;
        Raylib.CloseWindow();
        if (ReferenceEquals(open, this)) open = null;
    }

    private static string GlText(uint name)
    {
        byte* text = Gl.GetString(name);
        return text == null ? "unknown" : new string((sbyte*)text);
    }
}
