namespace Ostrel.Avatar;

/// <summary>
/// The shoulder and hip widths the body hands on every frame. The constraint that applies them belongs to the
/// motion layer, which sets itself here when it builds the rig.
/// </summary>
public interface IAvatarShoulderWidthConstraint
{
    float shoulderWidth { get; set; }

    float hipsWidth { get; set; }
}
