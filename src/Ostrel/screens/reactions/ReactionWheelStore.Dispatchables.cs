using Ostrel.Engine;
using Ostrel.Services;
using Ostrel.UI.Components;
using Ostrel.UI.Core;

namespace Ostrel.Screens;

public sealed partial class ReactionWheelStore
{
    public static class Dispatchables
    {
        /// <summary>Opens the wheel around the node the reticle is locked on.</summary>
        public sealed class Show : IKlintDispatchable
        {
            public IMediaFields? media;
            public long videoPlaybackTimestampMs;
            public bool shouldShowLabel;
            public SceneNode? lockTarget;
            public Action? onDismissed;
        }

        public sealed class HoverOnReaction(FeedbackReactionType reaction) : IKlintDispatchable
        {
            public readonly FeedbackReactionType reaction = reaction;
        }

        public sealed class HoverOffReaction(FeedbackReactionType reaction) : IKlintDispatchable
        {
            public readonly FeedbackReactionType reaction = reaction;
        }

        public sealed class SelectReaction(FeedbackReactionType reaction) : IKlintDispatchable
        {
            public readonly FeedbackReactionType reaction = reaction;
        }

        /// <summary>Closes the open wheel.</summary>
        public sealed class Dismiss : IKlintDispatchable
        {
        }

        /// <summary>The gaze left the node a wheel opened on: a next long gaze there may open one again.</summary>
        public sealed class LockTargetLeft(SceneNode? lockTarget) : IKlintDispatchable
        {
            public readonly SceneNode? lockTarget = lockTarget;
        }
    }
}
