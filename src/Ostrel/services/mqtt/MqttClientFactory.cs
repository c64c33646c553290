/*
 * Makes the client and its connect options from an MqttConfig; MqttConnection calls Build once per
 * client and Options for each connect attempt.
 */
using MQTTnet;
using MQTTnet.Formatter;

namespace Ostrel.Services;

/// <summary>Builds the app's MQTT 3.1.1 client over the native channel.</summary>
public static class MqttClientFactory
{
    /// <summary>
    /// The full name is needed because this class hides MQTTnet's own MqttClientFactory.
    /// </summary>
    public static IMqttClient Build(MqttConfig config) =>
        new MQTTnet.MqttClientFactory().CreateMqttClient(new MqttAndroidAdapterFactory(config.host));

    /// <summary>
    /// With a clean session the broker keeps no subscriptions after a disconnect, so MqttConnection
    /// subscribes its topics again.
    /// </summary>
    public static MqttClientOptions Options(MqttConfig config) =>
        new MqttClientOptionsBuilder()
            .WithTcpServer(config.host, config.port)
            .WithProtocolVersion(MqttProtocolVersion.V311)
            .WithClientId(config.clientId)
            .WithCredentials(config.GetSerializedUsername(), config.accessToken)
            .WithCleanSession()
            .WithKeepAlivePeriod(TimeSpan.FromSeconds(60))
            .WithTimeout(TimeSpan.FromSeconds(10))
            .Build();
}
