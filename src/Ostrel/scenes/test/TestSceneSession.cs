using Ostrel.Foundation;
using Ostrel.Services;

namespace Ostrel.Scenes.Test;

/// <summary>
/// The session the comments, room and voice scenes talk to the service with: the stored one, or else the phone app's
/// user signed in through the exchange first (and stored, as the sign-in scene would).
/// </summary>
public static class TestSceneSession
{
    /// <summary>Calls <paramref name="onReady"/> on the main thread with the access token; an empty one when sign-in failed.</summary>
    public static void WhenSignedIn(Action<string> onReady)
    {
        string? stored = SessionManager.SessionInfo?.GetAccessToken();
        if (!string.IsNullOrEmpty(stored) && !string.IsNullOrEmpty(SessionManager.SessionInfo?.GetUserId()))
        {
            onReady(stored);
            return;
        }
        // The exchange answers through the main-thread executor of this scene.
        _ = MainThreadExecutor.Instance;
        try
        {
            CvnAuthManager.Instance.StartLogin(token =>
            {
                SessionInfo? phone = CvnAuthManagerImplAndroid.sessionInfoFromCvn4A;
                SessionManager.SaveNewSessionInfo(new SessionInfo(phone?.GetUserId(), token, phone?.GetName(), phone?.GetProfilePicSquareUri(), false, null));
                onReady(token);
            }, error =>
            {
                Lumberjack.E(TestSceneCatalogue.TAG, "sign-in for the test scene failed: ", error);
                onReady("");
            });
        }
        catch (Exception e)
        {
            Lumberjack.E(TestSceneCatalogue.TAG, "sign-in for the test scene failed: ", e.Message);
            onReady("");
        }
    }
}
