/*
 * Carries the figures of one section query in public fields that Log copies into the extras just
 * before sending, so values set after Log don't reach that event.
 */
namespace Ostrel.Services;

public sealed partial class OstrelAnalytics
{
    /// <summary>One section page query; the caller sets the fields, which become extras when it is logged.</summary>
    public sealed class SectionQueryEvent : AnalyticsEvent
    {
        public string? sectionId;
        /// <summary>
        /// Logged as the caller sets it; it is not looked up from sectionId here.
        /// </summary>
        public string? sectionName;
        public bool isFirstPage;
        public long timeToLoadMs;
        public long parseDurationMs;
        public int resultSize;
        public string? searchKeyword;

        public SectionQueryEvent() : base("section_query")
        {
        }

        public override void Log()
        {
            // The copy has to come before base.Log, which sends the extras.
            extras[SECTION_ID] = sectionId;
            extras[SECTION_NAME] = sectionName;
            extras["is_first_page"] = isFirstPage;
            extras["time_to_load_ms"] = timeToLoadMs;
            extras["parse_duration_ms"] = parseDurationMs;
            extras["result_size"] = resultSize;
            extras["search_keyword"] = searchKeyword;
            base.Log();
        }
    }
}
