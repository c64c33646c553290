/*
 * Drives the handler that LoginScene builds through offer, continue, failure, retry and the paths
 * without a usable phone app. StartScene attaches the service, sets the phone app's state, clears
 * the preferences and builds the scene; a test then calls AndroidSide.StartSso and steps frames
 * until the handler shows the state it waits for. Progress is read from two lists, account events
 * and toasts, filled through static hooks. The constructor installs those hooks and Dispose takes
 * them out again, so one test's events do not end up in another's lists.
 */
using System.Text.Json.Nodes;
using Ostrel.App;
using Ostrel.Engine;
using Ostrel.Platform;
using Ostrel.Platform.Java;
using Ostrel.Screens;
using Ostrel.ServiceContract;

namespace Ostrel.Services.Tests;

/// <summary>The sign-in scene's handler against the real service, followed through its account events.</summary>
[Collection(ContentServiceCollection.Name)]
public sealed class SignInSceneTests : IDisposable
{
    private readonly ContentServiceFixture service;
    private readonly List<string> events = new();
    private readonly List<string> toasts = new();
    /// <summary>
    /// Kept in a field so that Dispose unsubscribes the same delegate that the constructor added to
    /// the static event.
    /// </summary>
    private readonly Action<string, string?> onEvent;
    /// <summary>
    /// ToastShown is a single static delegate, so the value found there is kept and put back by
    /// Dispose.
    /// </summary>
    private readonly Action<string, Texture2D?>? previousToastShown;

    public SignInSceneTests(ContentServiceFixture service)
    {
        this.service = service;
        onEvent = (name, _) => events.Add(name);
        CvnLoginHandler.AccountEventLogged += onEvent;
        previousToastShown = ToastController.ToastShown;
        ToastController.ToastShown = (text, _) => toasts.Add(text);
        CvnLoginHandler.ResetForTests();
    }

    public void Dispose()
    {
        CvnLoginHandler.AccountEventLogged -= onEvent;
        ToastController.ToastShown = previousToastShown;
        ContentServiceFixture.Detach();
    }

    /// <summary>
    /// The service, phone app state and preferences are set before Build, so the handler meets them
    /// from its first frame. One frame is stepped, which is enough for the handler to log its first
    /// events.
    /// </summary>
    private CvnLoginHandler StartScene(PhoneAppState? phoneApp = null)
    {
        service.Attach();
        ServiceSettings.PhoneApp = phoneApp;
        CvnSharedPreferences.Reset();
        CvnSharedPreferences.Init();
        CvnLoginHandler handler = LoginScene.Build();
        EngineRuntime.Step();
        return handler;
    }

    /// <summary>
    /// Gives null when the node or its text is missing. Inactive children are searched too, so the
    /// text of a hidden group can be checked.
    /// </summary>
    private static string? Label(SceneNode? node) => node?.GetComponentInChildren<TextMeshRenderer>(includeInactive: true)?.Text;

    [Fact]
    public void A_signed_in_phone_user_is_offered_without_saving_a_session_and_continuing_saves_the_exchanged_one()
    {
        CvnLoginHandler handler = StartScene();
        // StartSso has not been called yet, so the handler must stop at waiting, with the spinner
        // showing.
        Assert.Equal(["CheckIfSSOInitialized", "WaitingForSSOInitialization"], events);
        Assert.True(handler.LoadingSpinner!.ActiveSelf);

        AndroidSide.StartSso();
        TestEnvironment.Frames(() => handler.ContinueAsUIGroup!.ActiveSelf, "the offer");

        Assert.Equal(["CheckIfSSOInitialized", "WaitingForSSOInitialization", "CheckIfSSOHasLoggedInToken", "ContinueAs"], events);
        Assert.Equal("Continue as " + service.Viewer.Name, Label(handler.ContinueAsButton));
        // The offer alone must not store a session; the token appears only after the button is
        // pressed.
        Assert.True(string.IsNullOrEmpty(SessionManager.SessionInfo?.GetAccessToken()));
        // The phone account's picture is a path on the service; it arrives in the offer's picture.
        Ostrel.UI.Components.ImageMesh picture = handler.ProfilePicture!.GetComponent<Ostrel.UI.Components.ImageMesh>()!;
        TestEnvironment.Frames(() => picture.GetTexture() != null, "the profile picture");

        handler.Press(handler.ContinueAsButton!);
        TestEnvironment.Frames(() => handler.CurrentState == LoginState.LoadMainScene, "the main scene load after " + string.Join(",", events));

        // The first four events were checked above, so the slice holds just what the button press
        // caused.
        Assert.Equal(["ContinueAsClicked", "LoadMainScene"], events[4..]);
        SessionInfo saved = SessionManager.SessionInfo!;
        Assert.Equal(service.Viewer.UserId, saved.GetUserId());
        Assert.Equal(service.Viewer.Name, saved.GetName());
        Assert.False(string.IsNullOrEmpty(saved.GetAccessToken()));
        // The stored token must be the exchanged one, not the phone account's.
        Assert.NotEqual(service.Viewer.AccessToken, saved.GetAccessToken());
    }

