/*
 * Runs sign-in as a state machine whose single entry point is HandleLoginState: Start enters the
 * first check, and Java callbacks, button presses and exchange results enter later states. A state
 * either shows a view and waits, or computes the next state and enters it at once. The usual path
 * goes from the sign-on check to the offer, the token exchange, the saved session and the main
 * scene. Update casts a ray each frame to find the control being pointed at. The static flag
 * ssoAuthTokenComingFromMeridane decides whether a failure shows Retry or falls back to the phone
 * app's sign-on.
 */
using System.Numerics;
using Ostrel.Engine;
using Ostrel.Foundation;
using Ostrel.Platform.Headset;
using Ostrel.Platform.Java;
using Ostrel.Screens;
using Ostrel.Services;
using Ostrel.UI.Components;

namespace Ostrel.App;

/// <summary>
/// Drives the sign-in scene: finds out whether the phone app has a signed-in user, shows what the user has to do,
/// offers "Continue as" that user, exchanges the token and loads the main scene. Main thread only, except the
/// profile query's work.
/// </summary>
public sealed class CvnLoginHandler : Component
{
    public const string TAG = "CvnLoginHandler";
    public const int PROFILE_SIZE = 100;
    public const string RETRY_LABEL = "Retry";
    public const string ERROR_TOAST_LABEL = "Can't connect";
    public const string CONTINUE_AS_PREFIX = "Continue as ";
    public const string UPDATE_INSTRUCTIONS = "2. Update Corvane App.";
    public const string SSO_FROM_MERIDANE = "SSO_FROM_MERIDANE";
    public const string DESCRIPTION_TEXT_VEYRA_PILOT = "An exciting new place to discover and enjoy 360 photos and videos on Veyra Pilot";
    public const string NULL_SESSION_AT_OFFER = "Should not reach ContinueAs with null session Info on device";
    public const string NULL_ACCESS_TOKEN = "AccessToken is null.";
    public const string LOGIN_SOURCE = "login";

    /// <summary>
    /// Rewritten by each OnSSOCompleted. Being static, it outlives this component, so a new login
    /// scene starts with the last value until the next completion.
    /// </summary>
    private static bool ssoAuthTokenComingFromMeridane;

    public Camera? Camera;
    public SceneNode? CvnNotInstalledUIGroup;
    public SceneNode? CvnInstallInstructions;
    public SceneNode? CvnNotLoggedInUIGroup;
    public SceneNode? CvnLinkUIGroup;
    public SceneNode? CvnLinkButton;
    public SceneNode? ContinueAsUIGroup;
    public SceneNode? ContinueAsButton;
    public SceneNode? LoadingSpinner;
    public SceneNode? ProfilePicture;
    public SceneNode? ToastController;
    public SceneNode? DescriptionText;
    public Texture2D? ServerTimeoutIcon;

    private readonly Color loginHoverColor = new(0.85f, 0.85f, 0.85f, 1f);
    /// <summary>
    /// States already logged in the current attempt. It is cleared on start, on error and on retry,
    /// so that each new attempt logs its steps again.
    /// </summary>
    private readonly HashSet<LoginState> loggedSteps = new();
    /// <summary>
    /// Held in a field so that OnDestroy can remove the very delegate that was subscribed.
    /// </summary>
    private readonly Action OnCorvaneNotInstalledCallback = static () => CallLauncher("launchCvn4AOnGooglePlayStore");
    private readonly Action OnCorvaneNotLoggedInCallback = static () => CallLauncher("launchCvn4A");
    private ImageMesh? profilePictureImageMesh;
    private ToastController? toastController;
    /// <summary>
    /// Set when the headset comes off and consumed when it is put on again, so a mount without an
    /// earlier removal does not restart sign-on.
    /// </summary>
    private bool pendingUpdate;
    /// <summary>
    /// This flag and the next record which launcher callbacks are attached to HmdUnmounted: they
    /// prevent a double subscription and tell OnDestroy what to remove.
    /// </summary>
    private bool subscribedNotInstalled;
    private bool subscribedNotLoggedIn;
    /// <summary>
    /// Non-null once the main scene has begun loading; from then on Update ignores input.
    /// </summary>
    private SceneLoadOperation? mainSceneLoad;

