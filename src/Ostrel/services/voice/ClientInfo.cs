using System.Text.Json.Nodes;

namespace Ostrel.Services;

/// <summary>Who asks for a transcription and in what context. The access token is a secret: it never appears in text.</summary>
public sealed class ClientInfo
{
    public string? accessToken { get; set; }
    public string? cvnTraceId { get; set; }
    public string appId { get; set; } = "transcribe";
    public object? clientState { get; set; }
    public JsonObject? session { get; set; }
    public string domain { get; set; } = "default";
    public string? deviceName { get; set; }
    public string? keyword { get; set; }
    public int keywordStartTimeMs { get; set; }
    public int keywordEndTimeMs { get; set; }
    public string? clientRequestId { get; set; }
    public Dev? dev { get; set; }

    public override string ToString()
        => $"ClientInfo {{ accessToken = {(string.IsNullOrEmpty(accessToken) ? "none" : "set")}, cvnTraceId = {cvnTraceId}, appId = {appId}, domain = {domain}, deviceName = {deviceName}, clientRequestId = {clientRequestId} }}";

    /// <summary>Developer options.</summary>
    public sealed record Dev(string? vpTierPostfix, string? transcript, string? speechTier);
}
