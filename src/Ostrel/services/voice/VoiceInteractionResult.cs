/*
 * Carries a finished interaction to the listener's OnResult; session, action and debug are null
 * when their native text was empty or not valid JSON.
 */
using System.Text.Json.Nodes;

namespace Ostrel.Services;

public sealed class VoiceInteractionResult : VoiceInteractionModel
{
    public JsonObject? session { get; set; }
    public string? cvnTraceId { get; set; }
    public JsonObject? action { get; set; }
    public string? shortwaveId { get; set; }
    public JsonObject? debug { get; set; }
}
