/*
 * Builds the event for one outcome of a query, with its status in lower case, so RETRY is logged
 * as "retry".
 */
namespace Ostrel.Services;

public sealed partial class OstrelAnalytics
{
    /// <summary>How a GraphQL query ended and how long it took.</summary>
    public sealed class GraphQLQueryEvent : AnalyticsEvent
    {
        public enum Status
        {
            SUCCESS = 0,
            EXCEPTION = 1,
            CANCELED = 2,
            RETRY = 3,
        }

        public GraphQLQueryEvent(string queryType, long timeToLoadMs, Status status, string? exception) : base("graphql_query")
        {
            extras["query_type"] = queryType;
            extras["time_to_load_ms"] = timeToLoadMs;
            extras["status"] = EnumName(status);
            // The key is left out entirely when there is no exception text.
            PutIfNotEmpty("exception", exception);
        }
    }
}
