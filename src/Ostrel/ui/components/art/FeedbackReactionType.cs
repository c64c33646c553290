namespace Ostrel.UI.Components;

/// <summary>The reaction kind of the social data model.</summary>
public enum FeedbackReactionType
{
    __UnknownValue = 0,
    NONE = 1,
    LIKE = 2,
    LOVE = 3,
    WOW = 4,
    HAHA = 5,
    YAY = 6,
    OUCH = 7,
    SORRY = 8,
    ANGER = 9,
    JACKO = 10,
    CONFUSED = 11,
    DOROTHY = 12,
    TOTO = 13,
    SELFIE = 14,
    FLAME = 15,
    PLANE = 16,
}
