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

    /// <summary>Set when the command line could not be understood.</summary>
    public string? Error { get; private set; }

    public static readonly string Usage = string.Join('\n',
        "Usage: ostrel [options]",
        "",
        "Options:",
        "  --headless     run the engine without a window",
        "  --frames N     step N frames, then exit",
        "  --help         show this help and exit");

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
                default:
                    options.Error = $"unknown option \"{args[i]}\"";
                    break;
            }
        }

        return options;
    }
}
