namespace Ostrel.Services;

/// <summary>The viewer's reaction on a feedback; NONE removes it.</summary>
public enum FeedbackReactionType
{
    NONE,
    LIKE,
    LOVE,
    WOW,
    HAHA,
    SAD,
    ANGRY,
    THANKFUL,
    PRIDE,
    CARE,
}
