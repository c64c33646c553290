using System.Collections.Concurrent;
using System.Diagnostics;
using Ostrel.Foundation;

namespace Ostrel.Services;

/// <summary>
/// How screens run GraphQL operations: on the background executor, two attempts, duplicate keys refused while in
/// flight, the connection-error toast on failure and sign-out when the service says the session expired.
/// </summary>
public static partial class RequestHelper
{
    public const string ERROR_CODE = "ERROR_CODE";
    public const string LOG_TAG = "RequestHelper";
    public const long REQUEST_TIMEOUT_MS = 30000;
    public const int MAX_ATTEMPTS = 2;

    private static readonly ConcurrentDictionary<string, InflightClaim> inflightRequests = new(StringComparer.Ordinal);

    /// <summary>Epoch milliseconds; tests put a fake clock here.</summary>
    public static Func<long> NowMs { get; set; } = static () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>Shows the connection-error toast; the composition root wires it (toasts live above services).</summary>
    public static Action? ShowConnectionErrorToast { get; set; }

    /// <summary>Ends an expired session; runs on the main thread. The composition root wires the sign-out.</summary>
    public static Action? SignOutExpiredSession { get; set; }

    /// <summary>Where the expired-session job runs; the main thread unless a test runs it in place.</summary>
    public static Action<Action> RunOnMainThread { get; set; } = static job => MainThreadExecutor.Instance.Submit(job);

    public static void Fetch(GraphQLQueryRequest query, string? requestKey, Action<GraphQLResult>? onSuccess, Action? onFailure, bool shouldShowToast)
    {
        ArgumentNullException.ThrowIfNull(query);
        Run(query.query, () => GraphQLService.Instance.Query(query), requestKey, onSuccess, onFailure, shouldShowToast);
    }

    public static void Mutate(GraphQLMutationRequest mutation, string? requestKey, Action<GraphQLResult>? onSuccess, Action? onFailure, bool shouldShowToast)
    {
        ArgumentNullException.ThrowIfNull(mutation);
        Run(mutation.mutation, () => GraphQLService.Instance.Mutate(mutation), requestKey, onSuccess, onFailure, shouldShowToast);
    }

    public static bool HasInflightRequest(string? requestKey) =>
        !string.IsNullOrEmpty(requestKey)
        && inflightRequests.TryGetValue(requestKey, out InflightClaim? claim)
        && NowMs() - claim.startedMs < REQUEST_TIMEOUT_MS;

    public static void Reset() => inflightRequests.Clear();

    private static void Run(IGraphQLOperation operation, Func<GraphQLResult> call, string? requestKey, Action<GraphQLResult>? onSuccess,
        Action? onFailure, bool shouldShowToast)
    {
        // A key without a name cannot be de-duplicated; it still runs, under a key of its own.
        string key = string.IsNullOrEmpty(requestKey) ? "unkeyed-" + Guid.NewGuid().ToString("N") : requestKey;
        InflightClaim? claim = TryClaim(key);
        if (claim == null)
        {
            Lumberjack.D(LOG_TAG, "Request is still inflight. Canceling this request.");
            return;
        }

        string operationType = operation.GetType().Name;
        var request = new RetryableRequest(
            () => RunOperation(call),
            operationType,
            MAX_ATTEMPTS,
            result => OnRequestSuccess(key, claim, operationType, (GraphQLResult)result!, onSuccess),
            () => OnRequestFailure(key, claim, shouldShowToast, onFailure));
        request.Execute();
    }

    // Checks and records in one step, so two callers racing on one key cannot both start.
    // A request that outlived the time-out and was replaced no longer owns its key: its result is dropped.
    private static InflightClaim? TryClaim(string key)
    {
        var claim = new InflightClaim(NowMs());
        while (true)
        {
            if (inflightRequests.TryAdd(key, claim))
            {
                return claim;
            }
            if (!inflightRequests.TryGetValue(key, out InflightClaim? current))
            {
                continue;
            }
            if (claim.startedMs - current.startedMs < REQUEST_TIMEOUT_MS)
            {
                return null;
            }
            if (inflightRequests.TryUpdate(key, claim, current))
            {
                return claim;
            }
        }
    }

    private static bool Release(string key, InflightClaim claim) =>
        inflightRequests.TryRemove(new KeyValuePair<string, InflightClaim>(key, claim));

    private static GraphQLResult RunOperation(Func<GraphQLResult> call)
    {
        GraphQLResult result = call();
        if (result.HasError())
        {
            var exception = new InvalidOperationException("GraphQL has error: " + result.GetError());
            exception.Data[ERROR_CODE] = result.GetErrorCode();
            throw exception;
        }
        return result;
    }

    private static void OnRequestSuccess(string key, InflightClaim claim, string operationType, GraphQLResult result,
        Action<GraphQLResult>? onSuccess)
    {
        if (!Release(key, claim))
        {
            Lumberjack.D(LOG_TAG, "Dropping the result of ", operationType, ": its request was reset or replaced.");
            return;
        }
        long started = Stopwatch.GetTimestamp();
        onSuccess?.Invoke(result);
        new OstrelAnalytics.GraphQLParseEvent(operationType, (long)Stopwatch.GetElapsedTime(started).TotalMilliseconds).Log();
    }

    private static void OnRequestFailure(string key, InflightClaim claim, bool shouldShowToast, Action? onFailure)
    {
        Release(key, claim);
        if (shouldShowToast)
        {
            ShowConnectionErrorToastSafely();
        }
        onFailure?.Invoke();
    }

    /// <summary>
    /// Shows the connection-error toast without letting it stand between a failure and its callback: a toast that
    /// cannot be shown (no scene, no UI system yet) is logged and dropped.
    /// </summary>
    internal static void ShowConnectionErrorToastSafely()
    {
        try
        {
            ShowConnectionErrorToast?.Invoke();
        }
        catch (Exception exception)
        {
            Lumberjack.E(LOG_TAG, "the connection-error toast could not be shown: ", exception.Message);
        }
    }

    private sealed class InflightClaim(long startedMs)
    {
        public readonly long startedMs = startedMs;
    }
}
