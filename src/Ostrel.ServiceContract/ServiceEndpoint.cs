using System.Text.Json.Serialization;

namespace Ostrel.ServiceContract;

/// <summary>What <c>endpoint.json</c> tells a client: where the service listens and which authority to trust.</summary>
public sealed record ServiceEndpoint(
    [property: JsonPropertyName("base_url")] string BaseUrl,
    [property: JsonPropertyName("https_port")] int HttpsPort,
    [property: JsonPropertyName("mqtt_host")] string MqttHost,
    [property: JsonPropertyName("mqtt_port")] int MqttPort,
    [property: JsonPropertyName("ca_certificate_pem")] string CaCertificatePem,
    [property: JsonPropertyName("ca_certificate_file")] string CaCertificateFile,
    [property: JsonPropertyName("process_id")] int ProcessId);
