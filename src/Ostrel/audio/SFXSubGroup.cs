/*
 * Selects the spatializer settings and one volume factor of an effect, and is also one of the four
 * clip key parts.
 */
namespace Ostrel.Audio;

public enum SFXSubGroup
{
    FeedGroup = 0,
    FeedUI = 1,
    FeedBrowserUI = 2,
    StoryCardGroup = 3,
    StoryCardUI = 4,
    StoryCardHideReportUI = 5,
    StoryCardFollowUI = 6,
    StoryCardSystemUI = 7,
    PlaybackGroup = 8,
    PlaybackUI = 9,
    PlaybackScrub = 10,
    PlaybackScrubTick = 11,
    ReticleUI = 12,
    ReactionWheelGroup = 13,
    ReactionWheelUI = 14,
    ReactionWheelSelect = 15,
}
