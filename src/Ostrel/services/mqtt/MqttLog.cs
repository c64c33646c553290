using Ostrel.Foundation;

namespace Ostrel.Services;

/// <summary>The MQTT layers' log, under the tag "mqtt".</summary>
public static class MqttLog
{
    public const string TAG = "mqtt";

    public static void Info(string text) => Lumberjack.I(TAG, text);

    public static void Warning(string text) => Lumberjack.W(TAG, text);

    public static void Error(string text, Exception? e = null) => Lumberjack.E(TAG, text, e);

    public static void OnSubscribe(string? callName) => Lumberjack.D(TAG, "Subscribed to: ", callName);

    public static void OnUnsubscribe(string? callName) => Lumberjack.D(TAG, "Unsubscribed from: ", callName);

    public static void OnReceivePayload(string? callName, string payload) =>
        Lumberjack.D(TAG, "Recieved payload from subscription: ", callName, " : ", payload);
}
