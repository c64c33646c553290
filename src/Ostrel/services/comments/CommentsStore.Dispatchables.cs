using Ostrel.UI.Core;

namespace Ostrel.Services;

public sealed partial class CommentsStore
{
    public static class Dispatchables
    {
        /// <summary>The comment the user paged to; the panel passes its feedback id as the media id.</summary>
        public sealed class UpdateCurrentCommentIndex(string? mediaId, int commentIndex) : IKlintDispatchable
        {
            public readonly string? mediaId = mediaId;
            public readonly int commentIndex = commentIndex;
        }

        public sealed class PageFetched(string feedbackId, IReadOnlyList<Comment> comments, string? endCursor, bool hasNextPage)
            : IKlintDispatchable
        {
            public readonly string feedbackId = feedbackId;
            public readonly IReadOnlyList<Comment> comments = comments;
            public readonly string? endCursor = endCursor;
            public readonly bool hasNextPage = hasNextPage;
        }

        public sealed class PageFailed(string? feedbackId) : IKlintDispatchable
        {
            public readonly string? feedbackId = feedbackId;
        }

        /// <summary>A comment pushed live: it goes on top of its thread.</summary>
        public sealed class LatestComment(string? feedbackId, Comment? comment) : IKlintDispatchable
        {
            public readonly string? feedbackId = feedbackId;
            public readonly Comment? comment = comment;
        }
    }
}
