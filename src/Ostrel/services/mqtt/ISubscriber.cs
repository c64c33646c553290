/*
 * Receives a topic's payload as text; MqttConnection calls it for each message.
 */
namespace Ostrel.Services;

public interface ISubscriber
{
    void Publish(string payload);
}
