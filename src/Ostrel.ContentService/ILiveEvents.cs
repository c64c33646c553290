using System.Text.Json.Nodes;

namespace Ostrel.ContentService;

/// <summary>Where new comments and broadcast-status changes go out to their subscribers.</summary>
public interface ILiveEvents
{
    Task PublishCommentAsync(string feedbackId, JsonObject comment);
    Task PublishStatusAsync(string videoId, string status);
}
