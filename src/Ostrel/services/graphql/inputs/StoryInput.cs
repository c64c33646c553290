/*
 * Names the media item that FeedStorySaveMutation acts on.
 */
namespace Ostrel.Services;

public sealed class StoryInput : GraphQLInputObject
{
    public string? MediaId
    {
        get => Field<string>("media_id");
        set => _fields["media_id"] = value;
    }
}