    /// <summary>Raised with every account event this handler logs (state name, error text).</summary>
    public static event Action<string, string?>? AccountEventLogged;

    /// <summary>Where the account events go; the composition root leaves it on the shared analytics.</summary>
    public static Action<OstrelAnalytics.AnalyticsEvent> LogAnalytics { get; set; } = static e => OstrelAnalytics.Instance.Log(e);

    public static bool SsoAuthTokenComingFromMeridane => ssoAuthTokenComingFromMeridane;

    /// <summary>The state last entered.</summary>
    public LoginState? CurrentState { get; private set; }

    /// <summary>The name and picture the offer shows (fetched profile, else the phone app's).</summary>
    public SessionInfo? OfferedUser { get; private set; }

    public ToastController? SceneToastController => toastController;

    public static void ResetForTests() => ssoAuthTokenComingFromMeridane = false;

    /// <summary>Whether the phone app is installed (Java side).</summary>
    public static bool IsCorvaneAppInstalled()
    {
        using var helper = new JavaClass(AndroidSide.SsoHelperClass);
        return helper.CallStatic<bool>("isCorvaneAppInstalled");
    }

    protected override void Start()
    {
        profilePictureImageMesh = ProfilePicture?.GetComponent<ImageMesh>();
        toastController = ToastController?.GetComponent<ToastController>();
        ResetUIGroups();
        loggedSteps.Clear();
        HeadsetManager.OnMount += OnFocus;
        HeadsetManager.OnUnmount += OnUnfocus;
        if (PlatformHelper.GetPlatform() == PlatformHelper.Platform.VEYRA_PILOT)
        {
            SetText(DescriptionText, DESCRIPTION_TEXT_VEYRA_PILOT);
        }
        if (Sessions.TakeSessionExpiredToast())
        {
            // The scene has no UI system to run the fixed toasts through; the same toast goes straight to the facade.
            Toasts.Show(Toasts.SESSION_EXPIRED_TEXT, ServerTimeoutIcon);
        }
        // Comes last because the state may show a view at once, which needs the components looked
        // up and the groups reset above.
        HandleLoginState(LoginState.CheckIfSSOInitialized, null);
    }

    /// <summary>
    /// These events are static and would otherwise keep calling into this handler, and keep it
    /// alive, after its scene is gone.
    /// </summary>
    protected override void OnDestroy()
    {
        HeadsetManager.OnMount -= OnFocus;
        HeadsetManager.OnUnmount -= OnUnfocus;
        if (subscribedNotInstalled) HeadsetPresence.HmdUnmounted -= OnCorvaneNotInstalledCallback;
        if (subscribedNotLoggedIn) HeadsetPresence.HmdUnmounted -= OnCorvaneNotLoggedInCallback;
    }

    /// <summary>The Java side's sign-on has finished.</summary>
    public void OnSSOCompleted(string? message)
    {
        Lumberjack.D(Tags.AUTH, "OnSSOCompleted");
        // Must be set before the state change, since the offer and the exchange read it to choose
        // their failure path. Any other message, null included, clears it.
        ssoAuthTokenComingFromMeridane = message == SSO_FROM_MERIDANE;
        HandleLoginState(LoginState.CheckIfSSOHasLoggedInToken, null);
    }

