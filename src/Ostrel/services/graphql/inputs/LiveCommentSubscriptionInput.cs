/*
 * Identifies the feedback whose live comments LiveCommentSubscription follows.
 */
namespace Ostrel.Services;

public sealed class LiveCommentSubscriptionInput : GraphQLInputObject
{
    /// <summary>
    /// Tells this subscription apart from others; OperationUtil can supply a fresh id.
    /// </summary>
    public string? ClientSubscriptionId
    {
        get => Field<string>("client_subscription_id");
        set => _fields["client_subscription_id"] = value;
    }

    public string? FeedbackId
    {
        get => Field<string>("feedback_id");
        set => _fields["feedback_id"] = value;
    }
}
