using Ostrel.Engine;

namespace Ostrel.Avatar.Motion;

/// <summary>Switches the simulated hair and the attachment swings of an avatar part on or off.</summary>
public static class HairPhysicsSwitch
{
    /// <summary>
    /// Enables or disables every hair simulation and swing under the part's node, inactive nodes included; while
    /// off, the bones keep their last pose.
    /// </summary>
    public static void Set(Transform? part, bool enabled)
    {
        if (!EngineObject.IsAlive(part))
        {
            return;
        }

        foreach (var hair in part.Node.GetComponentsInChildren<Avatar2ProcHair>(includeInactive: true))
        {
            hair.Enabled = enabled;
        }

        foreach (var swing in part.Node.GetComponentsInChildren<Avatar2ProcAnim>(includeInactive: true))
        {
            swing.Enabled = enabled;
        }
    }
}