    /// <summary>
    /// Enters a state and may call itself for the next one, so one call can pass through several.
    /// With sign-on finished and a phone token present, CheckIfSSOInitialized leads to
    /// CheckIfSSOHasLoggedInToken and then ContinueAs, which is what CurrentState holds on return.
    /// Nothing may follow the nested call that relies on the outer state.
    /// </summary>
    public void HandleLoginState(LoginState state, string? extraData)
    {
        CurrentState = state;
        // Add returns false for a state already seen, so a repeat is still acted on but not
        // logged, and its extraData is not reported.
        if (loggedSteps.Add(state))
        {
            string name = state.ToString();
            LogAnalytics(new OstrelAnalytics.AccountEvent(name, extraData));
            AccountEventLogged?.Invoke(name, extraData);
        }
        switch (state)
        {
            case LoginState.CvnNotInstalled:
                ShowInvalidAppView(null);
                break;
            case LoginState.CvnIncompatibleVersion:
                ShowInvalidAppView(UPDATE_INSTRUCTIONS);
                break;
            case LoginState.CheckIfSSOInitialized:
                // WaitingForSSOInitialization only shows the spinner; OnSSOCompleted is what moves
                // the handler on from there.
                HandleLoginState(HasFinishedSso() ? LoginState.CheckIfSSOHasLoggedInToken : LoginState.WaitingForSSOInitialization, null);
                break;
            case LoginState.WaitingForSSOInitialization:
                ShowSpinnerOnly();
                break;
            case LoginState.CheckIfSSOHasLoggedInToken:
                HandleLoginState(NextStateAfterSso(), null);
                break;
            case LoginState.CvnNotLoggedIn:
                ResetUIGroups();
                CvnNotLoggedInUIGroup?.SetActive(true);
                if (!subscribedNotLoggedIn)
                {
                    // Added once: re-entering the view must not open the phone app twice per removal.
                    HeadsetPresence.HmdUnmounted += OnCorvaneNotLoggedInCallback;
                    subscribedNotLoggedIn = true;
                }
                break;
            case LoginState.ContinueAs:
                ShowOffer();
                break;
            case LoginState.RetryClicked:
                // Clears after RetryClicked itself was logged, so the steps of the new attempt,
                // and a later retry, are logged afresh.
                loggedSteps.Clear();
                StartExchange();
                break;
            case LoginState.ContinueAsClicked:
                StartExchange();
                break;
            case LoginState.LoginError:
                ShowErrorAndRetry();
                break;
            case LoginState.LoadMainScene:
                StartLoadingMainScene();
                break;
        }
    }

    /// <summary>The exchange answered with a token.</summary>
    public void OnLoginFinished(string? accessToken)
    {
        // An empty token counts as a failure and takes the same two routes as OnLoginFailed.
        if (string.IsNullOrEmpty(accessToken))
        {
            if (ssoAuthTokenComingFromMeridane) FallBackToPhoneSso();
            else HandleLoginState(LoginState.LoginError, NULL_ACCESS_TOKEN);
            return;
        }
        SessionInfo phone = ReadPhoneSession();
        // Saved before the profile query, which gets no override token here, and because
        // SaveProfileSession takes the token from the stored session. The phone's name and picture
        // fill the session until the profile arrives.
        SessionManager.SaveNewSessionInfo(new SessionInfo(phone.GetUserId(), accessToken, phone.GetName(), phone.GetProfilePicSquareUri(), false, null));
        LoadViewerProfileInfo(null, model =>
        {
            // A missing profile does not stop the login: the session with the phone's details
            // stays and the main scene loads anyway.
            if (model != null) SaveProfileSession(model);
            HandleLoginState(LoginState.LoadMainScene, null);
        });
    }

    /// <summary>The exchange failed.</summary>
    public void OnLoginFailed(string? errorMsg)
    {
        Lumberjack.W(Tags.AUTH, "cvnloginhandler: " + errorMsg);
        // A token that came by way of Meridane gets a second chance through the phone app's own
        // sign-on; otherwise the user sees the error and Retry.
        if (!ssoAuthTokenComingFromMeridane) HandleLoginState(LoginState.LoginError, errorMsg);
        else FallBackToPhoneSso();
    }

    /// <summary>A second way in for a scene control: refreshes the stored user's profile and shows the offer's group.</summary>
    public void EditorLogin()
    {
        ResetUIGroups();
        if (!string.IsNullOrEmpty(SessionManager.SessionInfo?.GetAccessToken()))
        {
            LoadViewerProfileInfo(null, model =>
            {
                if (model != null) SaveProfileSession(model);
            });
        }
        // Shown without waiting for the query, whose result only updates the stored session.
        ContinueAsUIGroup?.SetActive(true);
    }

    /// <summary>
    /// Restarts the sign-on after the headset was off, because the user may have installed, updated
    /// or signed in to the phone app meanwhile. CurrentState is left as it was.
    /// </summary>
    public void OnFocus()
    {
        if (!pendingUpdate) return;
        pendingUpdate = false;
        ResetUIGroups();
        using var helper = new JavaClass(AndroidSide.SsoHelperClass);
        helper.CallStatic("startSSOAsyncHelper");
    }

    public void OnUnfocus() => pendingUpdate = true;

