/*
 * Times one minimal seed into an empty data folder. Each iteration gets a fresh folder from the
 * setup, runs the seeder into it once and has the folder removed by the cleanup, so a run never
 * finds data left by an earlier one.
 */
using BenchmarkDotNet.Attributes;
using Microsoft.Extensions.Logging.Abstractions;
using Ostrel.ContentService;
using Ostrel.ContentService.Seeding;
using Ostrel.ContentService.Storage;

namespace Ostrel.Benchmarks.Content;

/// <summary>A first start's seed into an empty folder (images drawn, the 2-s clip and its DASH made by ffmpeg).</summary>
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 5, invocationCount: 1)]
public class SeedBenchmarks
{
    string folder = "";

    [IterationSetup]
    public void NewFolder()
    {
        folder = Path.Combine(Path.GetTempPath(), "ostrel-seed-bench-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
    }

    [IterationCleanup]
    public void RemoveFolder()
    {
        // Pooled connections can keep the database file open after the seed has finished, so the
        // pools are emptied before the folder is deleted.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark]
    public void MinimalSeed()
    {
        var options = new ContentServiceOptions { DataDir = folder, Seed = SeedKind.Minimal };
        var database = new ContentDatabase(folder);
        new Seeder(options, database, new TokenStore(database, TimeProvider.System), NullLogger<Seeder>.Instance)
            .EnsureSeededAsync(CancellationToken.None).GetAwaiter().GetResult();
    }
}
