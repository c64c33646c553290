/*
 * Trades the phone app's access token for one of this app's own. StartLogin reads the phone user
 * through Java, stores the two callbacks and submits the request; each outcome then reaches
 * ParseLoginResponse on the main thread, which clears the stored state and reports a token or an
 * error text. One exchange runs at a time, guarded by inFlight.
 */
using System.Text.Json;
using Ostrel.Foundation;
using Ostrel.Platform;
using Ostrel.Platform.Java;
using Ostrel.ServiceContract;

namespace Ostrel.Services;

/// <summary>
/// The exchange on the device: the phone app's signed-in user from the Java side, one request on a background
/// thread, the answer parsed on the main thread. Exactly one callback answers each <see cref="StartLogin"/>.
/// </summary>
public sealed class CvnAuthManagerImplAndroid : AbstractCvnAuthManagerImpl
{
    public const string NO_RESPONSE = "no response from login endpoint; result is empty.";
    public const string NO_TOKEN_IN_RESPONSE = "AuthToken not found in return payload.";
    public const string NO_PHONE_TOKEN = "SessionInfo/AuthToken is null, must logged-in Cvn4A for SSO purposes.";
    public const string ALREADY_IN_PROGRESS = "a sign-in is already in progress.";
    public const string NOT_AN_OBJECT = "login endpoint answered with something other than a JSON object.";
    public const string ERROR_WITHOUT_MESSAGE = "login endpoint reported an error without a message.";

    public static SessionInfo? sessionInfoFromCvn4A;

    private static readonly ExecutorInterface backgroundExecutor = DefaultBackgroundExecutor.Instance;

    private LoginFinishedDelegate? onLoginFinished;
    private LoginFailedDelegate? onLoginFailed;
    /// <summary>
    /// Set and cleared without a lock, so StartLogin and ParseLoginResponse both belong on the main
    /// thread.
    /// </summary>
    private bool inFlight;

    /// <summary>The exchange endpoint on the configured service.</summary>
    public static string CVN_LOGIN_ADDR =>
        ServiceSettings.Resolve(ServicePaths.SessionExchange)?.AbsoluteUri ?? "https://localhost" + ServicePaths.SessionExchange;

    public override void StartLogin(LoginFinishedDelegate onLoginFinished, LoginFailedDelegate onLoginFailed)
    {
        // The second caller is refused through its own callback; the callbacks stored for the
        // running exchange stay untouched.
        if (inFlight)
        {
            onLoginFailed(ALREADY_IN_PROGRESS);
            return;
        }
        // Runs before any state is stored: if the Java call throws, inFlight is still false and a
        // later attempt is not refused.
        RegenerateSessionInfo();
        if (string.IsNullOrEmpty(sessionInfoFromCvn4A?.GetAccessToken()))
        {
            Lumberjack.W(Tags.AUTH, NO_PHONE_TOKEN);
            onLoginFailed(NO_PHONE_TOKEN);
            return;
        }
        this.onLoginFinished = onLoginFinished;
        this.onLoginFailed = onLoginFailed;
        inFlight = true;
        DoLogin();
    }

    /// <summary>The phone app's user as the Java side reports it; a failing Java call propagates.</summary>
    public static void RegenerateSessionInfo()
    {
        // Cleared first so that a Java call that throws leaves null here and not the previous
        // user.
        sessionInfoFromCvn4A = null;
        using var helper = new JavaClass(AndroidSide.SsoHelperClass);
        string? token = helper.CallStatic<string?>("getAccessToken");
        string? userId = helper.CallStatic<string?>("getUserId");
        string? name = helper.CallStatic<string?>("getName");
        string? picture = helper.CallStatic<string?>("getProfilePicSquareUri");
        // The helper is not asked for an employee flag or a cover photo, hence false and null.
        sessionInfoFromCvn4A = new SessionInfo(userId, token, name, picture, false, null);
    }

    /// <summary>The exchange's parameter text; the token is percent-escaped.</summary>
    public static string BuildParams(string phoneToken) =>
        "generate_machine_id=true&new_app_id=" + OstrelApplicationConstants.CVN_OSTREL_APP_ID
        + "&access_token=" + Uri.EscapeDataString(phoneToken) + "&format=json";

    private void DoLogin()
    {
        // Read before the work is queued, so the request keeps this token even if
        // sessionInfoFromCvn4A is regenerated meanwhile.
        string token = sessionInfoFromCvn4A!.GetAccessToken()!;
        var future = new ListenableFuture(
            () => NetworkRequestManager.Instance.Query(CVN_LOGIN_ADDR, BuildParams(token)),
            result => ParseLoginResponse(result as string),
            e =>
            {
                Lumberjack.W(Tags.AUTH, "Error getting json response from webrequest: ", e);
                // Failures go through the parser too, because only it clears inFlight; null makes
                // it report NO_RESPONSE.
                ParseLoginResponse(null);
            },
            () => ParseLoginResponse(null));
        backgroundExecutor.Submit(future, MainThreadExecutor.Instance);
    }

    /// <summary>Calls exactly one of the stored callbacks for this answer (main thread).</summary>
    public void ParseLoginResponse(string? response)
    {
        // Copied and cleared before either is called, so a callback may start a new sign-in at
        // once, and a repeated answer finds nothing left to call.
        LoginFinishedDelegate? finished = onLoginFinished;
        LoginFailedDelegate? failed = onLoginFailed;
        onLoginFinished = null;
        onLoginFailed = null;
        inFlight = false;
        if (finished == null || failed == null)
        {
            return;
        }
        if (string.IsNullOrEmpty(response))
        {
            failed(NO_RESPONSE);
            return;
        }
        string? error = null;
        string? token = null;
        try
        {
            using JsonDocument document = JsonDocument.Parse(response);
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                failed(NOT_AN_OBJECT);
                return;
            }
            // The key's presence alone means failure, whatever its value, and it is checked before
            // the token: {"error_code":0,"access_token":"x"} fails with ERROR_WITHOUT_MESSAGE.
            if (root.TryGetProperty("error_code", out _))
            {
                Lumberjack.D(Tags.AUTH, "Got error");
                error = root.TryGetProperty("error_msg", out JsonElement message) ? AsText(message) : null;
                Lumberjack.D(Tags.AUTH, "Error msg is: ", error);
                failed(string.IsNullOrEmpty(error) ? ERROR_WITHOUT_MESSAGE : error);
                return;
            }
            // Taken out as text because the document is disposed at the end of the try block,
            // before the token is handed over.
            token = root.TryGetProperty("access_token", out JsonElement value) ? AsText(value) : null;
        }
        catch (JsonException)
        {
            // Malformed JSON gets the same message as well-formed JSON that is not an object, such
            // as [].
            failed(NOT_AN_OBJECT);
            return;
        }
        if (string.IsNullOrEmpty(token))
        {
            failed(NO_TOKEN_IN_RESPONSE);
        }
        else
        {
            finished(token);
        }
    }

    /// <summary>
    /// Values that are not strings come back as their raw JSON, so the number 42 gives "42"; JSON
    /// null counts as missing.
    /// </summary>
    private static string? AsText(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => value.GetString(),
        JsonValueKind.Null or JsonValueKind.Undefined => null,
        _ => value.GetRawText(),
    };
}
