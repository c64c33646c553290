/*
 * Builds the event for one parsed response; the duration stays a number, unlike the measurements
 * in FPSEvent, which become text.
 */
namespace Ostrel.Services;

public sealed partial class OstrelAnalytics
{
    /// <summary>How long parsing a GraphQL response took.</summary>
    public sealed class GraphQLParseEvent : AnalyticsEvent
    {
        public GraphQLParseEvent(string queryType, long parseDurationMs) : base("graphql_parse")
        {
            extras["query_type"] = queryType;
            extras["parse_duration_ms"] = parseDurationMs;
        }
    }
}
