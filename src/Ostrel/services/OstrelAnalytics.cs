using System.Collections.Concurrent;

namespace Ostrel.Services;

/// <summary>
/// The app's analytics logger: merges an event's own extras with the shared extras and hands the event to
/// the native analytics logger. Each event kind is a nested class in a file of its own
/// (OstrelAnalytics.&lt;Event&gt;.cs).
/// </summary>
public sealed partial class OstrelAnalytics
{
    public const string EVENT_PREFIX = "cvnostrel_";

    private static readonly Lazy<OstrelAnalytics> SharedInstance = new(() => new OstrelAnalytics(Quillmark.Instance));

    private readonly IQuillmark quillmark;
    private readonly ConcurrentDictionary<string, object?> sharedExtras = new();

    public OstrelAnalytics(IQuillmark quillmark)
    {
        this.quillmark = quillmark;
    }

    public static OstrelAnalytics Instance => SharedInstance.Value;

    public IReadOnlyDictionary<string, object?> SharedExtras => sharedExtras;

    /// <summary>Adds or replaces a shared extra; a null value is ignored and an existing entry stays.</summary>
    public void AddSharedExtra(string key, object? value)
    {
        if (value != null)
        {
            sharedExtras[key] = value;
        }
    }

    public static string GetLoggedEventName(string eventName, bool isOstrel) => isOstrel ? EVENT_PREFIX + eventName : eventName;

    /// <summary>Logs on the caller's thread: the event's extras, then the shared extras over them.</summary>
    public void Log(AnalyticsEvent analyticsEvent)
    {
        var map = new Dictionary<string, object?>();
        foreach (KeyValuePair<string, object?> extra in analyticsEvent.extras)
        {
            map[extra.Key] = extra.Value;
        }
        foreach (KeyValuePair<string, object?> extra in sharedExtras)
        {
            map[extra.Key] = extra.Value;
        }
        quillmark.LogEvent(GetLoggedEventName(analyticsEvent.eventType, analyticsEvent.isOstrelEvent), map);
    }
}