    /// <summary>
    /// The flag tells which group of instructions is expected: an outdated and a missing app share
    /// the install group, while a signed-out user gets the other one.
    /// </summary>
    public static TheoryData<PhoneAppState, string, bool> PhoneApps => new()
    {
        { PhoneAppState.SignedOut, "CvnNotLoggedIn", false },
        { PhoneAppState.Outdated, "CvnIncompatibleVersion", true },
        { PhoneAppState.Missing, "CvnNotInstalled", true },
    };

    [Theory]
    [MemberData(nameof(PhoneApps))]
    public void Without_a_signed_in_phone_user_the_matching_instructions_show_and_the_headset_off_and_on_leads_to_the_offer(
        PhoneAppState phoneApp, string state, bool installGroup)
    {
        CvnLoginHandler handler = StartScene(phoneApp);
        AndroidSide.StartSso();
        // A single frame must be enough to reach the instructions; nothing is waited for here.
        EngineRuntime.Step();

        Assert.Equal(["CheckIfSSOInitialized", "WaitingForSSOInitialization", "CheckIfSSOHasLoggedInToken", state], events);
        Assert.Equal(installGroup, handler.CvnNotInstalledUIGroup!.ActiveSelf);
        Assert.Equal(!installGroup, handler.CvnNotLoggedInUIGroup!.ActiveSelf);
        // The text is checked for the signed-out case as well, although its install group is
        // hidden, which works because Label reads inactive nodes. Only the outdated app changes
        // the text to the update instructions.
        Assert.Equal(phoneApp == PhoneAppState.Outdated ? CvnLoginHandler.UPDATE_INSTRUCTIONS : LoginScene.INSTALL_INSTRUCTIONS,
            Label(handler.CvnInstallInstructions));

        // Taking the headset off sends the user to the phone app (or its store page), who signs in there.
        Ostrel.Platform.Headset.HeadsetPresence.SetUserPresent(false);
        // The test calls the handler's focus methods itself, each after the headset's presence has
        // been changed to match.
        handler.OnUnfocus();
        Ostrel.Platform.Headset.HeadsetPresence.SetUserPresent(true);
        handler.OnFocus();
        TestEnvironment.Frames(() => handler.ContinueAsUIGroup!.ActiveSelf, "the offer after the headset is back on");
        // Only the last event is compared, which leaves open what is logged between the
        // instructions and the offer.
        Assert.Equal("ContinueAs", events[^1]);
    }

    [Fact]
    public void A_failed_exchange_shows_cant_connect_and_retry_and_retry_signs_in()
    {
        CvnLoginHandler handler = StartScene();
        AndroidSide.StartSso();
        TestEnvironment.Frames(() => handler.ContinueAsUIGroup!.ActiveSelf, "the offer");
        // Set up after the offer is shown, so the failure hits the exchange that the button
        // starts. The count of 1 uses it up on the first press and lets the retry through.
        Assert.True(service.Control("/fail", new JsonObject { ["path"] = ServicePaths.SessionExchange, ["count"] = 1, ["status"] = 503 }).IsSuccessStatusCode);
        events.Clear();

        handler.Press(handler.ContinueAsButton!);
        TestEnvironment.Frames(() => handler.CurrentState == LoginState.LoginError, "the error");
        // The toast is waited for separately, as it need not appear in the same frame as the state
        // change.
        TestEnvironment.Frames(() => toasts.Count > 0, "the toast");

        Assert.Equal(["ContinueAsClicked", "LoginError"], events);
        Assert.Equal([CvnLoginHandler.ERROR_TOAST_LABEL], toasts);
        // The continue button doubles as the retry button: the label changes, and the next press
        // logs RetryClicked where the first logged ContinueAsClicked.
        Assert.Equal(CvnLoginHandler.RETRY_LABEL, Label(handler.ContinueAsButton));
        Assert.True(handler.ContinueAsButton!.ActiveSelf);
        Assert.False(handler.LoadingSpinner!.ActiveSelf);
        Assert.True(string.IsNullOrEmpty(SessionManager.SessionInfo?.GetAccessToken()));

        handler.Press(handler.ContinueAsButton!);
        TestEnvironment.Frames(() => handler.CurrentState == LoginState.LoadMainScene, "the main scene load after " + string.Join(",", events));
        Assert.Equal(["ContinueAsClicked", "LoginError", "RetryClicked", "LoadMainScene"], events);
        Assert.False(string.IsNullOrEmpty(SessionManager.SessionInfo?.GetAccessToken()));
    }

    [Fact]
    public void A_sign_out_for_an_expired_session_hands_the_sign_in_scene_its_toast_once()
    {
        // The toast is handed over before the scene exists, so it has to be kept until the scene
        // can show it.
        Sessions.HandOverSessionExpiredToast();
        StartScene();
        TestEnvironment.Frames(() => toasts.Count > 0, "the toast");
        Assert.Equal([Toasts.SESSION_EXPIRED_TEXT], toasts);

        toasts.Clear();
        // The second scene gets no new hand-over, so a toast within these frames would mean that
        // the first showing had not used it up.
        StartScene();
        for (int i = 0; i < 5; i++) EngineRuntime.Step();
        Assert.Empty(toasts);
    }
}
