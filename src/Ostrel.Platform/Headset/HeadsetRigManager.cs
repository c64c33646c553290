using Ostrel.Engine;

namespace Ostrel.Platform.Headset;

/// <summary>The headset SDK's manager on the camera rig: reports whether the headset is worn.</summary>
public sealed class HeadsetRigManager : Component
{
    /// <summary>True while the proximity sensor reports the headset on the user's head.</summary>
    public bool isUserPresent => HeadsetPresence.IsUserPresent;
}
