/*
 * Saves a feed story, with the media id wrapped in the input variable.
 */
using Ostrel.ServiceContract;

namespace Ostrel.Services;

public sealed class FeedStorySaveMutation : GraphQLOperationBase
{
    public StoryInput? Input
    {
        get => Param<StoryInput>("input");
        set => Set("input", value);
    }

    public override ulong GetPersistedQueryID() => ServiceDocIds.FeedStorySaveMutation;
}
