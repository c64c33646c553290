/*
 * Wraps plain text as an object, as CommentCreateInput's message requires.
 */
namespace Ostrel.Services;

public sealed class TextInput : GraphQLInputObject
{
    public string? Text
    {
        get => Field<string>("text");
        set => _fields["text"] = value;
    }
}
