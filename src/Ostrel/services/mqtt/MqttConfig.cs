using System.Net.Security;
using System.Text;
using System.Text.Json;
using Ostrel.Platform;

namespace Ostrel.Services;

/// <summary>What the MQTT client connects with; <see cref="DefaultConfig"/> makes a fresh one for each client.</summary>
public sealed class MqttConfig
{
    public const string USERNAME_JSON_FORMAT = "{\"publish_format\":\"{0}\",\"device_id\":\"{1}\",\"uid\":{2},\"agent\":\"{3}\"}";

    public static Func<MqttConfig> DefaultConfig { get; set; } = NotDefined;

    public string? accessToken;
    public RemoteCertificateValidationCallback? certValidationCallback;
    public string host = ServiceSettings.ServiceUri?.Host ?? "localhost";
    public int port = ServiceSettings.MqttPort;
    public User user = new();
    public string? clientId;

    public sealed class User
    {
        public string publishFormat = "JSON";
        public string? deviceId;
        public ulong uid;
        public string? userAgentString;
    }

    /// <summary>The user name JSON, keys in this order; written by a JSON writer so no value can break out of its string.</summary>
    public string GetSerializedUsername()
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream))
        {
            writer.WriteStartObject();
            writer.WriteString("publish_format", user.publishFormat);
            writer.WriteString("device_id", user.deviceId);
            writer.WriteNumber("uid", user.uid);
            writer.WriteString("agent", user.userAgentString);
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    public static void ResetDefault() => DefaultConfig = NotDefined;

    private static MqttConfig NotDefined() => throw new InvalidOperationException("MqttConfig not defined. Make sure to set MqttConfig.DefaultConfig");
}
