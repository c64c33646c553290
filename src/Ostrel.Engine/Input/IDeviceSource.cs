namespace Ostrel.Engine;

/// <summary>Where device input comes from: the desktop window, or a script in tests.</summary>
public interface IDeviceSource
{
    /// <summary>Fills <paramref name="target"/> with the devices as they are now. Called once per frame on the main thread.</summary>
    void Read(DeviceSnapshot target);
}