    /// <summary>Presses whichever control of the scene the gaze is on (as a controller button would).</summary>
    public void Press(SceneNode target)
    {
        if (ReferenceEquals(target, ContinueAsButton))
        {
            // One button serves both the offer and the retry, so its visible label decides the
            // state. Changing the label text without RETRY_LABEL would turn a retry into a plain
            // continue.
            HandleLoginState(ButtonLabel() == RETRY_LABEL ? LoginState.RetryClicked : LoginState.ContinueAsClicked, null);
        }
    }

    protected override void Update()
    {
        if (mainSceneLoad != null)
        {
            return;
        }
        // The ray starts at the controller when that is the active pointer, otherwise at the
        // camera. With neither transform available, the frame is skipped.
        Transform? origin = GazeInputProvider.pointerOrigin == GazeInputProvider.PointerOrigin.SHELL_VR_CONTROLLER
            ? BaseVrController.cachedTransform
            : Camera?.Transform;
        if (origin == null) return;
        // Forward is the positive Z axis turned by the origin's rotation; an unrotated origin
        // points along (0, 0, 1).
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, origin.Rotation);
        // A hit whose collider or node is null counts as a miss.
        if (!Physics.Raycast(origin.Position, forward, out RaycastHit hit) || hit.Collider?.Node is not { } node)
        {
            return;
        }
        // Read once, ahead of the target checks, and used only when the ray is on the continue
        // button.
        bool pressed = HeadsetInput.GetDown(HeadsetButton.Any);
        if (ContinueAsButton != null && ReferenceEquals(node, ContinueAsButton))
        {
            ButtonImage()?.SetColor(loginHoverColor);
            if (pressed) Press(node);
            return;
        }
        if (CvnLinkButton != null && ReferenceEquals(node, CvnLinkButton))
        {
            return;
        }
        // The ray is on something else, so the hover tint is taken off again.
        ButtonImage()?.SetColor(Colors.WHITE);
        // This check and the Home check below only log an exit event; they do not close the app or
        // change the state.
        if (HeadsetInput.GetDown(HeadsetButton.Back | HeadsetButton.Two))
        {
            LogAnalytics(new OstrelAnalytics.AppExitEvent(OstrelAnalytics.AppExitEvent.EventType.BACK_BUTTON_PRESSED, LOGIN_SOURCE));
        }
        if (Devices.KeyPressed(Key.Home))
        {
            LogAnalytics(new OstrelAnalytics.AppExitEvent(OstrelAnalytics.AppExitEvent.EventType.HOME_BUTTON_PRESSED, LOGIN_SOURCE));
        }
    }

    /// <summary>
    /// Chooses the state from the most to the least advanced case. A phone token wins without
    /// asking about the app; without one, a missing app gives CvnNotInstalled, an old one
    /// CvnIncompatibleVersion, and a compatible one CvnNotLoggedIn.
    /// </summary>
    private LoginState NextStateAfterSso()
    {
        SessionInfo phone = ReadPhoneSession();
        if (!string.IsNullOrEmpty(phone.GetAccessToken())) return LoginState.ContinueAs;
        using var helper = new JavaClass(AndroidSide.SsoHelperClass);
        if (!helper.CallStatic<bool>("isCorvaneAppInstalled")) return LoginState.CvnNotInstalled;
        return helper.CallStatic<bool>("hasCompatibleCorvaneAppVersion") ? LoginState.CvnNotLoggedIn : LoginState.CvnIncompatibleVersion;
    }

    /// <summary>
    /// Shared by the missing-app and old-version states. A null textOverride leaves the instruction
    /// text untouched, and the platform decides which of the two groups appears.
    /// </summary>
    private void ShowInvalidAppView(string? textOverride)
    {
        ResetUIGroups();
        if (textOverride != null && CvnInstallInstructions?.GetComponent<TextMeshRenderer>() is { } text)
        {
            text.Text = textOverride;
        }
        (PlatformHelper.GetPlatform() == PlatformHelper.Platform.VEYRA_PILOT ? CvnLinkUIGroup : CvnNotInstalledUIGroup)?.SetActive(true);
        // Both states share this one subscription, so moving between them does not open the store
        // twice per headset removal.
        if (!subscribedNotInstalled)
        {
            HeadsetPresence.HmdUnmounted += OnCorvaneNotInstalledCallback;
            subscribedNotInstalled = true;
        }
    }

    /// <summary>
    /// Requires a phone token, which NextStateAfterSso has just checked; the session is read again
    /// here, and an empty token throws.
    /// </summary>
    private void ShowOffer()
    {
        ResetUIGroups();
        SessionInfo phone = ReadPhoneSession();
        string? phoneToken = phone.GetAccessToken();
        if (string.IsNullOrEmpty(phoneToken))
        {
            throw new InvalidOperationException(NULL_SESSION_AT_OFFER);
        }
        // The offer only shows who would be signed in; the session is saved once the exchange has given our own token.
        LoadingSpinner?.SetActive(true);
        // The phone's token is passed as an override because no session has been saved from it at
        // this point.
        LoadViewerProfileInfo(phoneToken, model =>
        {
            LoadingSpinner?.SetActive(false);
            // Without a profile, a Meridane token is given up for the phone app's sign-on, while
            // any other token still leads to an offer with the phone's own details.
            if (model == null && ssoAuthTokenComingFromMeridane)
            {
                FallBackToPhoneSso();
                return;
            }
            // Each field falls back separately: a profile with a picture but no name, on a phone
            // that says "Sam", shows that picture and "Continue as Sam". The merged record carries
            // a null token, so it serves for display only.
            OfferedUser = model == null
                ? phone
                : new SessionInfo(model.Actor?.Id ?? phone.GetUserId(), null, model.Actor?.Name ?? phone.GetName(),
                    model.Actor?.ProfilePicture?.Uri ?? phone.GetProfilePicSquareUri(), model.IsCvnEmployee, null);
            SetText(ContinueAsButton, CONTINUE_AS_PREFIX + OfferedUser.GetName());
            ContinueAsButton?.SetActive(true);
            ContinueAsUIGroup?.SetActive(true);
            string? picture = OfferedUser.GetProfilePicSquareUri();
            if (!string.IsNullOrEmpty(picture) && profilePictureImageMesh != null)
            {
                // Releases the texture of an earlier offer before a new one is loaded into the
                // same mesh.
                profilePictureImageMesh.DestroyTextureIfNeeded();
                PhotoLoader.LoadRemoteImageToTexture(picture, picture, profilePictureImageMesh, null);
            }
        });
    }

    /// <summary>
    /// Hides the button while the exchange runs and shows the spinner in its place. OnLoginFinished
    /// or OnLoginFailed carries on from here.
    /// </summary>
    private void StartExchange()
    {
        ContinueAsButton?.SetActive(false);
        LoadingSpinner?.SetActive(true);
        CvnAuthManager.Instance.StartLogin(OnLoginFinished, OnLoginFailed);
    }

    private void ShowErrorAndRetry()
    {
        Toasts.Show(ERROR_TOAST_LABEL, ServerTimeoutIcon, 0.3f, 3f, 1f);
        // The failed attempt is over, so its steps may be logged again in the next one.
        loggedSteps.Clear();
        LoadingSpinner?.SetActive(false);
        ContinueAsButton?.SetActive(true);
        // Press compares against this same constant, so the label is also what makes the next
        // press a retry.
        SetText(ContinueAsButton, RETRY_LABEL);
        ContinueAsUIGroup?.SetActive(true);
    }

    private void ShowSpinnerOnly()
    {
        ResetUIGroups();
        LoadingSpinner?.SetActive(true);
    }

    /// <summary>
    /// Leaves CurrentState and the Meridane flag alone; the next OnSSOCompleted rewrites the flag
    /// and continues the flow.
    /// </summary>
    private void FallBackToPhoneSso()
    {
        ShowSpinnerOnly();
        Lumberjack.W(Tags.AUTH, "Meridane login failed, falling back to cvn4a flow.");
        using var helper = new JavaObject(AndroidSide.SsoHelperClass);
        helper.CallStatic("startCvn4ASSOAsync");
    }

    private void StartLoadingMainScene()
    {
        profilePictureImageMesh?.DestroyTextureIfNeeded();
        // Keeping the operation is what makes Update stop handling input.
        mainSceneLoad = SceneManager.LoadSceneAsync(OstrelMainScene.NAME);
    }

    /// <summary>Runs the viewer profile query off the main thread; the callback gets the model, or null on any failure.</summary>
    private static void LoadViewerProfileInfo(string? authTokenOverride, Action<ViewerProfileQueryModel?> callback)
    {
        Lumberjack.D(TAG, "LoadBasicProfileInfoAfterLogin");
        // The first function does the query on the background executor; the remaining three report
        // back through the main-thread executor. Each of them calls the callback, with null unless
        // a model came back, so callers need only one null check.
        var future = new ListenableFuture(
            () =>
            {
                var request = new GraphQLQueryRequest(new ViewerProfileQuery { ProfileSize = PROFILE_SIZE });
                // Without an override the request is left as built.
                if (!string.IsNullOrEmpty(authTokenOverride)) request.OverrideAccessToken(authTokenOverride);
                GraphQLResult result = GraphQLService.Instance.Query(request);
                // Throwing is how a query error or an empty model reaches the failure function,
                // which logs it and answers null.
                if (result.HasError()) throw new InvalidOperationException(result.GetError());
                return result.GetModel<ViewerProfileQueryModel>() ?? throw new InvalidOperationException("empty viewer profile");
            },
            result => callback(result as ViewerProfileQueryModel),
            e =>
            {
                Lumberjack.W(Tags.AUTH, "graphql error: ", e);
                callback(null);
            },
            () => callback(null));
        DefaultBackgroundExecutor.Instance.Submit(future, MainThreadExecutor.Instance);
    }

    /// <summary>
    /// Takes the access token from the session already stored, so the token must be saved before
    /// this is called. The cover photo is kept only if it is spherical; otherwise null is stored.
    /// </summary>
    private static void SaveProfileSession(ViewerProfileQueryModel model)
    {
        var photo = model.AccountUser?.CoverPhoto?.Photo;
        SessionManager.SaveNewSessionInfo(new SessionInfo(model.Actor?.Id, SessionManager.SessionInfo?.GetAccessToken(), model.Actor?.Name,
            model.Actor?.ProfilePicture?.Uri, model.IsCvnEmployee, photo is { IsSpherical: true } ? photo : null));
    }

    private static bool HasFinishedSso()
    {
        using var helper = new JavaClass(AndroidSide.SsoHelperClass);
        return helper.CallStatic<bool>("hasFinishedSSO");
    }

    /// <summary>
    /// Asks the Java side anew on each call, so two reads can differ if the phone's sign-on changed
    /// in between. The employee flag and cover photo are not available there and are set to false
    /// and null.
    /// </summary>
    private static SessionInfo ReadPhoneSession()
    {
        using var helper = new JavaClass(AndroidSide.SsoHelperClass);
        string? token = helper.CallStatic<string?>("getAccessToken");
        string? userId = helper.CallStatic<string?>("getUserId");
        string? name = helper.CallStatic<string?>("getName");
        string? picture = helper.CallStatic<string?>("getProfilePicSquareUri");
        return new SessionInfo(userId, token, name, picture, false, null);
    }

    private static void CallLauncher(string method)
    {
        using var launcher = new JavaClass(AndroidSide.AppLauncherClass);
        launcher.CallStatic(method);
    }

    /// <summary>
    /// Inactive children are included so that the label is found while the button is hidden; null
    /// means no button or no text.
    /// </summary>
    private string? ButtonLabel() => ContinueAsButton?.GetComponentInChildren<TextMeshRenderer>(includeInactive: true)?.Text;

    private IAnimatableImageMesh? ButtonImage() => ContinueAsButton?.GetComponent<IAnimatableImageMesh>();

    /// <summary>
    /// Hides the groups and the spinner but not ContinueAsButton itself, which StartExchange may
    /// have hidden; ShowOffer and ShowErrorAndRetry therefore switch the button on again
    /// themselves.
    /// </summary>
    private void ResetUIGroups()
    {
        LoadingSpinner?.SetActive(false);
        CvnNotInstalledUIGroup?.SetActive(false);
        CvnNotLoggedInUIGroup?.SetActive(false);
        ContinueAsUIGroup?.SetActive(false);
        CvnLinkUIGroup?.SetActive(false);
    }

    /// <summary>
    /// Writes to the first text found under the node, hidden ones included, and does nothing if the
    /// node or its text is missing.
    /// </summary>
    private static void SetText(SceneNode? node, string text)
    {
        if (node?.GetComponentInChildren<TextMeshRenderer>(includeInactive: true) is { } mesh) mesh.Text = text;
    }
}
