using Ostrel.Engine;
using Ostrel.Foundation;

namespace Ostrel.Services;

public sealed partial class OstrelAnalytics
{
    /// <summary>Base of every analytics event: its name before prefixing and its own extras.</summary>
    public abstract class AnalyticsEvent
    {
        public readonly string eventType;
        public readonly bool isOstrelEvent;
        public readonly Dictionary<string, object?> extras = new();

        protected AnalyticsEvent(string eventType, bool isOstrelEvent = true)
        {
            this.eventType = eventType;
            this.isOstrelEvent = isOstrelEvent;
        }

        /// <summary>Hands the event to the app analytics logger.</summary>
        public virtual void Log() => Instance.Log(this);

        /// <summary>An enumeration member as events log it: its name in lower case.</summary>
        protected static string EnumName<TEnum>(TEnum value) where TEnum : struct, Enum => value.ToString().ToLowerInvariant();

        /// <summary>On the main thread: at once there, else through the main-thread executor when it exists.</summary>
        protected static void RunOnMainThread(Action action)
        {
            if (EngineRuntime.IsMainThread)
            {
                action();
            }
            else
            {
                MainThreadExecutor.ExistingInstance?.Submit(action);
            }
        }

        protected void PutIfNotEmpty(string key, string? value)
        {
            if (!string.IsNullOrEmpty(value))
            {
                extras[key] = value;
            }
        }

        /// <summary>The section's id and name, each only when there is an id.</summary>
        protected void PutSection(string idKey, string nameKey, string? sectionId)
        {
            if (!string.IsNullOrEmpty(sectionId))
            {
                extras[idKey] = sectionId;
                extras[nameKey] = GetSectionName(sectionId);
            }
        }
    }
}
