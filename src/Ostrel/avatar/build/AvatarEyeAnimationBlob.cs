namespace Ostrel.Avatar;

/// <summary>Animated values of one eye: the flipbook frame and offsets added to the eye's own parameters.</summary>
public struct AvatarEyeAnimationBlob
{
    public float animationFrameIndex;
    public float eyeAngle;
    public float eyeOffsetU;
    public float eyeOffsetV;
    public float eyeScaleU;
    public float eyeScaleV;
    public float eyeStretch;
    public float eyePupilScale;
    public float eyePupilSize;
    public float eyeBlinkThreshold;
    public float eyeRainbowShape;
    public float eyeIrisScaleU;
    public float eyeIrisScaleV;
}
