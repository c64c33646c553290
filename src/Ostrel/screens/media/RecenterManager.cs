using Ostrel.Engine;

namespace Ostrel.Screens;

/// <summary>Turns what surrounds the viewer to where the viewer looks.</summary>
public static class RecenterManager
{
    /// <summary>Turns both media views to the head's yaw, so a new picture starts straight ahead (main thread).</summary>
    public static void ResetSkyboxRotation()
    {
        float yaw = Camera.Main?.Node.Transform.Rotation is { } rotation ? EngineMath.QuaternionToEuler(rotation).Y : 0f;
        MediaViewController.ExistingInstance?.RotateInternalControllersY(yaw, setAngle: true);
    }
}
