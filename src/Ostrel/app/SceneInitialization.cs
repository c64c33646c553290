/*
 * Runs the start-up work of a scene once, from Start or from a direct call to RunStartup,
 * whichever comes first. Display quality is set before the singletons are touched, and the
 * platform comes after them. The sample count and display frequency are chosen by two static
 * functions that depend only on their arguments, while the Set methods read the device and apply
 * the choice. The platform user's id arrives later through OnPlatformUser, so start-up does not
 * wait for it.
 */
using Ostrel.Audio;
using Ostrel.Engine;
using Ostrel.Foundation;
using Ostrel.Platform.Headset;
using Ostrel.Platform.VrPlatform;
using Ostrel.Services;

namespace Ostrel.App;

/// <summary>
/// Prepares the device and the app-wide services once a scene runs: screen kept awake, multisampling and display
/// frequency for the headset, the scene singletons, the VR platform and the platform user's id for analytics.
/// </summary>
public sealed class SceneInitialization : Component
{
    public const string TAG = "SceneInitialization";
    public const string VEYRA_USER_ID = "veyra_user_id";
    public const string LOW_MSAA_GPU = "Adreno (TM) 530";
    public const float BASE_DISPLAY_FREQUENCY = 60f;

    private bool ran;

    protected override void Start() => RunStartup();

    /// <summary>The start-up; runs once per component.</summary>
    public void RunStartup()
    {
        if (ran)
        {
            return;
        }
        // Set before the work, so a second call does nothing even if the first one stopped early.
        ran = true;
        OstrelPerfMarker.MarkStart("SceneInitializationInit");
        FramerateTracker.Instance.Mark("SceneInitialization", "Idle");
        QualitySettings.SleepTimeout = QualitySettings.NeverSleep;
        SetIdealMSAA();
        SetIdealFramerate();
        TouchSingletons();
        // A failed platform has already asked the engine to quit, so the remaining steps are
        // skipped.
        if (!InitializePlatform())
        {
            return;
        }
        _ = LocalStorage.GetStoreFolder();
        OstrelPerfMarker.MarkStop("SceneInitializationInit");
    }

    /// <summary>
    /// Both conditions must hold for 2 samples: SHELL_VR with exactly LOW_MSAA_GPU. A null or
    /// differently cased name, or another platform, gives 4.
    /// </summary>
    public static int IdealSampleCount(PlatformHelper.Platform platform, string? graphicsDeviceName) =>
        platform == PlatformHelper.Platform.SHELL_VR && string.Equals(graphicsDeviceName, LOW_MSAA_GPU, StringComparison.Ordinal) ? 2 : 4;

    /// <summary>The display frequency to ask for, or none where the headset keeps its own.</summary>
    public static float? IdealDisplayFrequency(PlatformHelper.Platform platform, IEnumerable<float> offered)
    {
        if (platform == PlatformHelper.Platform.SHELL_VR)
        {
            return null;
        }
        // Starting from the base makes 60 the floor: offered 60 and 72 give 72, while an empty
        // list or only 50 gives 60.
        float best = BASE_DISPLAY_FREQUENCY;
        foreach (float frequency in offered)
        {
            best = Math.Max(best, frequency);
        }
        return best;
    }

    public static void SetIdealMSAA()
    {
        QualitySettings.AntiAliasing = IdealSampleCount(PlatformHelper.GetPlatform(), QualitySettings.GraphicsDeviceName);
        Lumberjack.F("Init", "multisample count ", QualitySettings.AntiAliasing);
    }

    public static void SetIdealFramerate()
    {
        if (IdealDisplayFrequency(PlatformHelper.GetPlatform(), HeadsetDevice.DisplayFrequenciesAvailable) is { } frequency)
        {
            HeadsetDevice.DisplayFrequency = frequency;
        }
    }

    /// <summary>The platform user's answer (main thread).</summary>
    public static void OnPlatformUser(VeyraUserAnswer answer)
    {
        if (answer.IsError)
        {
            Lumberjack.E(TAG, "failed to get veyra user id: ", answer.ErrorMessage ?? "");
            return;
        }
        if (answer.UserId is { } userId)
        {
            OstrelAnalytics.Instance.AddSharedExtra(VEYRA_USER_ID, userId);
        }
    }

    /// <summary>
    /// The values are discarded; the reads are made only for the effect of reaching each singleton
    /// during start-up.
    /// </summary>
    private static void TouchSingletons()
    {
        _ = OstrelMainSceneReferences.Instance;
        PhotoLoader.EnsureStarted();
        _ = AudAmbManagerScene.Instance;
        _ = SFXManager.Instance;
        _ = MainThreadExecutor.Instance;
        _ = HeadsetManager.Instance;
    }

    private static bool InitializePlatform()
    {
        try
        {
            VeyraPlatform.InitializeAsync();
            // Requested after initialization and inside the same try, so an EngineException from
            // either call ends in Quit; other exception types pass through to the caller.
            VeyraPlatform.GetLoggedInUser(OnPlatformUser);
            return true;
        }
        catch (EngineException e)
        {
            Lumberjack.E(TAG, "Platform failed to initialize due to exception.", e);
            EngineRuntime.Quit();
            return false;
        }
    }
}
