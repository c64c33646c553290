/*
 * Runs one probe or page writer when the first argument is a known switch with the expected number
 * of arguments, and otherwise hands the command line to BenchmarkDotNet. The checks are tried in
 * turn and a match returns, so one start does one job. A known switch with another argument count
 * matches nothing and ends up at the BenchmarkDotNet switcher too. Counts are parsed with the
 * invariant culture, and text that is not a whole number throws before the probe starts.
 */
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

if (args.Length is 2 or 3 && args[0] == "--playback-latency")
{
    // The optional third argument is split at commas, so "a,b" gives two entries; left out, it
    // reaches the probe as null.
    await Ostrel.Benchmarks.Video.PlaybackLatencyProbe.RunAsync(int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture),
        args.Length == 3 ? args[2].Split(',') : null);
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

if (args.Length is 1 or 2 && args[0] == "--sign-in")
{
    await Ostrel.Benchmarks.Services.SignInProbe.RunAsync(args.Length == 2 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 7);
    return;
}

if (args.Length == 4 && args[0] == "--layout-throughput")
{
    Ostrel.Benchmarks.Tessel.LayoutThroughputProbe.Run(args[1], int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture),
        int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture));
    return;
}

if (args.Length == 7 && args[0] == "--layout-throughput-pair")
{
    // Order after the switch: shape, node count, the two engine files, rounds, passes per round.
    Ostrel.Benchmarks.Tessel.LayoutThroughputPairProbe.Run(args[1], int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture),
        args[3], args[4], int.Parse(args[5], System.Globalization.CultureInfo.InvariantCulture),
        int.Parse(args[6], System.Globalization.CultureInfo.InvariantCulture));
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
