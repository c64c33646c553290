/*
 * Checks that PlatformHelper.GetPlatform picks a platform from two static strings, the device
 * model and the headset product name, which are reset after each case.
 */
using Ostrel.Platform;
using Ostrel.Platform.Headset;
using Ostrel.Services;

namespace Ostrel.Tests.Services;

public sealed class PlatformHelperTests : IDisposable
{
    public void Dispose()
    {
        DeviceInfo.Reset();
        HeadsetDevice.Reset();
    }

    /// <summary>
    /// A model containing TIDEWELL decides alone, whatever the product. The product name match is
    /// case-sensitive: "Veyra Pilot" selects VEYRA_PILOT, "veyra pilot" falls to SHELL_VR.
    /// </summary>
    [Theory]
    [InlineData("desktop", "Ostrel Desktop Headset", PlatformHelper.Platform.SHELL_VR)]
    [InlineData("QX-P417", "Shell VR", PlatformHelper.Platform.SHELL_VR)]
    [InlineData("Pilot TIDEWELL 2", "x", PlatformHelper.Platform.VEYRA_PILOT)]
    [InlineData("desktop", "Veyra Pilot", PlatformHelper.Platform.VEYRA_PILOT)]
    [InlineData("desktop", "veyra pilot", PlatformHelper.Platform.SHELL_VR)]
    public void The_platform_follows_the_device_model_and_product_name(string model, string product, PlatformHelper.Platform expected)
    {
        DeviceInfo.Model = model;
        HeadsetDevice.ProductName = product;
        Assert.Equal(expected, PlatformHelper.GetPlatform());
    }
}
