/*
 * Checks that taking the headset off and putting it on again is logged as an unmount and a mount
 * event, the latter with the time off in milliseconds. BuildRig sets up the scene, a test then
 * changes HeadsetPresence, and the recorder turns each matching logged event into a line of
 * hmdEvents. Durations come from the now field, served through TimeConstants.UtcNow, so a test
 * moves now between two presence changes. Presence, subscribers and clock are static, so they are
 * reset before and after each test.
 */
using System.Text.Json;
using Ostrel.App;
using Ostrel.Engine;
using Ostrel.Platform.Headset;
using Ostrel.Platform.Native;
using Ostrel.Services;

namespace Ostrel.Tests.App;

public sealed class CameraRigControllerTests : IDisposable
{
    private readonly List<string> hmdEvents = new();
    /// <summary>
    /// Kept in a field because Dispose must unsubscribe the same delegate that the constructor
    /// subscribed.
    /// </summary>
    private readonly Action<string, string> record;
    private DateTime now = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    public CameraRigControllerTests()
    {
        EngineRuntime.Reset(new ManualClock());
        HeadsetPresence.Reset();
        HeadsetManager.ResetSubscribers();
        TimeConstants.UtcNow = () => now;
        record = (name, extras) =>
        {
            if (name != "cvnostrel_hmd")
            {
                return;
            }
            using JsonDocument json = JsonDocument.Parse(extras);
            string type = json.RootElement.GetProperty("event_type").GetString()!;
            // Gives "hmd_mount 5000" when the event carries a duration and plain "hmd_unmount"
            // when it does not.
            hmdEvents.Add(json.RootElement.TryGetProperty("unmounted_duration_ms", out JsonElement duration) ? type + " " + duration.GetInt64() : type);
        };
        ZelqQuillmark.EventLogged += record;
    }

    public void Dispose()
    {
        ZelqQuillmark.EventLogged -= record;
        TimeConstants.UtcNow = static () => DateTime.UtcNow;
        HeadsetManager.ResetSubscribers();
        HeadsetPresence.Reset();
        EngineRuntime.Reset(new ManualClock());
    }

    private static void BuildRig(bool withManager)
    {
        var node = new SceneNode("CameraRig");
        // Added disabled, so the asserts below prove that adding the controller is what enables
        // it.
        node.AddComponent<HeadsetCameraRig>().Enabled = false;
        if (withManager)
        {
            node.AddComponent<HeadsetRigManager>().Enabled = false;
        }
        node.AddComponent<CameraRigController>();
        Assert.True(node.GetComponent<HeadsetCameraRig>()!.Enabled);
        // Without a manager the lookup is null and the check passes by default.
        Assert.True(node.GetComponent<HeadsetRigManager>()?.Enabled ?? true);
        _ = HeadsetManager.Instance;
        EngineRuntime.Step();
    }

    [Fact]
    public void Taking_the_headset_off_for_5_s_reports_the_removal_then_the_mount_with_its_duration()
    {
        BuildRig(withManager: true);

        HeadsetPresence.SetUserPresent(false);
        now = now.AddSeconds(5);
        HeadsetPresence.SetUserPresent(true);
        // The second removal must be timed from its own start: 1250, not 6250.
        HeadsetPresence.SetUserPresent(false);
        now = now.AddMilliseconds(1250);
        HeadsetPresence.SetUserPresent(true);

        Assert.Equal(["hmd_unmount", "hmd_mount 5000", "hmd_unmount", "hmd_mount 1250"], hmdEvents);
    }

    [Fact]
    public void Notifications_that_disagree_with_the_sensor_or_come_without_a_removal_report_nothing()
    {
        BuildRig(withManager: true);
        var controller = EngineRuntime.FindFirstObjectByType<CameraRigController>()!;

        controller.OnHMDMounted();
        controller.OnHMDUnmounted();
        HeadsetPresence.SetUserPresent(false);
        // Drops the removal's own event, so the final check concerns the mount call made while
        // presence is still false.
        hmdEvents.Clear();
        controller.OnHMDMounted();

        Assert.Empty(hmdEvents);
    }

    [Fact]
    public void Without_the_headset_manager_nothing_is_ever_reported()
    {
        BuildRig(withManager: false);

        HeadsetPresence.SetUserPresent(false);
        HeadsetPresence.SetUserPresent(true);

        // The same off and on pair yields two events when the rig has its manager.
        Assert.Empty(hmdEvents);
    }
}
