using System.Diagnostics;
using System.Globalization;
using Ostrel.Engine;
using Ostrel.Platform.Logging;
using Ostrel.Platform.Native;

namespace Ostrel.Platform.Java;

/// <summary>
/// What the Android app's Java side answers, on the desktop: the phone app's account from its file, the
/// application's facts, the build fields, the store folder, the user agent, the launch details, the tabs
/// prefetch and the analytics caches.
/// </summary>
public static class AndroidSide
{
    public const string SharedPreferenceReaderClass = "com.corvane.ostrel.settings.OstrelStartupSharedPreferenceReader";
    public const string SsoHelperClass = "com.corvane.ostrel.sso.OstrelSSOHelper";
    public const string ApplicationClass = "com.corvane.ostrel.OstrelApplication";
    public const string BuildClass = "android.os.Build";
    public const string QuillmarkClass = "com.corvane.ostrel.logging.Quillmark";
    public const string AnalyticsClass = "com.corvane.ostrel.logging.OstrelAnalytics";
    public const string LocalStorageClass = "com.corvane.ostrel.localstorage.OstrelLocalStorageHelper";
    public const string UserAgentClass = "com.corvane.ostrel.http.OstrelUserAgentHelper";
    public const string TabsLoaderClass = "com.corvane.ostrel.http.OstrelAsyncTabsLoader";
    public const string AppLauncherClass = "com.corvane.ostrel.launch.OstrelAppLauncher";
    public const string EnginePlayerClass = "engine.player.EnginePlayer";

    public const string DeviceIdFileName = "device-id";
    public const int DesktopApiLevel = 29;

    private static readonly object Gate = new();
    private static readonly string SessionId = Guid.NewGuid().ToString("D");
    private static readonly long LaunchTimeMs = ReadLaunchTime();
    private static PhoneAccount? account;
    private static volatile bool ssoFinished;
    private static string? deviceId;

    /// <summary>What minimising the app does; the desktop host sets it to minimise its window.</summary>
    public static Action? MoveTaskToBack { get; set; }

    /// <summary>The last section, media id and route the analytics caches were told.</summary>
    public static (string? Section, string? MediaId, string? Route) AnalyticsCache { get; private set; }

    /// <summary>How often the preference reader was told to reset.</summary>
    public static int PreferenceResets { get; private set; }

    public static string AppVersion { get; } = typeof(AndroidSide).Assembly.GetName().Version is { } v
        ? v.ToString(3)
        : "1.0.0";

    /// <summary>The phone app's account, read on first use and again on every sign-on start.</summary>
    public static PhoneAccount Account
    {
        get
        {
            lock (Gate)
            {
                return account ??= ReadAccount();
            }
        }
    }

    /// <summary>Re-reads the phone account, then tells the sign-in scene that the sign-on has finished.</summary>
    public static void StartSso()
    {
        lock (Gate)
        {
            account = ReadAccount();
        }
        ssoFinished = true;
        JavaMessages.Send("OnSSOCompleted", null);
    }

    /// <summary>The app has launched: the Java side runs its sign-on in the background, as the device does.</summary>
    public static Task StartSsoOnLaunch() => Task.Run(StartSso);

    /// <summary>The main scene is loading: the Java side starts its prefetch with the stored token.</summary>
    public static void OnMainSceneLoading(string? accessToken) => TabsPrefetch.Start(accessToken);

    /// <summary>This device's id: made once and kept in the store folder, so every run reports the same one.</summary>
    public static string DeviceId
    {
        get
        {
            lock (Gate)
            {
                return deviceId ??= ReadOrMakeDeviceId();
            }
        }
    }

    public static string UserAgent => "Ostrel/" + AppVersion + " (Linux; " + DeviceInfo.Model + "; API " + DesktopApiLevel.ToString(CultureInfo.InvariantCulture) + ")";

