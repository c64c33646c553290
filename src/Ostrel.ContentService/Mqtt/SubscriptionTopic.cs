/*
 * Turns a subscription topic string into a record the broker can match against. After the prefix
 * come the no-page marker, an operation id and a JSON object, parted by slashes; Parse checks them
 * from left to right and stops at the first mismatch with a null result and a reason. A comment
 * subscription carries only FeedbackId and a status subscription only VideoId, and the broker
 * relies on that to tell them apart.
 */
using System.Globalization;
using System.Text.Json;
using Ostrel.ServiceContract;

namespace Ostrel.ContentService.Mqtt;

/// <summary>A parsed live-subscription topic: its operation and the feedback or video it follows.</summary>
public sealed record SubscriptionTopic(ulong DocId, string ClientSubscriptionId, string? FeedbackId, string? VideoId)
{
    public const int MaxLength = 2048;

    /// <summary>Parses a literal topic; null with a reason when it is not one this broker serves.</summary>
    public static SubscriptionTopic? Parse(string topic, out string reason)
    {
        reason = "";
        if (topic.Length > MaxLength) { reason = "topic too long"; return null; }
        if (topic.Contains('+') || topic.Contains('#')) { reason = "wildcards are not allowed"; return null; }
        if (!topic.StartsWith(SubscriptionTopics.Prefix, StringComparison.Ordinal)) { reason = "not a GraphQL subscription topic"; return null; }
        var rest = topic[SubscriptionTopics.Prefix.Length..];
        // At most three parts, so slashes inside the JSON stay in the last one: "a/1/{x/y}" splits
        // into "a", "1" and "{x/y}".
        var parts = rest.Split('/', 3);
        if (parts.Length != 3 || parts[0] != SubscriptionTopics.NoPageImpersonation) { reason = "malformed topic"; return null; }
        // NumberStyles.None takes digits only, so a sign or a space fails just like the id of
        // another operation.
        if (!ulong.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var docId)
            || docId is not (ServiceDocIds.LiveCommentSubscription or ServiceDocIds.LiveStatusSubscription))
        {
            reason = "unknown subscription operation";
            return null;
        }
        try
        {
            using var document = JsonDocument.Parse(parts[2], new JsonDocumentOptions { MaxDepth = 8 });
            if (document.RootElement.ValueKind != JsonValueKind.Object
                || !document.RootElement.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Object)
            {
                reason = "variables lack the data object";
                return null;
            }
            var clientId = Text(data, "client_subscription_id");
            if (string.IsNullOrEmpty(clientId) || clientId.Length > 128) { reason = "client_subscription_id missing"; return null; }
            // The operation decides which id is required; the other is not looked at.
            var key = docId == ServiceDocIds.LiveCommentSubscription ? "feedback_id" : "video_id";
            var id = Text(data, key);
            if (string.IsNullOrEmpty(id) || id.Length > 20 || !id.All(char.IsAsciiDigit)) { reason = key + " missing"; return null; }
            return docId == ServiceDocIds.LiveCommentSubscription
                ? new SubscriptionTopic(docId, clientId, id, null)
                : new SubscriptionTopic(docId, clientId, null, id);
        }
        catch (JsonException)
        {
            reason = "variables are not JSON";
            return null;
        }
    }

    /// <summary>
    /// Gives an id as text whether it came as a string or a number, and null if it is absent or of
    /// another kind.
    /// </summary>
    static string? Text(JsonElement data, string name) =>
        data.TryGetProperty(name, out var value) ? value.ValueKind switch
        {
            JsonValueKind.String => value.GetString(),
            JsonValueKind.Number => value.GetRawText(),
            _ => null,
        } : null;
}
