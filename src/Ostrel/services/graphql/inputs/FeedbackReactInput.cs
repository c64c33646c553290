/*
 * Pairs a feedback id with the chosen reaction for FeedbackReactMutation.
 */
using Ostrel.UI.Components;

namespace Ostrel.Services;

public sealed class FeedbackReactInput : GraphQLInputObject
{
    public string? FeedbackId
    {
        get => Field<string>("feedback_id");
        set => _fields["feedback_id"] = value;
    }

    /// <summary>
    /// GraphQLVariables writes an enum as its member name, so renaming a member changes what is
    /// sent.
    /// </summary>
    public FeedbackReactionType ReactionType
    {
        get => Field<FeedbackReactionType>("reaction_type");
        set => _fields["reaction_type"] = value;
    }
}
