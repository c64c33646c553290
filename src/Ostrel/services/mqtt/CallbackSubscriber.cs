/*
 * Runs the callback inline, on the thread that calls Publish.
 */
namespace Ostrel.Services;

public sealed class CallbackSubscriber(Action<string> callback) : ISubscriber
{
    private readonly Action<string> callback_ = callback;

    public void Publish(string payload) => callback_(payload);
}
