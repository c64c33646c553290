using Ostrel.Platform;
using Ostrel.Platform.Headset;

namespace Ostrel.Services;

/// <summary>Which headset the app runs on.</summary>
public static class PlatformHelper
{
    public enum Platform
    {
        NONE = 0,
        SHELL_VR = 1,
        VEYRA_PILOT = 2,
        DAYDREAM = 3,
    }

    /// <summary>The standalone headset's device code name, as its device model carries it.</summary>
    public const string VEYRA_PILOT_DEVICE_CODE_NAME = "tidewell";

    /// <summary>The standalone headset's model name, as the headset SDK reports it.</summary>
    public const string VEYRA_PILOT_PRODUCT_NAME = "Veyra Pilot";

    public static Platform GetPlatform()
    {
        string model = DeviceInfo.Model ?? string.Empty;
        if (model.ToLowerInvariant().Contains(VEYRA_PILOT_DEVICE_CODE_NAME, StringComparison.Ordinal)
            || string.Equals(HeadsetDevice.ProductName, VEYRA_PILOT_PRODUCT_NAME, StringComparison.Ordinal))
        {
            return Platform.VEYRA_PILOT;
        }
        return Platform.SHELL_VR;
    }
}
