namespace Ostrel.Avatar;

/// <summary>Animated emotion values of the head: which emotion shape, its weight (0–100) and the skin mask amounts.</summary>
public struct AvatarHeadAnimationBlob
{
    public float headAnimBlendIndex;
    public float headAnimBlendWeight;
    public float maskAmount;
    public float emoteMaskAmount;
}
