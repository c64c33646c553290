/*
 * Turns a command line into one run of the application and an exit code. A parse error, a help
 * request and an unknown scene are settled in that order, so none of them gets as far as building
 * the composition root. What remains goes to HeadlessRunner or WindowRunner, whose result becomes
 * the exit code.
 */
namespace Ostrel.Desktop;

public static class Program
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>The executable's run: 0 when it ends normally, 2 for a command line it cannot follow.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        // Comes before parsing because both the error and the help text list the scene names.
        var scenes = AppScenes.Create();
        var options = CommandLineOptions.Parse(args);
        if (options.Error is not null)
        {
            error.WriteLine($"ostrel: {options.Error}");
            error.WriteLine(CommandLineOptions.Help(scenes.Names));
            return 2;
        }

        if (options.ShowHelp)
        {
            output.WriteLine(CommandLineOptions.Help(scenes.Names));
            return 0;
        }

        if (options.Scene is { } scene && !scenes.Contains(scene))
        {
            error.WriteLine($"ostrel: unknown scene \"{scene}\"; the registered scenes are: {string.Join(", ", scenes.Names)}");
            return 2;
        }

        if (options.Headless)
        {
            CompositionRoot.Build(options, scenes, hasWindow: false);
            CompositionRoot.OpenScene(options, scenes);
            return HeadlessRunner.Run(options.Frames);
        }

        // WindowRunner does its own Build and OpenScene, and returns 1 when no window opens.
        return WindowRunner.Run(options, scenes);
    }
}
