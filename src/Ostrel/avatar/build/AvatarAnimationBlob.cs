namespace Ostrel.Avatar;

/// <summary>Animated values shared by head, eyes and eyebrows: the clip playing and whether it is in its loop.</summary>
public struct AvatarAnimationBlob
{
    public float animationName;
    public float animationInLoop;
}
