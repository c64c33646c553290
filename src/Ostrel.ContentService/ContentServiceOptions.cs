/*
 * Holds the service's settings and reads them from configuration. NormaliseArguments has to run on
 * the raw arguments before the configuration is built from them, because a bare flag carries no
 * value to read; From then looks up the keys, fills in defaults and throws ArgumentException for a
 * bad seed or port. The properties are init-only, so an instance can be shared without changing
 * later.
 */
using Microsoft.Extensions.Configuration;

namespace Ostrel.ContentService;

public enum SeedKind { Full, Minimal }

/// <summary>Command-line settings of the service.</summary>
public sealed class ContentServiceOptions
{
    public int Port { get; init; }
    public int MqttPort { get; init; }
    public string DataDir { get; init; } = "";
    public SeedKind Seed { get; init; } = SeedKind.Full;
    public bool TestControls { get; init; }
    /// <summary>The live stream's ffmpeg stops this long after its last request.</summary>
    public TimeSpan LiveIdleTimeout { get; init; } = TimeSpan.FromSeconds(30);

    public static string DefaultDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // An empty variable counts as unset, so the default becomes .local/share/ostrel-content
        // under the user's home folder.
        if (string.IsNullOrEmpty(xdg))
            xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(xdg, "ostrel-content");
    }

    /// <summary>Reads the options from configuration keys "port", "mqtt-port", "data-dir", "seed", "test-controls".</summary>
    public static ContentServiceOptions From(IConfiguration configuration)
    {
        // Only a missing key means full; a key with an empty value reaches the switch and throws.
        // Case is ignored, so "Minimal" works.
        var seedText = configuration["seed"] ?? "full";
        var seed = seedText.ToLowerInvariant() switch
        {
            "full" => SeedKind.Full,
            "minimal" => SeedKind.Minimal,
            _ => throw new ArgumentException($"--seed must be full or minimal, not '{seedText}'"),
        };
        var dataDir = configuration["data-dir"];
        // GetFullPath resolves a relative data-dir against the current directory. TestControls is
        // on only for "true" in any case. LiveIdleTimeout has no key here and keeps its default.
        return new ContentServiceOptions
        {
            Port = ReadPort(configuration, "port", 0),
            MqttPort = ReadPort(configuration, "mqtt-port", 0),
            DataDir = Path.GetFullPath(string.IsNullOrEmpty(dataDir) ? DefaultDataDir() : dataDir),
            Seed = seed,
            TestControls = string.Equals(configuration["test-controls"], "true", StringComparison.OrdinalIgnoreCase),
        };
    }

    static int ReadPort(IConfiguration configuration, string key, int fallback)
    {
        var text = configuration[key];
        // A missing or empty value gives the fallback, while text that is no number, or a number
        // such as -1 or 65536, throws. Zero is accepted.
        if (string.IsNullOrEmpty(text)) return fallback;
        if (!int.TryParse(text, out var port) || port < 0 || port > 65535)
            throw new ArgumentException($"--{key} must be a port number from 0 to 65535, not '{text}'");
        return port;
    }

    /// <summary>Turns the bare flag "--test-controls" into a key with a value, as configuration expects.</summary>
    public static string[] NormaliseArguments(string[] args) =>
        args.Select(a => a == "--test-controls" ? "--test-controls=true" : a).ToArray();
}
