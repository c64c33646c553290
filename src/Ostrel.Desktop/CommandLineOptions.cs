using System.Globalization;

namespace Ostrel.Desktop;

/// <summary>The options the executable understands.</summary>
public sealed class CommandLineOptions
{
    public bool ShowHelp { get; private set; }

    /// <summary>Step the engine without a window.</summary>
    public bool Headless { get; private set; }

    /// <summary>Frames to step before exiting; null runs until the application quits.</summary>
    public int? Frames { get; private set; }

    /// <summary>Open the window full screen.</summary>
    public bool Fullscreen { get; private set; }

    /// <summary>Wait for the display between frames (the default).</summary>
    public bool VSync { get; private set; } = true;

    public int WindowWidth { get; private set; } = 1280;

    public int WindowHeight { get; private set; } = 720;

    /// <summary>With <see cref="Frames"/>: write the last frame there as a PNG file.</summary>
    public string? ScreenshotPath { get; private set; }

    /// <summary>The app's local store folder in place of the default one.</summary>
    public string? DataDir { get; private set; }

    /// <summary>Set when the command line could not be understood.</summary>
    public string? Error { get; private set; }

    public static readonly string Usage = string.Join('\n',
        "Usage: ostrel [options]",
        "",
        "Options:",
        "  --headless     run the engine without a window",
        "  --frames N     step N frames, then exit",
        "  --screenshot PATH  with --frames: write the last frame as a PNG file",
        "  --fullscreen   open the window full screen",
        "  --size WxH     window size in pixels (default 1280x720)",
        "  --no-vsync     do not wait for the display between frames",
        "  --data-dir DIR the app's store folder (default $XDG_DATA_HOME/ostrel)",
        "  --help         show this help and exit");

    private static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        var parts = text.Split('x', 'X');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= 64 and <= 16384 && height is >= 64 and <= 16384;
    }

    public static CommandLineOptions Parse(IReadOnlyList<string> args)
    {
        var options = new CommandLineOptions();
        for (var i = 0; i < args.Count && options.Error is null; i++)
        {
            switch (args[i])
            {
                case "--help" or "-h":
                    options.ShowHelp = true;
                    break;
                case "--headless":
                    options.Headless = true;
                    break;
                case "--frames":
                    if (i + 1 < args.Count && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var frames))
                    {
                        options.Frames = frames;
                        i++;
                    }
                    else
                    {
                        options.Error = "--frames needs a whole number of frames";
                    }

                    break;
                case "--fullscreen":
                    options.Fullscreen = true;
                    break;
                case "--no-vsync":
                    options.VSync = false;
                    break;
                case "--screenshot":
                    if (i + 1 < args.Count && args[i + 1].Length > 0 && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        options.ScreenshotPath = args[++i];
                    }
                    else
                    {
                        options.Error = "--screenshot needs a file path";
                    }

                    break;
                case "--data-dir":
                    if (i + 1 < args.Count && args[i + 1].Length > 0 && !args[i + 1].StartsWith("--", StringComparison.Ordinal)
                        && !args[i + 1].Contains('\0'))
                    {
                        options.DataDir = args[++i];
                    }
                    else
                    {
                        options.Error = "--data-dir needs a folder path";
                    }

                    break;
                case "--size":
                    if (i + 1 < args.Count && TryParseSize(args[i + 1], out var width, out var height))
                    {
                        options.WindowWidth = width;
                        options.WindowHeight = height;
                        i++;
                    }
                    else
                    {
                        options.Error = "--size needs WIDTHxHEIGHT, each from 64 to 16384";
                    }

                    break;
                default:
                    options.Error = $"unknown option \"{args[i]}\"";
                    break;
            }
        }

        if (options.Error is null && options.ScreenshotPath is not null)
        {
            if (options.Frames is null or < 1)
            {
                options.Error = "--screenshot needs --frames N (at least 1)";
            }
            else if (options.Headless)
            {
                options.Error = "--screenshot needs the window; leave out --headless";
            }
        }

        return options;
    }
}
