using Ostrel.Platform.Http;
using Ostrel.Platform.Logging;

namespace Ostrel.Platform.Java;

/// <summary>
/// The Java side's prefetch of the first feed pages: when the main scene loads it runs its queries against the
/// service's "/graphql" on a thread of its own and hands each raw response to the main scene by name.
/// The first query is the tabs query, whose state the tabs loader reports.
/// </summary>
public static class TabsPrefetch
{
    public const string GraphQLPath = "/graphql";

    private static readonly object Gate = new();
    private static volatile bool started;
    private static volatile bool finished;
    private static volatile string? tabsResult;

    /// <summary>The queries, in order; the persisted query ids are filled in by the GraphQL client's work. Empty: nothing is prefetched.</summary>
    public static List<PrefetchQuery> Queries { get; } = new();

    public static bool HasFetchStarted => started;

    public static bool HasFetchFinished => finished;

    public static string? FetchResult => tabsResult;

    /// <summary>Starts the prefetch once per load; the access token is the stored session's.</summary>
    public static Thread? Start(string? accessToken)
    {
        PrefetchQuery[] queries;
        lock (Gate)
        {
            queries = Queries.ToArray();
        }
        Uri? target = ServiceSettings.Resolve(GraphQLPath);
        if (queries.Length == 0 || target == null || string.IsNullOrEmpty(accessToken))
        {
            return null;
        }
        started = true;
        finished = false;
        tabsResult = null;
        var thread = new Thread(() => Run(target, queries, accessToken)) { IsBackground = true, Name = "Java tabs prefetch" };
        thread.Start();
        return thread;
    }

    public static void Reset()
    {
        lock (Gate)
        {
            Queries.Clear();
        }
        started = false;
        finished = false;
        tabsResult = null;
    }

    private static void Run(Uri target, PrefetchQuery[] queries, string accessToken)
    {
        for (int i = 0; i < queries.Length; i++)
        {
            string? response = Query(target, queries[i], accessToken);
            if (i == 0)
            {
                tabsResult = response;
                finished = true;
            }
            if (response != null)
            {
                JavaMessages.Send(queries[i].MessageMethod, response);
            }
        }
    }

    private static string? Query(Uri target, PrefetchQuery query, string accessToken)
    {
        try
        {
            using var content = new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["doc_id"] = query.DocId,
                ["variables"] = query.VariablesJson,
                ["access_token"] = accessToken,
            });
            using HttpResponseMessage response = ServiceHttp.Client.PostAsync(target, content).GetAwaiter().GetResult();
            string text = response.Content.ReadAsStringAsync().GetAwaiter().GetResult();
            if (!response.IsSuccessStatusCode)
            {
                AndroidLog.__android_log_write(5, "Ostrel", "[Java] prefetch " + query.MessageMethod + " answered " + (int)response.StatusCode);
                return null;
            }
            return text;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            AndroidLog.__android_log_write(5, "Ostrel", "[Java] prefetch " + query.MessageMethod + " failed: " + e.Message);
            return null;
        }
    }
}

/// <summary>One prefetched query: the message its response goes to, its persisted query id and its variables.</summary>
public sealed record PrefetchQuery(string MessageMethod, string DocId, string VariablesJson);
