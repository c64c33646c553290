using System.Runtime.CompilerServices;
using Ostrel.App;
using Ostrel.Platform;
using Ostrel.Platform.Logging;

namespace Ostrel.Tests.Foundation;

/// <summary>
/// Points the store folder at a fresh temporary folder, keeps the log off standard error and connects the app's
/// layers as the composition root does, for the test run.
/// </summary>
internal static class TestStoreFolder
{
    public static string Path { get; } = Directory.CreateTempSubdirectory("ostrel-tests-").FullName;

    [ModuleInitializer]
    internal static void Initialize()
    {
        StoreFolder.Override(Path);
        AppWiring.Connect();
        AndroidLog.SetSinks(new FileLogSink(() => StoreFolder.FileIn(AndroidLog.LogFileName)));
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(Path, recursive: true);
            }
            catch (IOException)
            {
            }
        };
    }
}
