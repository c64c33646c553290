/*
 * Each getter returns its static field if that is already filled and otherwise makes a Java call
 * and stores the answer. Facts come by three routes: static methods of the application class,
 * static fields of the build class, and one static method of the Quillmark class. Init runs the
 * getters up front so that later reads normally find the cache filled; Reset empties it, and the
 * next read goes to Java again.
 */
using Ostrel.Platform.Java;

namespace Ostrel.Services;

/// <summary>
/// Device and app facts the Android side knows, asked once and cached. An unknown answer (null text,
/// negative number) is not cached, so the next call asks again.
/// </summary>
public static class Metadata
{
    public const string APP_VERSION_NON_ANDROID = "1.0.12345";
    public const string NON_ANDROID_METADATA = "editor";

    private static string? appVersion;
    private static string? deviceId;
    private static string? model;
    private static string? brand;
    private static string? device;
    private static string? manufacturer;
    /// <summary>
    /// A negative value marks "not known yet" for the two numbers, as null does for the texts.
    /// </summary>
    private static int osVersion = -1;
    private static string? sessionId;
    private static long launchTimeMs = -1;

    /// <summary>Start-up hook: asks for every fact once.</summary>
    public static void Init()
    {
        // The results are dropped on purpose; the calls matter for filling the cache.
        GetAppVersion();
        GetDeviceId();
        GetModel();
        GetBrand();
        GetDevice();
        GetManufacturer();
        GetOSVersion();
        GetSessionId();
        GetLaunchTimeMs();
    }

    /// <summary>
    /// An empty string is not null, so it is cached and not asked for again.
    /// </summary>
    public static string? GetAppVersion() => appVersion ??= CallApplication<string>("getAppVersion");

    public static string? GetDeviceId() => deviceId ??= CallApplication<string>("getDeviceId");

    public static string? GetSessionId() => sessionId ??= CallApplication<string>("getSessionId");

    public static long GetLaunchTimeMs()
    {
        // Zero counts as an answer: 0 is kept, while -1 leads to another Java call next time.
        if (launchTimeMs < 0)
        {
            launchTimeMs = CallApplication<long>("getLaunchTime");
        }
        return launchTimeMs;
    }

    public static string? GetModel() => model ??= BuildField("MODEL");

    public static string? GetBrand() => brand ??= BuildField("BRAND");

    public static string? GetDevice() => device ??= BuildField("DEVICE");

    public static string? GetManufacturer() => manufacturer ??= BuildField("MANUFACTURER");

    public static int GetOSVersion()
    {
        if (osVersion < 0)
        {
            using var quillmark = new JavaClass(AndroidSide.QuillmarkClass);
            osVersion = quillmark.CallStatic<int>("getOSVersion");
        }
        return osVersion;
    }

    /// <summary>Forgets every cached fact (tests).</summary>
    public static void Reset()
    {
        // Numbers must go back to a negative value, not 0, or the getters would take them as
        // known.
        appVersion = deviceId = model = brand = device = manufacturer = sessionId = null;
        osVersion = -1;
        launchTimeMs = -1;
    }

    private static T CallApplication<T>(string method)
    {
        // The class handle lives for one call only and is disposed even when the call throws, in
        // which case the caller's field stays unset.
        using var application = new JavaClass(AndroidSide.ApplicationClass);
        return application.CallStatic<T>(method);
    }

    private static string? BuildField(string field)
    {
        using var build = new JavaClass(AndroidSide.BuildClass);
        return build.GetStatic<string>(field);
    }
}
