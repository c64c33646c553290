/*
 * Identifies the video whose live status LiveStatusSubscription follows.
 */
namespace Ostrel.Services;

public sealed class LiveStatusSubscriptionInput : GraphQLInputObject
{
    /// <summary>
    /// Tells this subscription apart from others; OperationUtil can supply a fresh id.
    /// </summary>
    public string? ClientSubscriptionId
    {
        get => Field<string>("client_subscription_id");
        set => _fields["client_subscription_id"] = value;
    }

    public string? VideoId
    {
        get => Field<string>("video_id");
        set => _fields["video_id"] = value;
    }
}
