/*
 * Holds the comment panel's settings, the state that survives its re-renders and the data source
 * through which the pager reads a thread.
 */
using System.Collections.Concurrent;
using Ostrel.Services;
using Ostrel.UI.Components;

namespace Ostrel.Screens;

public sealed partial class CommentsComponent
{
    public new sealed class Props : KlintUIBaseComponent.Props
    {
        public string? feedbackId;
        public float width;
        public float padding;
    }

    public new sealed class State : KlintUIBaseComponent.State
    {
        /// <summary>
        /// Volatile, like the flag below, so that a write is visible to a reader on another thread.
        /// </summary>
        public volatile bool active;
        public volatile bool updatingLayouts;
        public int maxCommentIndex;
        public DateTime prevActiveTime;
        public double activeDurationSeconds;
        /// <summary>
        /// Keys are compared by reference, here and in the text map: another instance with the same
        /// content counts as new and is measured again.
        /// </summary>
        public readonly ConcurrentDictionary<Comment, PagerComponent<Comment>.ItemLayout> itemLayoutsMap = new(ReferenceEqualityComparer.Instance);
        public readonly ConcurrentDictionary<Comment, KlintUITextMeshComponent.Props> textPropsMap = new(ReferenceEqualityComparer.Instance);
        /// <summary>
        /// Null until the first AnimateZ call, which records the value without animating.
        /// </summary>
        internal bool? renderedActive;
        internal bool browsingLogged;
    }

    /// <summary>The pager's view of one thread.</summary>
    public sealed class CommentsDataSource(IReadOnlyList<Comment>? comments) : PagerComponent<Comment>.IDataSource
    {
        private readonly IReadOnlyList<Comment> comments = comments ?? [];

        public int Count => comments.Count;

        /// <summary>
        /// An index outside the list gives null instead of throwing, so ItemLayout and RenderCard
        /// both accept a null comment.
        /// </summary>
        public Comment GetItem(int index) => index >= 0 && index < comments.Count ? comments[index] : null!;
    }
}
