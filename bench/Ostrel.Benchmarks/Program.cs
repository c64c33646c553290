using BenchmarkDotNet.Running;

if (args.Length == 2 && args[0] == "--tessel-chromium-pages")
{
    Ostrel.Benchmarks.Tessel.ChromiumLayoutPages.Write(args[1]);
    return;
}

if (args.Length == 2 && args[0] == "--app-network-latency")
{
    await Ostrel.Benchmarks.Services.AppNetworkLatencyProbe.RunAsync(int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture));
    return;
}

if (args.Length == 2 && args[0] == "--content-latency")
{
    await Ostrel.Benchmarks.Content.ContentLatencyProbe.RunAsync(int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture));
    return;
}

if (args.Length is 2 or 3 && args[0] == "--keyed-list")
{
    Ostrel.Benchmarks.UI.Core.KeyedListProbe.Run(int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture),
        args.Length == 3 ? args[2] : null);
    return;
}

if (args.Length is 1 or 2 && args[0] == "--rooms")
{
    await Ostrel.Benchmarks.Rooms.RoomProbe.RunAsync(args.Length == 2 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 64);
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
