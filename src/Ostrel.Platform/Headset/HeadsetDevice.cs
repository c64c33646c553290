using Ostrel.Engine;

namespace Ostrel.Platform.Headset;

/// <summary>What the headset says about itself: its product name and the display frequencies it offers.</summary>
public static class HeadsetDevice
{
    public const string DefaultProductName = "Ostrel Desktop Headset";
    public const string ProductNameVariable = "OSTREL_PRODUCT_NAME";

    private static string? productName;

    /// <summary>The product name; <see cref="ProductNameVariable"/> in the environment overrides the desktop's own.</summary>
    public static string ProductName
    {
        get => productName ??= ReadProductName();
        set => productName = value;
    }

    public static IReadOnlyList<float> DisplayFrequenciesAvailable => QualitySettings.AvailableDisplayFrequencies;

    /// <summary>The display frequency in use; only an offered one is taken.</summary>
    public static float DisplayFrequency
    {
        get => QualitySettings.DisplayFrequency;
        set => QualitySettings.DisplayFrequency = value;
    }

    /// <summary>Forgets a product name set in code.</summary>
    public static void Reset() => productName = null;

    private static string ReadProductName()
    {
        string? name = Environment.GetEnvironmentVariable(ProductNameVariable);
        return string.IsNullOrWhiteSpace(name) ? DefaultProductName : name.Trim();
    }
}
