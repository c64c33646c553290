/*
 * Receives the subscription layers' messages at four levels, plus three subscription events whose
 * callName may be null.
 */
namespace Ostrel.Services;

/// <summary>Where the subscription layers log.</summary>
public interface ILogAdapter
{
    void Error(string text);

    void Info(string text);

    void Verbose(string text);

    void Warning(string text);

    void OnSubscribe(string? callName);

    void OnUnsubscribe(string? callName);

    void OnReceivePayload(string? callName, string payload);
}
