/*
 * Holds the fields of a new comment for CommentCreateMutation, kept in the base's field map under
 * their wire names.
 */
namespace Ostrel.Services;

public sealed class CommentCreateInput : GraphQLInputObject
{
    public string? FeedbackId
    {
        get => Field<string>("feedback_id");
        set => _fields["feedback_id"] = value;
    }

    /// <summary>
    /// A nested input object, so the text is sent as an object of its own.
    /// </summary>
    public TextInput? Message
    {
        get => Field<TextInput>("message");
        set => _fields["message"] = value;
    }

    public string? ClientMutationId
    {
        get => Field<string>("client_mutation_id");
        set => _fields["client_mutation_id"] = value;
    }
}
