namespace Ostrel.Avatar;

/// <summary>Animated values of one eyebrow: the flipbook frame and offsets added to the brow's own placement.</summary>
public struct AvatarEyebrowAnimationBlob
{
    public float animationFrameIndex;
    public float eyebrowAngle;
    public float eyebrowOffsetU;
    public float eyebrowOffsetV;
    public float eyebrowScaleU;
    public float eyebrowScaleV;
}
