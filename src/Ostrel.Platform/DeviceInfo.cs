namespace Ostrel.Platform;

/// <summary>The device the app runs on, as the phone's build information would describe it.</summary>
public static class DeviceInfo
{
    public const string DefaultModel = "desktop";
    public const string ModelVariable = "OSTREL_DEVICE_MODEL";

    private static string? model;

    /// <summary>The device model; <see cref="ModelVariable"/> in the environment overrides the desktop's own.</summary>
    public static string Model
    {
        get => model ??= ReadModel();
        set => model = value;
    }

    /// <summary>Forgets a model set in code.</summary>
    public static void Reset() => model = null;

    private static string ReadModel()
    {
        string? value = Environment.GetEnvironmentVariable(ModelVariable);
        return string.IsNullOrWhiteSpace(value) ? DefaultModel : value.Trim();
    }
}
