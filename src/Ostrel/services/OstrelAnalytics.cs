using System.Collections.Concurrent;
using System.Globalization;
using Ostrel.UI.Core;

namespace Ostrel.Services;

/// <summary>
/// The app's analytics logger: an event's extras are the device and state facts, then the event's own
/// extras over them, then the shared extras over those; the event goes to the native analytics logger.
/// Each event kind is a nested class in a file of its own (OstrelAnalytics.&lt;Event&gt;.cs).
/// </summary>
public sealed partial class OstrelAnalytics
{
    public const string EVENT_PREFIX = "cvnostrel_";

    public const string IS_EMPLOYEE = "is_employee";
    public const string IS_FIRST_TIME_USER = "is_first_time_user";
    public const string IS_DEEPLINK_USER = "is_deeplink_user";
    public const string MODEL = "model";
    public const string BRAND = "brand";
    public const string DEVICE = "device";
    public const string MANUFACTURER = "manufacturer";
    public const string OS_VER = "os_ver";
    public const string SESSION_ID = "sessionid";
    public const string TIME_FROM_LAUNCH_MS = "time_from_launch_ms";
    public const string PLATFORM = "platform";
    public const string MEDIA_TYPE = "media_type";
    public const string MEDIA_ID = "media_id";
    public const string TAB_NAME = "tab_name";
    public const string SECTION_ID = "section_id";
    public const string SECTION_NAME = "section_name";
    public const string EVENT_TYPE = "event_type";
    public const string TRACKING = "tracking";
    public const string CALLSITE = "callsite";
    public const string ACTIVE_CONTROLLER = "active_controller";
    public const string SOURCE = "source";
    public const string DESTINATION = "destination";
    public const string TIME_IN_SOURCE_MS = "time_in_source_ms";

    private const string RecommendedPrefix = "Recommended for";

    private static readonly Lazy<OstrelAnalytics> SharedInstance = new(() => new OstrelAnalytics(Quillmark.Instance));
    private static readonly object BoxedTrue = true;
    private static readonly object BoxedFalse = false;

    // The merged map is handed to the logger, which serialises it before returning: one per thread is reused.
    [ThreadStatic]
    private static Dictionary<string, object?>? mergedExtras;

    private static volatile bool firstTimeUser;
    private static volatile bool deeplinkUser;

    private readonly IQuillmark quillmark;
    private readonly ConcurrentDictionary<string, object?> sharedExtras = new();

    public OstrelAnalytics(IQuillmark quillmark)
    {
        this.quillmark = quillmark;
    }

    public static OstrelAnalytics Instance => SharedInstance.Value;

    /// <summary>Set when the user has to sign in; every later event reports it. Written with a full barrier.</summary>
    public static bool isFirstTimeUser
    {
        get => firstTimeUser;
        set
        {
            firstTimeUser = value;
            Interlocked.MemoryBarrier();
        }
    }

    /// <summary>Set while the app follows a deep link. Written with a full barrier.</summary>
    public static bool isDeeplinkUser
    {
        get => deeplinkUser;
        set
        {
            deeplinkUser = value;
            Interlocked.MemoryBarrier();
        }
    }

    /// <summary>The section store events name sections from.</summary>
    public static SectionStore? SECTION_STORE => StoreFactory.Instance.Get<SectionStore>();

    /// <summary>The media type for logging of a media id ("spherical_video" …); null when unknown. The media helpers set it.</summary>
    public static Func<string?, string?>? MediaTypeLookup { get; set; }

    /// <summary>The active input controller's name for logging; the input layer sets it.</summary>
    public static Func<string?>? ActiveControllerName { get; set; }

    public IReadOnlyDictionary<string, object?> SharedExtras => sharedExtras;

    /// <summary>Adds or replaces a shared extra; a null value is ignored and an existing entry stays.</summary>
    public void AddSharedExtra(string key, object? value)
    {
        if (value != null)
        {
            sharedExtras[key] = value;
        }
    }

