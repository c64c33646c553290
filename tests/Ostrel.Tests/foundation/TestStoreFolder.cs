using System.Runtime.CompilerServices;
using Ostrel.Platform;
using Ostrel.Platform.Logging;

namespace Ostrel.Tests.Foundation;

/// <summary>Points the store folder at a fresh temporary folder and keeps the log off standard error for the test run.</summary>
internal static class TestStoreFolder
{
    public static string Path { get; } = Directory.CreateTempSubdirectory("ostrel-tests-").FullName;

    [ModuleInitializer]
    internal static void Initialize()
    {
        StoreFolder.Override(Path);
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
