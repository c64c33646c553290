/*
 * Checks that tokens sent to the service never show up in what it logs. The test starts the
 * service in process with a logger provider that keeps lines in memory, passes tokens through a
 * query string, a form field and a header, then searches the kept lines for each token.
 * InitializeAsync only describes the host; the first CreateClient starts it, and the phone account
 * file the test reads exists only after that.
 */
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Mvc.Testing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Ostrel.ServiceContract;

namespace Ostrel.ContentService.Tests;

public sealed class LogRedactionTests : IAsyncLifetime
{
    sealed class CollectingProvider : ILoggerProvider
    {
        public ConcurrentQueue<string> Lines { get; } = new();
        public ILogger CreateLogger(string categoryName) => new Collector(this, categoryName);
        public void Dispose() { }

        sealed class Collector(CollectingProvider owner, string category) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
            public bool IsEnabled(LogLevel logLevel) => true;
            /// <summary>
            /// The exception is appended apart from the formatted message because the usual
            /// formatters leave it out, and a token could also surface in exception text.
            /// </summary>
            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
                owner.Lines.Enqueue($"{category}: {formatter(state, exception)} {exception}");
        }
    }

    readonly string dataDir = Path.Combine(Path.GetTempPath(), "ostrel-log-tests-" + Guid.NewGuid().ToString("N")[..8]);
    readonly CollectingProvider logs = new();
    WebApplicationFactory<Program> factory = null!;

    public Task InitializeAsync()
    {
        factory = new WebApplicationFactory<Program>().WithWebHostBuilder(b =>
        {
            b.UseSetting("data-dir", dataDir);
            b.UseSetting("seed", "minimal");
            // Registering this instance, not the type, lets the test read the same queue the host
            // writes to.
            b.ConfigureServices(s => s.AddSingleton<ILoggerProvider>(logs));
        });
        return Task.CompletedTask;
    }

    [Fact]
    public async Task Tokens_in_queries_forms_and_headers_stay_out_of_the_log()
    {
        using var client = factory.CreateClient(new WebApplicationFactoryClientOptions { BaseAddress = new Uri("https://127.0.0.1") });
        var phone = System.Text.Json.JsonSerializer.Deserialize<PhoneAccount>(
            await File.ReadAllTextAsync(Path.Combine(dataDir, ServicePaths.PhoneAccountsFolder, SeedIds.ViewerPhoneAccountFile)))!;
        var exchange = await client.GetStringAsync($"{ServicePaths.SessionExchange}?new_app_id={ServiceApp.AppId}&access_token={phone.AccessToken}");
        var appToken = System.Text.Json.Nodes.JsonNode.Parse(exchange)!["access_token"]!.GetValue<string>();
        await client.PostAsync(ServicePaths.GraphQL, new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["access_token"] = appToken, ["doc_id"] = ServiceDocIds.OstrelTabsQuery.ToString(),
        }));
        var config = new HttpRequestMessage(HttpMethod.Post, ServicePaths.MobileConfig);
        config.Headers.TryAddWithoutValidation("Authorization", "OAuth " + appToken);
        await client.SendAsync(config);
        // Covers the refused exchange as well. GetAsync returns an error status where
        // GetStringAsync would throw, so the test goes on to the log check.
        await client.GetAsync($"{ServicePaths.SessionExchange}?new_app_id={ServiceApp.AppId}&access_token=secret-but-unknown");

        // Proves that lines were captured; with an empty queue the checks below would pass without
        // testing anything.
        Assert.Contains(logs.Lines, l => l.Contains("Session exchanged", StringComparison.Ordinal));
        foreach (var secret in new[] { phone.AccessToken, appToken, "secret-but-unknown" })
            Assert.DoesNotContain(logs.Lines, l => l.Contains(secret, StringComparison.Ordinal));
    }

    public async Task DisposeAsync()
    {
        await factory.DisposeAsync();
        // Idle pooled connections keep the database file open, which on Windows would block the
        // delete.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
    }
}
