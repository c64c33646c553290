using BenchmarkDotNet.Running;

if (args.Length == 2 && args[0] == "--tessel-chromium-pages")
{
    Ostrel.Benchmarks.Tessel.ChromiumLayoutPages.Write(args[1]);
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
