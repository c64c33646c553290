namespace Ostrel.Desktop;

using Ostrel.Engine;
using Ostrel.Engine.Desktop;
using Ostrel.Platform.Headset;

/// <summary>Runs the chosen scene in the desktop window until it is closed, or for a number of frames.</summary>
public static class WindowRunner
{
    public static int Run(CommandLineOptions options, SceneRegistry scenes)
    {
        var window = new DesktopWindowOptions
        {
            Width = options.WindowWidth,
            Height = options.WindowHeight,
            Fullscreen = options.Fullscreen,
            VSync = options.VSync,
        };

        // The engine is reset before the window hooks its devices and renderer into it.
        CompositionRoot.Build(options, scenes, hasWindow: true);
        using DesktopHost? host = DesktopHost.Start(window);
        if (host is null)
        {
            Console.Error.WriteLine("ostrel: no window could be opened; run with --headless where there is no display.");
            return 1;
        }

        DesktopHeadsetFeed.Install();
        DesktopAudio.Start(options.NoAudio);
        try
        {
            CompositionRoot.OpenScene(options, scenes);
            return host.Run(new DesktopHostOptions { Frames = options.Frames, ScreenshotPath = options.ScreenshotPath });
        }
        finally
        {
            AudioRuntime.SetOutput(null);
        }
    }
}
