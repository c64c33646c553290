/*
 * Forwards each call to Lumberjack and keeps no state. LoggerConfig.Logger creates it by default.
 * The three subscription events go to Lumberjack.D with their text and values as separate
 * arguments, so a null callName is passed on as it is.
 */
using Ostrel.Foundation;

namespace Ostrel.Services;

/// <summary>The subscription layers' log through the app's log, under the tag "mqtt".</summary>
public sealed class LumberjackLogAdaptor : ILogAdapter
{
    public const string TAG = "mqtt";

    public void Error(string text) => Lumberjack.E(TAG, text);

    public void Info(string text) => Lumberjack.I(TAG, text);

    public void Verbose(string text) => Lumberjack.V(TAG, text);

    public void Warning(string text) => Lumberjack.W(TAG, text);

    public void OnSubscribe(string? callName) => Lumberjack.D(TAG, "Subscribed to: ", callName);

    public void OnUnsubscribe(string? callName) => Lumberjack.D(TAG, "Unsubscribed from: ", callName);

    public void OnReceivePayload(string? callName, string payload) =>
        Lumberjack.D(TAG, "Recieved payload from subscription: ", callName, " : ", payload);
}
