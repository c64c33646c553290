namespace Ostrel.Avatar.IK;

/// <summary>The body's controller that keeps the shoulder-width constraint the rig builder adds.</summary>
public interface IShoulderWidthHolder
{
    AvatarShoulderWidthConstraint? shldrWidthConstraint { get; set; }
}
