namespace Ostrel.Avatar.IK;

/// <summary>
/// Execution keys of the avatar's after-update work, lowest first: tracking and replay write the targets, the head
/// places the body, the raised hands and the elbow and clavicle targets follow, the clavicles aim, the arms reach,
/// and the watch and fingers are posed last. A constraint added plainly is a tracking one.
/// </summary>
public static class IKOrder
{
    public const int Tracking = 100;
    public const int Replay = 110;
    public const int HeadIK = 200;
    public const int HandRaise = 300;
    public const int TargetConstraints = 400;
    public const int ClavicleAim = 500;
    public const int ArmIK = 600;
    public const int WristIK = 650;
    public const int Watch = 700;
    public const int Fingers = 800;

    /// <summary>Followers of the posed skeleton (a hair part's constraints).</summary>
    public const int AfterRig = 900;
}
