namespace Ostrel.Engine;

/// <summary>
/// Device-wide rendering settings: multisampling, the eye-buffer render scale, the display frequency, screen sleep
/// and the graphics device's name. Main thread only.
/// </summary>
public static class QualitySettings
{
    /// <summary>The screen-sleep value that keeps the screen on.</summary>
    public const int NeverSleep = -1;

    /// <summary>The screen-sleep value that leaves the choice to the device.</summary>
    public const int SystemSetting = -2;

    public const string HeadlessDeviceName = "Ostrel Headless";

    private static int antiAliasing;
    private static float renderScale = 1f;
    private static float[] availableDisplayFrequencies = [60f];
    private static float displayFrequency = 60f;

    /// <summary>Multisample count: 0 (off), 2, 4 or 8. Other values take the nearest allowed one below them.</summary>
    public static int AntiAliasing
    {
        get => antiAliasing;
        set => antiAliasing = value >= 8 ? 8 : value >= 4 ? 4 : value >= 2 ? 2 : 0;
    }

    /// <summary>Scale of the eye buffers against the display's native size; kept within 0.1 to 4.</summary>
    public static float RenderScale
    {
        get => renderScale;
        set => renderScale = float.IsFinite(value) ? EngineMath.Clamp(value, 0.1f, 4f) : 1f;
    }

    /// <summary>Display frequencies the device offers, in hertz.</summary>
    public static IReadOnlyList<float> AvailableDisplayFrequencies => availableDisplayFrequencies;

    /// <summary>The display frequency in use. Only an offered frequency is taken; others are refused with a warning.</summary>
    public static float DisplayFrequency
    {
        get => displayFrequency;
        set
        {
            if (Array.IndexOf(availableDisplayFrequencies, value) < 0)
            {
                EngineRuntime.Log(LogKind.Warning, $"Display frequency {value} Hz is not offered; staying at {displayFrequency} Hz");
                return;
            }

            displayFrequency = value;
        }
    }

    /// <summary>Seconds before the screen sleeps, or <see cref="NeverSleep"/> / <see cref="SystemSetting"/>.</summary>
    public static int SleepTimeout { get; set; } = SystemSetting;

    /// <summary>Name of the graphics device as the driver reports it.</summary>
    public static string GraphicsDeviceName { get; set; } = HeadlessDeviceName;

    /// <summary>Declares what the device offers; the current frequency moves to the first offered one when it is not among them.</summary>
    public static void SetAvailableDisplayFrequencies(IEnumerable<float> frequencies)
    {
        float[] offered = frequencies.Where(static f => float.IsFinite(f) && f > 0f).Distinct().ToArray();
        availableDisplayFrequencies = offered;
        if (offered.Length > 0 && Array.IndexOf(offered, displayFrequency) < 0)
        {
            displayFrequency = offered[0];
        }
    }

    /// <summary>Back to the values of a freshly started engine.</summary>
    public static void ResetToDefaults()
    {
        antiAliasing = 0;
        renderScale = 1f;
        availableDisplayFrequencies = [60f];
        displayFrequency = 60f;
        SleepTimeout = SystemSetting;
        GraphicsDeviceName = HeadlessDeviceName;
    }
}
