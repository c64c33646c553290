/*
 * Carries the changes to single media items that MediaStore.HandleDispatch picks out by message
 * type. A live-status message names its record by id, while the others bring the media object,
 * whose id the store looks up.
 */
using Ostrel.UI.Components;
using Ostrel.UI.Core;

namespace Ostrel.Services;

public sealed partial class MediaStore
{
    public static class Dispatchables
    {
        public sealed class LiveStatusChange(string? mediaId, VideoBroadcastStatus status) : IKlintDispatchable
        {
            /// <summary>
            /// A null or empty id, or one the store does not hold, leaves the store unchanged.
            /// </summary>
            public readonly string? mediaId = mediaId;
            public readonly VideoBroadcastStatus status = status;
        }

        public sealed class React(IMediaFields? media, FeedbackReactionType reactionType) : IKlintDispatchable
        {
            /// <summary>
            /// Must have a cached record with feedback, or the reaction is dropped.
            /// </summary>
            public readonly IMediaFields? media = media;
            public readonly FeedbackReactionType reactionType = reactionType;
        }

        /// <summary>The viewer saved (or took back the save of) a media item.</summary>
        public sealed class Save(IMediaFields? media, bool saved) : IKlintDispatchable
        {
            public readonly IMediaFields? media = media;
            public readonly bool saved = saved;
        }

        /// <summary>The viewer hid (or showed again) a media item.</summary>
        public sealed class Hide(IMediaFields? media, bool hidden) : IKlintDispatchable
        {
            public readonly IMediaFields? media = media;
            public readonly bool hidden = hidden;
        }
    }
}
