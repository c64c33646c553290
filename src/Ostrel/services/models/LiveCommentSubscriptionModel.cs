namespace Ostrel.Services;

/// <summary>A live comment pushed over MQTT.</summary>
public sealed class LiveCommentSubscriptionModel : GraphQLModel<LiveCommentSubscriptionModel>
{
    public CommentModel? Comment { get; set; }
}
