/*
 * Checks the ready-made toasts and the helper that plays a sound from any thread, inside a running
 * UI. The toast test calls an operation by name, catches its text and icon through the static
 * ToastShown hook, then times the fade on the controller's node. The sound test requests a clip
 * from a worker and steps the main thread until a one-shot source exists. Audio tables are reset
 * before the UI starts, and the hook is restored afterwards.
 */
using System.Numerics;
using Ostrel.Audio;
using Ostrel.Engine;
using Ostrel.Screens;
using Ostrel.Tests.UI.Core;
using Ostrel.UI.Components;

namespace Ostrel.Tests.Screens;

public sealed class ToastsAndSoundUtilsUITests : IDisposable
{
    private readonly UITestHarness harness = new();
    /// <summary>
    /// Saved here because a test overwrites the static hook, which outlives the test instance.
    /// </summary>
    private readonly Action<string, Texture2D?>? shownHook = ToastController.ToastShown;

    public ToastsAndSoundUtilsUITests()
    {
        AudioClipTable.Reset();
        AudioTemplates.Reset();
        harness.StartUI();
    }

    public void Dispose()
    {
        ToastController.ToastShown = shownHook;
        harness.Dispose();
    }

    /// <summary>
    /// Rows hold the operation, its exact text, whether it has an icon, and its seconds at full
    /// alpha. Using nameof makes a renamed operation a compile error here instead of a failed
    /// reflection lookup.
    /// </summary>
    public static TheoryData<string, string, bool, float> FixedToasts => new()
    {
        { nameof(Toasts.ShowRequestErrorToast), "Something went wrong.", true, 3f },
        { nameof(Toasts.ShowConnectionErrorToast), "No internet connection available. Please make sure your device is connected to the internet.", true, 3f },
        { nameof(Toasts.ShowSessionExpiredToast), "You have been logged out. Please log in again.", true, 3f },
        { nameof(Toasts.ShowDeeplinkErrorToast), "Wrong media id provided or network issue.", false, 3f },
        { nameof(Toasts.ShowGridClickToast), "Tap the tile to play with sound.", false, 5f },
        { nameof(Toasts.ShowAvatarUpdateSuccessfulToast), "Avatar successfully updated!", false, 3f },
    };

    [Theory]
    [MemberData(nameof(FixedToasts))]
    public void Each_fixed_toast_shows_its_text_icon_and_duration(string operation, string text, bool withIcon, float duration)
    {
        // Has to exist before the request, since a toast without a controller is dropped.
        ToastController controller = ToastController.Create();
        (string Text, Texture2D? Icon)? seen = null;
        ToastController.ToastShown = (t, icon) => seen = (t, icon);
        // The operations are looked up as public static methods without parameters, hence no
        // target and no arguments.
        typeof(Toasts).GetMethod(operation)!.Invoke(null, null);
        harness.StepUntil(() => seen is not null);
        Assert.Equal(text, seen!.Value.Text);
        Assert.Equal(withIcon, seen.Value.Icon is not null);
        if (withIcon) Assert.Same(Textures.Instance.serverTimeoutIcon, seen.Value.Icon);

        var alpha = controller.ToastNode!.GetComponent<AlphaWrapper>()!;
        // Stops 0.2 s before the hold ends: for a 3 s toast that is 0.3 + 3 - 0.2 = 3.1 s after it
        // was shown. The 0.5 s that follow reach 3.6 s, past the end at 3.3 s, so the alpha must
        // have begun to fall. A wrong duration fails one of the two checks.
        harness.StepFrames((int)((0.3f + duration - 0.2f) / Time.FixedDeltaTime));
        Assert.Equal(1f, alpha.alpha);
        harness.StepFrames((int)(0.5f / Time.FixedDeltaTime));
        Assert.True(alpha.alpha < 1f);
    }

    [Fact]
    public void A_worker_threads_sound_effect_plays_at_the_node_on_the_main_thread()
    {
        var button = new SceneNode("button");
        // A position away from the origin, so a source left at its default place would not pass.
        button.Transform.Position = new Vector3(0.5f, 0.2f, 2f);
        var worker = new Thread(() => SoundUtils.PlayClipOnMainThread(SFXGroup.Reticle, SFXSubGroup.ReticleUI, SFXEventType.Expand, SFXSourceObject.StoryCard, button));
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
        // The worker has already ended, yet the source appears only as the main thread steps.
        harness.StepUntil(() => EngineRuntime.FindObjectsByType<OneShotAudioSource>().Length > 0);
        OneShotAudioSource oneShot = EngineRuntime.FindObjectsByType<OneShotAudioSource>()[0];
        Assert.Equal(button.Transform.Position, oneShot.Transform.Position);
        Assert.Equal("sfx_ui_expand", oneShot.Source!.Clip!.Name);
        Assert.True(oneShot.Source.IsPlaying);
    }
}
