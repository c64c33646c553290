using Ostrel.Engine;
using Ostrel.Foundation;
using Ostrel.UI.Components;
using Ostrel.UI.Core;

namespace Ostrel.Screens;

/// <summary>Shows toasts from any thread through the scene's toast controller, one at a time in request order.</summary>
public static class Toasts
{
    public const float DEFAULT_FADE_IN_SECONDS = 0.3f;
    public const float DEFAULT_DURATION_SECONDS = 3f;
    public const float DEFAULT_FADE_OUT_SECONDS = 1f;

    /// <summary>Longer texts are cut to this many characters, the last an ellipsis.</summary>
    public const int MAX_TEXT_LENGTH = 160;

    /// <summary>
    /// Finds the controller of the current scene (main thread). The composition root points it at the main scene's
    /// references; by default it is the scene's live <see cref="ToastController"/>.
    /// </summary>
    public static Func<ToastController?> ControllerProvider = static () => ToastController.Current;

    public static void Show(string? text, Texture2D? icon = null, float fadeInSeconds = DEFAULT_FADE_IN_SECONDS,
        float durationSeconds = DEFAULT_DURATION_SECONDS, float fadeOutSeconds = DEFAULT_FADE_OUT_SECONDS)
    {
        string shown = Clip(text);
        MainThreadExecutor.Instance.Submit(() =>
        {
            ToastController? controller = ControllerProvider();
            if (controller is null || controller.IsDestroyed)
            {
                Lumberjack.E("Toasts", "No toast controller in this scene; toast dropped: ", shown);
                return;
            }
            controller.Show(new ToastController.Props
            {
                text = shown,
                icon = icon,
                fadeInSeconds = fadeInSeconds,
                durationSeconds = durationSeconds,
                fadeOutSeconds = fadeOutSeconds,
            });
        });
    }

    public static void ShowRequestErrorToast() => ShowFixed("Something went wrong.", withIcon: true, DEFAULT_DURATION_SECONDS);

    public static void ShowConnectionErrorToast() =>
        ShowFixed("No internet connection available. Please make sure your device is connected to the internet.", withIcon: true, DEFAULT_DURATION_SECONDS);

    public const string SESSION_EXPIRED_TEXT = "You have been logged out. Please log in again.";

    public static void ShowSessionExpiredToast() => ShowFixed(SESSION_EXPIRED_TEXT, withIcon: true, DEFAULT_DURATION_SECONDS);

    public static void ShowDeeplinkErrorToast() => ShowFixed("Wrong media id provided or network issue.", withIcon: false, DEFAULT_DURATION_SECONDS);

    public static void ShowGridClickToast() => ShowFixed("Tap the tile to play with sound.", withIcon: false, 5f);

    public static void ShowAvatarUpdateSuccessfulToast() => ShowFixed("Avatar successfully updated!", withIcon: false, DEFAULT_DURATION_SECONDS);

    internal static string Clip(string? text)
    {
        if (string.IsNullOrEmpty(text)) return string.Empty;
        if (text.Length <= MAX_TEXT_LENGTH) return text;
        int cut = MAX_TEXT_LENGTH - 1;
        if (char.IsHighSurrogate(text[cut - 1])) cut--;
        return text[..cut] + "…";
    }

    private static void ShowFixed(string text, bool withIcon, float durationSeconds)
    {
        try
        {
            KlintUISystem.RunOnMainThread(() =>
                Show(text, withIcon ? Textures.Instance.serverTimeoutIcon : null, DEFAULT_FADE_IN_SECONDS, durationSeconds, DEFAULT_FADE_OUT_SECONDS));
        }
        catch (Exception exception) when (exception is InvalidOperationException or SingletonRegistry.SingletonIsDisabledException)
        {
            // Off the main thread before any UI system exists there is no way to the scene yet.
            Lumberjack.E("Toasts", "No UI system to show the toast; dropped: ", text, " (", exception.Message, ")");
        }
    }
}
