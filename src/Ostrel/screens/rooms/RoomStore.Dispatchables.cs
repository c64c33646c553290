/*
 * Defines the messages that carry room changes to the stores, each a small object whose readonly
 * fields are set once from its constructor. Handlers tell them apart by type, as RoomPanelStore
 * does with UpdateRoomName. Messages that take a sequence of ids copy it into a list, while other
 * values are passed on as given.
 */
using Ostrel.Avatar;
using Ostrel.UI.Components;
using Ostrel.UI.Core;

namespace Ostrel.Screens;

public sealed partial class RoomStore
{
    /// <summary>What the room manager tells the store.</summary>
    public static class Dispatchables
    {
        public sealed class UpdateConnected(bool connected) : IKlintDispatchable
        {
            public readonly bool connected = connected;
        }

        public sealed class UpdateAvailableRooms(IReadOnlyList<RoomListing>? rooms) : IKlintDispatchable
        {
            /// <summary>
            /// Kept by reference and possibly null, unlike the id lists below, so the sender should
            /// not alter the list after dispatching it.
            /// </summary>
            public readonly IReadOnlyList<RoomListing>? rooms = rooms;
        }

        public sealed class UpdateRoomName(string? roomName) : IKlintDispatchable
        {
            /// <summary>
            /// Null or empty means no room: RoomPanelStore clears its draft and focus on either.
            /// </summary>
            public readonly string? roomName = roomName;
        }

        public sealed class UpdateHost(int hostPlayerId) : IKlintDispatchable
        {
            public readonly int hostPlayerId = hostPlayerId;
        }

        public sealed class UpdateOtherPlayers(IEnumerable<int>? otherPlayerIds) : IKlintDispatchable
        {
            /// <summary>
            /// ToList runs the sequence now, so later changes at the sender do not reach the
            /// handler; null becomes an empty list.
            /// </summary>
            public readonly IReadOnlyList<int> otherPlayerIds = otherPlayerIds?.ToList() ?? [];
        }

        public sealed class UpdateAvatarDescription(string? userId, AvatarDescription? avatarDescription) : IKlintDispatchable
        {
            public readonly string? userId = userId;
            public readonly AvatarDescription? avatarDescription = avatarDescription;
        }

        public sealed class SetPlayerMuted(int playerId, bool muted) : IKlintDispatchable
        {
            public readonly int playerId = playerId;
            public readonly bool muted = muted;
        }

        public sealed class SetPlayerReaction(int playerId, FeedbackReactionType reaction) : IKlintDispatchable
        {
            public readonly int playerId = playerId;
            public readonly FeedbackReactionType reaction = reaction;
        }

        public sealed class UpdateSkipVotes(IEnumerable<int>? playerIds) : IKlintDispatchable
        {
            /// <summary>
            /// Carries the whole set of voters rather than one vote, copied, with null read as no
            /// votes.
            /// </summary>
            public readonly IReadOnlyList<int> playerIds = playerIds?.ToList() ?? [];
        }

        public sealed class SetSelfReaction(FeedbackReactionType reaction) : IKlintDispatchable
        {
            public readonly FeedbackReactionType reaction = reaction;
        }

        public sealed class SetPlayerChatMessage(int playerId, string? text) : IKlintDispatchable
        {
            public readonly int playerId = playerId;
            /// <summary>
            /// May be null, as nothing is replaced here; a handler has to allow for it.
            /// </summary>
            public readonly string? text = text;
        }

        public sealed class UpdatePlaylist(IEnumerable<string?>? mediaIds) : IKlintDispatchable
        {
            /// <summary>
            /// The list itself is never null but its entries can be;
            /// RoomPlaylistSection.SetMediaIds leaves out null and empty ids.
            /// </summary>
            public readonly IReadOnlyList<string?> mediaIds = mediaIds?.ToList() ?? [];
        }

        /// <summary>A chat line the local user sent, for the room's chat history.</summary>
        public sealed class AddSelfChatLine(string? text) : IKlintDispatchable
        {
            public readonly string? text = text;
        }
    }
}
