/*
 * Carries requests for playback changes to PlaybackStore, whose HandleDispatch switches on the
 * message type. The fields are read-only, so a message can't change once dispatched. Pause and
 * Resume replace the stored origin just as Play does, a null one included.
 */
using Ostrel.UI.Core;

namespace Ostrel.Screens;

public sealed partial class PlaybackStore
{
    public static class Dispatchables
    {
        /// <summary>
        /// A null or empty mediaId makes the store ignore the whole message; fullscreen picks the
        /// route only when switchRoute is true.
        /// </summary>
        public sealed class Play(string? mediaId, string? sectionId, string? tabName, string? playbackOrigin, bool switchRoute = true, bool fullscreen = true)
            : IKlintDispatchable
        {
            public readonly string? mediaId = mediaId;
            public readonly string? sectionId = sectionId;
            public readonly string? tabName = tabName;
            public readonly string? playbackOrigin = playbackOrigin;
            public readonly bool switchRoute = switchRoute;
            public readonly bool fullscreen = fullscreen;
        }

        public sealed class Pause(string? playbackOrigin) : IKlintDispatchable
        {
            public readonly string? playbackOrigin = playbackOrigin;
        }

        public sealed class Resume(string? playbackOrigin) : IKlintDispatchable
        {
            public readonly string? playbackOrigin = playbackOrigin;
        }

        public sealed class UpdateDeeplinkMode(bool isDeeplinkMode = false) : IKlintDispatchable
        {
            public readonly bool isDeeplinkMode = isDeeplinkMode;
        }
    }
}
