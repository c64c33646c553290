namespace Ostrel.Avatar.Motion;

/// <summary>Execution orders of the motion components' late updates.</summary>
public static class MotionOrder
{
    /// <summary>After the IK rig and every other late update of order below it.</summary>
    public const int AfterRig = 1000;
}
