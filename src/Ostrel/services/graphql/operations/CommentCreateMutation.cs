/*
 * Creates a comment; the feedback id, text and mutation id all travel inside the single input
 * variable.
 */
using Ostrel.ServiceContract;

namespace Ostrel.Services;

public sealed class CommentCreateMutation : GraphQLOperationBase
{
    public CommentCreateInput? Input
    {
        get => Param<CommentCreateInput>("input");
        set => Set("input", value);
    }

    public override ulong GetPersistedQueryID() => ServiceDocIds.CommentCreateMutation;
}
