/*
 * Checks start-up of the app's first scene: the pure choices of sample count and display
 * frequency, and the whole run on a simulated standalone headset. For the full run a component is
 * added to a node and the engine is stepped, after which global quality, platform and analytics
 * state is inspected. That state is static, so the constructor and Dispose both reset it, and each
 * test must set the model, frequencies or platform failure before stepping.
 */
using Ostrel.App;
using Ostrel.Engine;
using Ostrel.Platform;
using Ostrel.Platform.Headset;
using Ostrel.Platform.VrPlatform;
using Ostrel.Services;
using Ostrel.Tests.Foundation;

namespace Ostrel.Tests.App;

public sealed class SceneInitializationTests : IDisposable
{
    /// <summary>
    /// Captured when the test instance is created, so Dispose can restore the model that a test
    /// overwrites.
    /// </summary>
    private readonly string savedModel = DeviceInfo.Model;

    public SceneInitializationTests()
    {
        EngineRuntime.Reset(new ManualClock());
        VeyraPlatform.Reset();
        // An id left behind by another test would make the check for a missing extra fail.
        OstrelAnalytics.Instance.RemoveSharedExtra(SceneInitialization.VEYRA_USER_ID);
    }

    public void Dispose()
    {
        DeviceInfo.Model = savedModel;
        HeadsetDevice.Reset();
        VeyraPlatform.Reset();
        OstrelAnalytics.Instance.RemoveSharedExtra(SceneInitialization.VEYRA_USER_ID);
        EngineRuntime.Reset(new ManualClock());
    }

    /// <summary>
    /// The GPU name must match whole and in case: "adreno (tm) 530", "Adreno (TM) 5300" and null
    /// all keep 4 samples. The same GPU on the other platform keeps 4 as well.
    /// </summary>
    [Theory]
    [InlineData(PlatformHelper.Platform.SHELL_VR, "Adreno (TM) 530", 2)]
    [InlineData(PlatformHelper.Platform.SHELL_VR, "adreno (tm) 530", 4)]
    [InlineData(PlatformHelper.Platform.SHELL_VR, "Adreno (TM) 5300", 4)]
    [InlineData(PlatformHelper.Platform.SHELL_VR, null, 4)]
    [InlineData(PlatformHelper.Platform.VEYRA_PILOT, "Adreno (TM) 530", 4)]
    public void Multisampling_is_lowered_only_for_the_one_shell_gpu(PlatformHelper.Platform platform, string? gpu, int samples) =>
        Assert.Equal(samples, SceneInitialization.IdealSampleCount(platform, gpu));

    /// <summary>
    /// The result is the highest offered value, but no lower than 60: 60 and 72 give 72, while 50
    /// and 30, or an empty list, give 60. For SHELL_VR it is null even when 90 is offered.
    /// </summary>
    [Theory]
    [InlineData(PlatformHelper.Platform.VEYRA_PILOT, new[] { 60f, 72f }, 72f)]
    [InlineData(PlatformHelper.Platform.VEYRA_PILOT, new[] { 50f, 30f }, 60f)]
    [InlineData(PlatformHelper.Platform.VEYRA_PILOT, new float[0], 60f)]
    [InlineData(PlatformHelper.Platform.SHELL_VR, new[] { 60f, 90f }, null)]
    public void The_display_runs_at_the_fastest_offered_frequency_of_at_least_60_hz(PlatformHelper.Platform platform, float[] offered, float? expected) =>
        Assert.Equal(expected, SceneInitialization.IdealDisplayFrequency(platform, offered));

    [Fact]
    public void Start_up_on_the_standalone_headset_sets_the_device_up_once_and_records_the_platform_user()
    {
        DeviceInfo.Model = "Tidewell-Q1";
        QualitySettings.SetAvailableDisplayFrequencies([60f, 72f, 90f]);
        // The id lies beyond 2^53, so a conversion to double on the way would lose the final 1 and
        // fail the comparison below.
        VeyraPlatform.UserId = 9_000_000_000_000_000_001UL;
        SceneInitialization init = new SceneNode("Boot").AddComponent<SceneInitialization>();

        EngineRuntime.Step();
        EngineRuntime.Step();

        Assert.Equal(QualitySettings.NeverSleep, QualitySettings.SleepTimeout);
        Assert.Equal(4, QualitySettings.AntiAliasing);
        Assert.Equal(90f, QualitySettings.DisplayFrequency);
        Assert.True(VeyraPlatform.IsInitialized);
        Assert.Null(VeyraPlatform.ApplicationId);
        Assert.NotNull(HeadsetManager.ExistingInstance);
        Assert.Equal(9_000_000_000_000_000_001UL, OstrelAnalytics.Instance.SharedExtras[SceneInitialization.VEYRA_USER_ID]);

        // Zero differs from the 4 that start-up sets, so it survives only if the second RunStartup
        // does not set up the device again.
        QualitySettings.AntiAliasing = 0;
        init.RunStartup();
        Assert.Equal(0, QualitySettings.AntiAliasing);
    }

    [Theory]
    [InlineData(null, "failed to get veyra user id: ")]
    [InlineData("", "failed to get veyra user id: ")]
    [InlineData("no entitlement", "failed to get veyra user id: no entitlement")]
    public void An_error_answer_is_logged_and_the_app_goes_on_without_the_extra(string? message, string logged)
    {
        using var log = new LogCapture();
        SceneInitialization.OnPlatformUser(VeyraUserAnswer.Failed(message));
        // An answer that succeeds but carries no user must also add no extra and not quit.
        SceneInitialization.OnPlatformUser(VeyraUserAnswer.Of(null));

        // Only the first line of each log text is compared, since further lines may follow it.
        // Null and empty messages both leave the bare prefix with its trailing space.
        Assert.Contains("[" + SceneInitialization.TAG + "] " + logged, log.Texts.Select(text => text.Split('\n')[0]));
        Assert.False(OstrelAnalytics.Instance.SharedExtras.ContainsKey(SceneInitialization.VEYRA_USER_ID));
        Assert.False(EngineRuntime.QuitRequested);
    }

    [Fact]
    public void A_platform_that_raises_on_start_up_is_logged_and_quits_the_app()
    {
        using var log = new LogCapture();
        // Set before the step, because start-up runs there and has to meet the failure.
        VeyraPlatform.RaiseOnCall = "platform service unavailable";
        new SceneNode("Boot").AddComponent<SceneInitialization>();

        EngineRuntime.Step();

        Assert.True(EngineRuntime.QuitRequested);
        Assert.Contains(log.Texts, text => text.Contains("Platform failed to initialize due to exception.", StringComparison.Ordinal)
            && text.Contains("platform service unavailable", StringComparison.Ordinal));
    }
}
