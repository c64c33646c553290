using Ostrel.Engine;
using Ostrel.Foundation;
using Ostrel.Platform.Java;
using Ostrel.UI.Components;
using Ostrel.UI.Core;

namespace Ostrel.Services;

/// <summary>Signing out: everything of the user's session ends and the app returns to the sign-in scene.</summary>
public static class Sessions
{
    public const string TAG = "Sessions";
    public const string LOGIN_SCENE = "Login";

    /// <summary>Signs out because the service no longer accepts the session; the sign-in scene then says so in a toast.</summary>
    public static void SignOutExpiredSession()
    {
        HandOverSessionExpiredToast();
        SignOut();
    }

    /// <summary>Asks the next sign-in scene to tell the user the session expired.</summary>
    public static void HandOverSessionExpiredToast() => SessionExpiredNotice.MarkPending();

    /// <summary>Whether a sign-out handed the sign-in scene a session-expired toast; taking it clears it.</summary>
    public static bool TakeSessionExpiredToast() => SessionExpiredNotice.TakePending();

    /// <summary>Stops the media view's playback; the playback layer sets it.</summary>
    public static Action? StopMediaPlayback { get; set; }

    /// <summary>The twelve steps in order; a failing step is logged, the later ones do not run, and it is raised again.</summary>
    public static void SignOut()
    {
        try
        {
            StopMediaPlayback?.Invoke();
            MainThreadExecutor.Instance.ShutDown();
            DefaultBackgroundExecutor.Instance.Drain();
            KlintUISystem.Instance.SetInputEnabled(false);

            CvnSharedPreferences.Instance?.RemovePreference();
            CvnAuthManager.Reset();
            SessionManager.ReGenSessionInfo();

            foreach (KlintStore store in StoreFactory.Instance.GetAllItems<KlintStore>())
            {
                store.Reset();
            }
            foreach (InputProviderBase provider in InputFactory.Instance.GetAllItems<InputProviderBase>())
            {
                provider.Reset();
            }
            InputFactory.Instance.Reset();

            MobileConfigFactory.Instance.BeforeLogout();
            MqttConnection.BeforeLogout();
            Quillmark.Instance.BeforeLogout();
            using (var helper = new JavaClass(AndroidSide.SsoHelperClass))
            {
                helper.CallStatic("startSSOAsyncHelper");
            }
            SceneManager.LoadScene(LOGIN_SCENE);
        }
        catch (Exception e)
        {
            Lumberjack.W(TAG, "SignOut fails: " + e.Message);
            throw;
        }
    }
}
