using Microsoft.Extensions.Hosting;

namespace Ostrel.ContentService.Seeding;

/// <summary>Seeds (or reuses the seed) before anything else starts, so the service never answers half-seeded.</summary>
sealed class SeedHostedService(Seeder seeder) : IHostedService
{
    public Task StartAsync(CancellationToken cancellationToken) => seeder.EnsureSeededAsync(cancellationToken);
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
