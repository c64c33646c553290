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

    private static readonly ConcurrentDictionary<string, long> inflightRequests = new(StringComparer.Ordinal);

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
        && inflightRequests.TryGetValue(requestKey, out long started)
        && NowMs() - started < REQUEST_TIMEOUT_MS;

    public static void Reset() => inflightRequests.Clear();

    private static void Run(IGraphQLOperation operation, Func<GraphQLResult> call, string? requestKey, Action<GraphQLResult>? onSuccess,
        Action? onFailure, bool shouldShowToast)
    {
        // A key without a name cannot be de-duplicated; it still runs, under a key of its own.
        string key = string.IsNullOrEmpty(requestKey) ? "unkeyed-" + Guid.NewGuid().ToString("N") : requestKey;
        if (!TryClaim(key))
        {
            Lumberjack.D(LOG_TAG, "Request is still inflight. Canceling this request.");
            return;
        }

        string operationType = operation.GetType().Name;
        var request = new RetryableRequest(
            () => RunOperation(call),
            operationType,
            MAX_ATTEMPTS,
            result => OnRequestSuccess(key, operationType, (GraphQLResult)result!, onSuccess),
            () => OnRequestFailure(key, shouldShowToast, onFailure));
        request.Execute();
    }

    // Checks and records in one step, so two callers racing on one key cannot both start.
    private static bool TryClaim(string key)
    {
        long now = NowMs();
        while (true)
        {
            if (inflightRequests.TryAdd(key, now))
            {
                return true;
            }
            if (!inflightRequests.TryGetValue(key, out long started))
            {
                continue;
            }
            if (now - started < REQUEST_TIMEOUT_MS)
            {
                return false;
            }
            if (inflightRequests.TryUpdate(key, now, started))
            {
                return true;
            }
        }
    }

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

    private static void OnRequestSuccess(string key, string operationType, GraphQLResult result, Action<GraphQLResult>? onSuccess)
    {
        if (!inflightRequests.TryRemove(key, out _))
        {
            return;
        }
        long started = Stopwatch.GetTimestamp();
        onSuccess?.Invoke(result);
        new OstrelAnalytics.GraphQLParseEvent(operationType, (long)Stopwatch.GetElapsedTime(started).TotalMilliseconds).Log();
    }

    private static void OnRequestFailure(string key, bool shouldShowToast, Action? onFailure)
    {
        inflightRequests.TryRemove(key, out _);
        if (shouldShowToast)
        {
            ShowConnectionErrorToast?.Invoke();
        }
        onFailure?.Invoke();
    }
}
