/*
 * Passes the subscription layers' log lines and subscribe, unsubscribe and payload events on to
 * one shared ILogAdapter. The first call runs Create, which gets the adapter from the factory in
 * LoggerConfig.Logger, so that factory must be set before anything is logged.
 */
namespace Ostrel.Services;

/// <summary>The subscription layers' log: one adapter, made on first use from <see cref="LoggerConfig.Logger"/>.</summary>
public static class MqttLog
{
    /// <summary>
    /// Lazy runs Create once even when threads race, and keeps a failure too: if Create throws,
    /// later calls rethrow that exception.
    /// </summary>
    private static readonly Lazy<ILogAdapter> adapter = new(Create);

    public static void Error(string text) => adapter.Value.Error(text);

    public static void Info(string text) => adapter.Value.Info(text);

    public static void Verbose(string text) => adapter.Value.Verbose(text);

    public static void Warning(string text) => adapter.Value.Warning(text);

    public static void OnSubscribe(string? callName) => adapter.Value.OnSubscribe(callName);

    public static void OnUnsubscribe(string? callName) => adapter.Value.OnUnsubscribe(callName);

    public static void OnReceivePayload(string? callName, string payload) => adapter.Value.OnReceivePayload(callName, payload);

    private static ILogAdapter Create()
    {
        Func<ILogAdapter?> factory = LoggerConfig.Logger
            ?? throw new GraphQLSubscriptionConfigException("Logger was not configured. Make sure to specify LogConfig.Default");
        return factory() ?? throw new GraphQLSubscriptionConfigException("LogConfig.Default returned a null logger instance.");
    }
}
