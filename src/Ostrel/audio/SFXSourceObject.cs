/*
 * Names the interface element that made the sound. It is one of the four parts of a clip key, so
 * one event can sound different on each element.
 */
namespace Ostrel.Audio;

public enum SFXSourceObject
{
    Feed = 0,
    NavButton = 1,
    StoryCard = 2,
    Playback = 3,
    PlaybackNext = 4,
    PlaybackPause = 5,
    PlaybackPlay = 6,
    PlaybackPrevious = 7,
    ReactionWheel = 8,
    ReactionWheelLike = 9,
    ReactionWheelLove = 10,
    ReactionWheelHaha = 11,
    ReactionWheelWow = 12,
    ReactionWheelSad = 13,
    ReactionWheelAngry = 14,
    BackToFeed = 15,
    RvqLike = 16,
    RvqSave = 17,
    RvqShare = 18,
    RvqHide = 19,
    Report = 20,
    PlaybackScrubber = 21,
}