    /// <summary>Forgets the account, the device id and the caches (tests).</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            account = null;
            deviceId = null;
        }
        ssoFinished = false;
        AnalyticsCache = default;
        PreferenceResets = 0;
        MoveTaskToBack = null;
    }

    internal static void RegisterAll()
    {
        Method(SharedPreferenceReaderClass, "reset", _ => { PreferenceResets++; return null; });

        Method(SsoHelperClass, "startSSOAsyncHelper", _ => { StartSso(); return null; });
        Method(SsoHelperClass, "startCvn4ASSOAsync", _ => { StartSso(); return null; });
        Method(SsoHelperClass, "hasFinishedSSO", _ => ssoFinished);
        Method(SsoHelperClass, "getAccessToken", _ => Account.AccessToken);
        Method(SsoHelperClass, "getUserId", _ => Account.UserId);
        Method(SsoHelperClass, "getName", _ => Account.Name);
        Method(SsoHelperClass, "getProfilePicSquareUri", _ => Account.ProfilePicSquareUri);
        Method(SsoHelperClass, "isCorvaneAppInstalled", _ => IsPhoneAppInstalled);
        Method(SsoHelperClass, "hasCompatibleCorvaneAppVersion", _ => IsPhoneAppInstalled && ServiceSettings.PhoneApp != PhoneAppState.Outdated);

        Method(ApplicationClass, "getAppVersion", _ => AppVersion);
        Method(ApplicationClass, "getDeviceId", _ => DeviceId);
        Method(ApplicationClass, "getSessionId", _ => SessionId);
        Method(ApplicationClass, "getLaunchTime", _ => LaunchTimeMs);
        Method(ApplicationClass, "nativeGetLaunchDetails", _ => ServiceSettings.LaunchDetails);

        JavaBridge.RegisterStaticField(BuildClass, "MODEL", () => DeviceInfo.Model);
        JavaBridge.RegisterStaticField(BuildClass, "BRAND", () => "ostrel");
        JavaBridge.RegisterStaticField(BuildClass, "DEVICE", () => "desktop");
        JavaBridge.RegisterStaticField(BuildClass, "MANUFACTURER", () => "ostrel");

        Method(QuillmarkClass, "singletonGetNativeQuillmark", _ => (long)ZelqQuillmark.SharedLoggerAddress);
        Method(QuillmarkClass, "getOSVersion", _ => DesktopApiLevel);

        Method(AnalyticsClass, "cacheLastNavigationEvent", args =>
        {
            AnalyticsCache = AnalyticsCache with { Section = Arg(args, 0), MediaId = Arg(args, 1) };
            return null;
        });
        Method(AnalyticsClass, "cacheLastRouteEvent", args =>
        {
            AnalyticsCache = AnalyticsCache with { Route = Arg(args, 0) };
            return null;
        });

        Method(LocalStorageClass, "getInternalStorageFilePath", _ => StoreFolder.Path);
        Method(UserAgentClass, "GetUserAgentString", _ => UserAgent);

        Method(TabsLoaderClass, "hasFetchStarted", _ => TabsPrefetch.HasFetchStarted);
        Method(TabsLoaderClass, "hasFetchFinished", _ => TabsPrefetch.HasFetchFinished);
        Method(TabsLoaderClass, "getFetchResult", _ => TabsPrefetch.FetchResult);

        // On the desktop the user's part is played at once: the store installs a current phone app, and opening the
        // phone app signs its user in.
        Method(AppLauncherClass, "launchCvn4A", _ => PlayUsersPart("the phone app is opened and its user signs in"));
        Method(AppLauncherClass, "launchCvn4AOnGooglePlayStore", _ => PlayUsersPart("the phone app is installed from the store and its user signs in"));

        JavaBridge.RegisterStaticField(EnginePlayerClass, "currentActivity", () => new JavaObject(EnginePlayerClass + "$Activity", ActivityMethod));
    }

    private static object? ActivityMethod(string method, object?[] args)
    {
        if (method != "moveTaskToBack")
        {
            throw new JavaCallException("java.lang.NoSuchMethodError: Activity#" + method);
        }
        Action? minimise = MoveTaskToBack;
        if (minimise == null)
        {
            return false;
        }
        minimise();
        return true;
    }

    private static void Method(string className, string method, Func<object?[], object?> body) =>
        JavaBridge.RegisterStaticMethod(className, method, body);

    private static string? Arg(object?[] args, int index) => index < args.Length ? args[index]?.ToString() : null;

    private static bool IsPhoneAppInstalled => ServiceSettings.PhoneApp is { } state
        ? state != PhoneAppState.Missing
        : ServiceSettings.PhoneAccountFile != null;

    private static PhoneAccount ReadAccount() => ServiceSettings.PhoneApp is null or PhoneAppState.SignedIn
        ? PhoneAccount.Read(ServiceSettings.PhoneAccountFile)
        : PhoneAccount.None;

    private static object? PlayUsersPart(string what)
    {
        AndroidLog.__android_log_write(4, "Ostrel", "[Java] " + what);
        ServiceSettings.PhoneApp = PhoneAppState.SignedIn;
        return null;
    }

    private static long ReadLaunchTime()
    {
        try
        {
            return new DateTimeOffset(Process.GetCurrentProcess().StartTime.ToUniversalTime()).ToUnixTimeMilliseconds();
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        }
    }

    private static string ReadOrMakeDeviceId()
    {
        string path = StoreFolder.FileIn(DeviceIdFileName);
        try
        {
            if (File.Exists(path) && new FileInfo(path).Length < 256)
            {
                string stored = File.ReadAllText(path).Trim();
                if (Guid.TryParse(stored, out _))
                {
                    return stored;
                }
                AndroidLog.__android_log_write(5, "Ostrel", "[Java] the stored device id is malformed; a new one is made");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            AndroidLog.__android_log_write(5, "Ostrel", "[Java] cannot read the device id: " + e.Message);
        }
        string made = Guid.NewGuid().ToString("D");
        AtomicFile.Write(path, made, ownerOnly: false);
        return made;
    }
}
