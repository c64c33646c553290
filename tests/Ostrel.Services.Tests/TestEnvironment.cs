/*
 * Prepares the process for the whole test assembly and offers two ways to wait. The module
 * initializer redirects storage to a temporary folder, connects the app's layers and sends the log
 * to a file there. Frames steps the engine while it waits; Until only sleeps, for results that
 * arrive without frames.
 */
using System.Runtime.CompilerServices;
using Ostrel.App;
using Ostrel.Engine;
using Ostrel.Platform;
using Ostrel.Platform.Logging;

namespace Ostrel.Services.Tests;

/// <summary>A fresh store folder, the log kept off standard error and the app's layers connected, for the test run.</summary>
internal static class TestEnvironment
{
    public static string StorePath { get; } = Directory.CreateTempSubdirectory("ostrel-services-tests-").FullName;

    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(20);

    /// <summary>
    /// The runtime calls this before other code of the assembly runs, so no test has to.
    /// </summary>
    [ModuleInitializer]
    internal static void Initialize()
    {
        StoreFolder.Override(StorePath);
        AppWiring.Connect();
        AndroidLog.SetSinks(new FileLogSink(() => StoreFolder.FileIn(AndroidLog.LogFileName)));
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(StorePath, recursive: true);
            }
            catch (IOException)
            {
            }
        };
    }

    /// <summary>Steps engine frames until the condition holds, failing after a generous time-out.</summary>
    public static void Frames(Func<bool> condition, string what)
    {
        DateTime deadline = DateTime.UtcNow + Timeout;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting for " + what);
            EngineRuntime.Step();
            Thread.Sleep(1);
        }
    }

    public static void Until(Func<bool> condition, string what)
    {
        DateTime deadline = DateTime.UtcNow + Timeout;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting for " + what);
            Thread.Sleep(1);
        }
    }
}
