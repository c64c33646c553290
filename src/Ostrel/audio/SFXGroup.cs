/*
 * Selects an effect's source settings and forms part of its key.
 */
namespace Ostrel.Audio;

public enum SFXGroup
{
    Feed = 0,
    StoryCard = 1,
    Playback = 2,
    Reticle = 3,
    ReactionWheel = 4,
}
