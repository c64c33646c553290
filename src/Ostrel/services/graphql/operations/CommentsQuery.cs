/*
 * Asks for one page of the comments on a feedback, with the page described by a cursor and a
 * count.
 */
using Ostrel.ServiceContract;

namespace Ostrel.Services;

public sealed class CommentsQuery : GraphQLOperationBase
{
    public string? FeedbackId
    {
        get => Param<string>("feedback_id");
        set => Set("feedback_id", value);
    }

    /// <summary>
    /// Cursor to continue from, as taken from the previous page.
    /// </summary>
    public string? After
    {
        get => Param<string>("after");
        set => Set("after", value);
    }

    public int First
    {
        get => Param<int>("first");
        set => Set("first", value);
    }

    public override ulong GetPersistedQueryID() => ServiceDocIds.CommentsQuery;
}
