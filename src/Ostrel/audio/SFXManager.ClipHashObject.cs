/*
 * Defines the value used to look up a clip, both in SFXManager's clip map and in the template
 * reader's duplicate check.
 */
namespace Ostrel.Audio;

public sealed partial class SFXManager
{
    /// <summary>The key of a clip: equal when all four parts are.</summary>
    public readonly struct ClipHashObject(SFXGroup group, SFXSubGroup subGroup, SFXSourceObject sourceObject, SFXEventType eventType)
        : IEquatable<ClipHashObject>
    {
        public SFXGroup Group { get; } = group;

        public SFXSubGroup SubGroup { get; } = subGroup;

        public SFXSourceObject SourceObject { get; } = sourceObject;

        public SFXEventType EventType { get; } = eventType;

        public bool Equals(ClipHashObject other) =>
            Group == other.Group && SubGroup == other.SubGroup && SourceObject == other.SourceObject && EventType == other.EventType;

        public override bool Equals(object? obj) => obj is ClipHashObject other && Equals(other);

        /// <summary>
        /// Uses the same four parts as Equals, so equal keys get equal hashes; a part added to one
        /// must be added to the other. StoryCard, StoryCardUI, StoryCard, SelectOn (1, 4, 2, 2)
        /// goes 17, 392, 9020, 207462, 4771628.
        /// </summary>
        public override int GetHashCode()
        {
            unchecked
            {
                int hash = 17;
                hash = hash * 23 + (int)Group;
                hash = hash * 23 + (int)SubGroup;
                hash = hash * 23 + (int)SourceObject;
                return hash * 23 + (int)EventType;
            }
        }

        public static bool operator ==(ClipHashObject left, ClipHashObject right) => left.Equals(right);

        public static bool operator !=(ClipHashObject left, ClipHashObject right) => !left.Equals(right);
    }
}