    public void RemoveSharedExtra(string key) => sharedExtras.TryRemove(key, out _);

    public static string GetLoggedEventName(string eventName, bool isOstrel) => isOstrel ? EVENT_PREFIX + eventName : eventName;

    /// <summary>Logs on the caller's thread: state extras, the event's extras over them, the shared extras over those.</summary>
    public void Log(AnalyticsEvent analyticsEvent)
    {
        Dictionary<string, object?> map = mergedExtras ??= new Dictionary<string, object?>(32);
        map.Clear();
        AddStateExtras(map);
        map[TIME_FROM_LAUNCH_MS] = TimeConstants.GetCurrentTime() - Metadata.GetLaunchTimeMs();
        foreach (KeyValuePair<string, object?> extra in analyticsEvent.extras)
        {
            map[extra.Key] = extra.Value;
        }
        foreach (KeyValuePair<string, object?> extra in sharedExtras)
        {
            map[extra.Key] = extra.Value;
        }
        try
        {
            quillmark.LogEvent(GetLoggedEventName(analyticsEvent.eventType, analyticsEvent.isOstrelEvent), map);
        }
        finally
        {
            map.Clear();
        }
    }

    /// <summary>The state extras as texts, for callers that hand them to the Java side.</summary>
    public static void FillStateBasedLoggingExtra(IDictionary<string, string?> map)
    {
        var extras = new Dictionary<string, object?>();
        AddStateExtras(extras);
        foreach (KeyValuePair<string, object?> extra in extras)
        {
            map[extra.Key] = extra.Value switch
            {
                bool flag => flag ? "true" : "false",
                null => null,
                var other => Convert.ToString(other, CultureInfo.InvariantCulture),
            };
        }
    }

    /// <summary>The section's name in the section store; names starting with "Recommended for" are logged as "Recommended".</summary>
    public static string? GetSectionName(string? sectionId)
    {
        if (string.IsNullOrEmpty(sectionId))
        {
            return null;
        }
        string? name = SECTION_STORE?.GetSectionById(sectionId)?.name;
        return name != null && name.StartsWith(RecommendedPrefix, StringComparison.Ordinal) ? "Recommended" : name;
    }

    /// <summary>The current route URL up to its first "/"; null without a current URL.</summary>
    public static string? GetRouteRoot()
    {
        string? url = StoreFactory.Instance.Get<RoutingStore>()?.CurrentUrl;
        if (string.IsNullOrEmpty(url))
        {
            return null;
        }
        int slash = url.IndexOf('/', StringComparison.Ordinal);
        return slash < 0 ? url : url[..slash];
    }

    private static object Box(bool value) => value ? BoxedTrue : BoxedFalse;

    private static volatile Tuple<int, string>? osVersionText;

    private static string OsVersionText()
    {
        int version = Metadata.GetOSVersion();
        Tuple<int, string>? cached = osVersionText;
        if (cached == null || cached.Item1 != version)
        {
            osVersionText = cached = Tuple.Create(version, version.ToString(CultureInfo.InvariantCulture));
        }
        return cached.Item2;
    }

    internal static string? MediaTypeOf(string? mediaId) => mediaId == null ? null : MediaTypeLookup?.Invoke(mediaId);

    private static void AddStateExtras(Dictionary<string, object?> map)
    {
        map[IS_EMPLOYEE] = Box(SessionManager.SessionInfo?.IsEmployee() ?? false);
        map[IS_FIRST_TIME_USER] = Box(isFirstTimeUser);
        map[IS_DEEPLINK_USER] = Box(isDeeplinkUser);
        map[MODEL] = Metadata.GetModel();
        map[BRAND] = Metadata.GetBrand();
        map[DEVICE] = Metadata.GetDevice();
        map[MANUFACTURER] = Metadata.GetManufacturer();
        map[OS_VER] = OsVersionText();
        map[SESSION_ID] = Metadata.GetSessionId();
    }
}
