namespace Ostrel.Desktop;

using Ostrel.Engine;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = CommandLineOptions.Parse(args);
        if (options.Error is not null)
        {
            Console.Error.WriteLine($"ostrel: {options.Error}");
            Console.Error.WriteLine(CommandLineOptions.Usage);
            return 2;
        }

        if (options.ShowHelp)
        {
            Console.WriteLine(CommandLineOptions.Usage);
            return 0;
        }

        Ostrel.Platform.StoreFolder.Override(options.DataDir);
        EngineRuntime.Reset();
        if (options.Headless)
        {
            return HeadlessRunner.Run(options.Frames);
        }

        return WindowRunner.Run(options);
    }
}
