/*
 * Parses the desktop app's window, frame and screenshot options and sets aside the arguments it
 * does not know. Parse walks the arguments once, then checks that the options fit together, and
 * returns either a result with a null error or null with a message. Known flags may stand anywhere
 * among the others, and the unknown arguments keep their order in Remaining.
 */
using System.Globalization;

namespace Ostrel.Desktop;

/// <summary>The command line of the desktop app: window or headless, screenshots, window size.</summary>
public sealed class DesktopCommandLine
{
    /// <summary>
    /// The closing quotes set the margin: their indentation is cut from each line, so moving them
    /// shifts the printed text.
    /// </summary>
    public const string Usage = """
        Usage: ostrel [options]
          --headless           run without a window (no GPU, no devices)
          --fullscreen         open the window full screen
          --size WxH           window size in pixels (default 1280x720)
          --frames N           run N frames, then quit
          --screenshot PATH    with --frames: write the last frame as a PNG file, then quit
          --no-vsync           do not wait for the display between frames
          --help               print this text
        """;

    public bool Headless { get; private set; }

    public bool Fullscreen { get; private set; }

    public bool VSync { get; private set; } = true;

    public int Width { get; private set; } = 1280;

    public int Height { get; private set; } = 720;

    /// <summary>Frames to run before quitting; null runs until the window is closed.</summary>
    public int? Frames { get; private set; }

    public string? ScreenshotPath { get; private set; }

    public bool ShowHelp { get; private set; }

    /// <summary>Arguments this parser does not know, in order, for the rest of the app.</summary>
    public List<string> Remaining { get; } = new();

    /// <summary>Parses; a malformed option gives an error message and no result.</summary>
    public static DesktopCommandLine? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var result = new DesktopCommandLine();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            switch (arg)
            {
                case "--headless":
                    result.Headless = true;
                    break;
                case "--fullscreen":
                    result.Fullscreen = true;
                    break;
                case "--no-vsync":
                    result.VSync = false;
                    break;
                case "--help" or "-h":
                    result.ShowHelp = true;
                    break;
                case "--frames":
                    // A count below 1 is refused at once, so a non-null Frames is at least 1 and
                    // the screenshot check after the loop need only test for null.
                    if (i + 1 >= args.Count || !int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames < 1)
                    {
                        error = "--frames needs a whole number of at least 1";
                        return null;
                    }
                    result.Frames = frames;
                    i++;
                    break;
                case "--screenshot":
                    // A following option is not taken for the path: --screenshot --headless is an
                    // error.
                    if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal) || args[i + 1].Length == 0)
                    {
                        error = "--screenshot needs a file path";
                        return null;
                    }
                    result.ScreenshotPath = args[++i];
                    break;
                case "--size":
                    // Width and height are assigned only after both have passed, so the 1280x720
                    // default is never half replaced.
                    if (i + 1 >= args.Count || !TryParseSize(args[i + 1], out int width, out int height))
                    {
                        error = "--size needs WIDTHxHEIGHT, each from 64 to 16384";
                        return null;
                    }
                    result.Width = width;
                    result.Height = height;
                    i++;
                    break;
                default:
                    // Values of unknown options land here too: --scene Login adds both words in
                    // turn, to be paired up by whoever reads the list.
                    result.Remaining.Add(arg);
                    break;
            }
        }
        // Waits until the loop is done, so --screenshot may come before --frames.
        if (result.ScreenshotPath is not null && result.Frames is null)
        {
            error = "--screenshot needs --frames N";
            return null;
        }
        if (result.ScreenshotPath is not null && result.Headless)
        {
            error = "--screenshot needs the window; leave out --headless";
            return null;
        }
        return result;
    }

    /// <summary>
    /// 1920x1080 gives 1920 and 1080. Both bounds are included, so 64x64 and 16384x16384 pass,
    /// while 63x64 fails; a missing side, as in 640x, leaves an empty part that does not parse as a
    /// number.
    /// </summary>
    private static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        string[] parts = text.Split('x', 'X');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= 64 and <= 16384 && height is >= 64 and <= 16384;
    }
}
