namespace Ostrel.Avatar;

/// <summary>The head IK's lean toward the root, which the root controller writes every frame; the IK implements it.</summary>
public interface IAvatarHeadLean
{
    float m_lean { get; set; }
}
