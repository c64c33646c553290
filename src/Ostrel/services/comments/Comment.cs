using Ostrel.Foundation;
using Ostrel.UI.Components;

namespace Ostrel.Services;

/// <summary>One comment of a thread as the screens show it. Compared by reference: each is measured once.</summary>
public sealed class Comment
{
    private const string TAG = "Comments";

    public string id = "";
    /// <summary>The owner; null when the service sent none.</summary>
    public OwnerModel? author;
    public TextWithRangesModel? body;
    public string? text;
    /// <summary>Seconds since the epoch, UTC.</summary>
    public long timestamp;
    public int reactionCount;
    public Dictionary<FeedbackReactionType, int> topReactions = new();

    /// <summary>The comment of a service model; null without an id. Unknown reaction kinds are left out.</summary>
    public static Comment? From(CommentModel? model)
    {
        if (model is null || string.IsNullOrEmpty(model.Id))
        {
            Lumberjack.W(TAG, "A comment without an id is skipped");
            return null;
        }
        var comment = new Comment
        {
            id = model.Id,
            author = model.Author,
            body = model.Body,
            text = model.Text ?? model.Body?.Text,
            timestamp = model.Timestamp != 0 ? model.Timestamp : model.CreatedTime,
            reactionCount = Math.Max(0, model.ReactionCount),
        };
        foreach (ReactionCountModel reaction in model.TopReactions ?? [])
        {
            if (Enum.TryParse(reaction.ReactionType, ignoreCase: true, out FeedbackReactionType type)
                && Enum.IsDefined(type) && type is not (FeedbackReactionType.__UnknownValue or FeedbackReactionType.NONE))
            {
                comment.topReactions[type] = comment.topReactions.GetValueOrDefault(type) + Math.Max(0, reaction.Count);
            }
            else
            {
                Lumberjack.W(TAG, "Unknown reaction \"", reaction.ReactionType, "\" on comment ", model.Id, " is left out");
            }
        }
        return comment;
    }
}
