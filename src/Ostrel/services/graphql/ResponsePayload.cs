/*
 * Gives System.Text.Json the shape of an answer, with three top-level members that can each be
 * absent. A member missing from the JSON leaves its property at the default, so null means it was
 * not sent. OAuth errors and GraphQL errors have separate record types because their fields
 * differ.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ostrel.Services;

/// <summary>The whole GraphQL answer: an OAuth error, GraphQL errors, or the data's root fields as raw JSON.</summary>
public sealed class ResponsePayload
{
    [JsonPropertyName("error")]
    public OAuthErrorRecord? OAuthError { get; set; }

    [JsonPropertyName("errors")]
    public List<ErrorRecord>? Errors { get; set; }

    /// <summary>
    /// Each root field stays a JsonElement keyed by its response name, so it can be read later as
    /// whatever type the operation returns.
    /// </summary>
    [JsonPropertyName("data")]
    public Dictionary<string, JsonElement>? Data { get; set; }

    public sealed class OAuthErrorRecord
    {
        [JsonPropertyName("message")]
        public string? Message { get; set; }

        [JsonPropertyName("type")]
        public string? Type { get; set; }

        /// <summary>
        /// Reads 0 when the answer carries no code.
        /// </summary>
        [JsonPropertyName("code")]
        public int Code { get; set; }

        [JsonPropertyName("error_subcode")]
        public int SubCode { get; set; }
    }

    public sealed class ErrorRecord
    {
        [JsonPropertyName("message")]
        public string? Message { get; set; }

        [JsonPropertyName("code")]
        public int Code { get; set; }

        [JsonPropertyName("api_error_code")]
        public int APIErrorCode { get; set; }

        [JsonPropertyName("summary")]
        public string? Summary { get; set; }

        [JsonPropertyName("description")]
        public string? Description { get; set; }

        [JsonPropertyName("debug_info")]
        public string? DebugInfo { get; set; }

        [JsonPropertyName("is_silent")]
        public bool IsSilent { get; set; }

        /// <summary>
        /// False when absent, like the other flags here.
        /// </summary>
        [JsonPropertyName("is_transient")]
        public bool IsTransient { get; set; }

        [JsonPropertyName("requires_reauth")]
        public bool RequireReauth { get; set; }
    }
}
