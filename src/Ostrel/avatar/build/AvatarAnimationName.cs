/*
 * Numbers the animations; templates store an emotion as this number, and Count is one past the
 * last.
 */
namespace Ostrel.Avatar;

/// <summary>Avatar animations: 1–8 emotions, 9 and 10 idles.</summary>
public enum AvatarAnimationName
{
    None = 0,
    Grin = 1,
    Grumpy = 2,
    Happy = 3,
    Love = 4,
    Disgust = 5,
    Shocked = 6,
    Skeptical = 7,
    Smile = 8,
    Idle0 = 9,
    Idle1 = 10,
    Count = 11,
}
