/*
 * Runs one operation on the background executor and decides what follows each outcome. Execute
 * submits an attempt; success goes to onSuccess, while an exception or a cancellation goes to
 * HandleFailure. HandleFailure either queues the sign-out, calls Execute again, or gives up
 * through onFailure. The attempt counter lives on the instance, so an instance serves a single
 * request.
 */
using Ostrel.Foundation;

namespace Ostrel.Services;

public static partial class RequestHelper
{
    /// <summary>One operation with its attempts; an expired session ends the request with a sign-out instead.</summary>
    public sealed class RetryableRequest(Func<object?> operation, string graphQLOperationType, int maxAttempts,
        Action<object?> onSuccess, Action? onFailure)
    {
        public const int OAUTH_ERROR_CODE = 190;

        public readonly Func<object?> operation = operation;
        public readonly string graphQLOperationType = graphQLOperationType;
        public readonly int maxAttempts = maxAttempts;
        public readonly Action<object?> onSuccess = onSuccess;
        public readonly Action? onFailure = onFailure;
        public int attempt;
        /// <summary>
        /// 0 when idle, 1 while a sign-out is queued or running; an int so that Interlocked can
        /// swap it.
        /// </summary>
        private int handlingAuthSignOut;

        public bool HandlingAuthSignOut => Volatile.Read(ref handlingAuthSignOut) != 0;

        public void Execute()
        {
            // Taken anew for each attempt, so a logged duration covers that attempt and not the
            // whole request.
            long start = NowMs();
            var future = new ListenableFuture(
                operation,
                result =>
                {
                    Log(OstrelAnalytics.GraphQLQueryEvent.Status.SUCCESS, start, null);
                    onSuccess(result);
                },
                exception =>
                {
                    Log(OstrelAnalytics.GraphQLQueryEvent.Status.EXCEPTION, start, exception.Message);
                    HandleFailure(start, exception);
                },
                () =>
                {
                    Log(OstrelAnalytics.GraphQLQueryEvent.Status.CANCELED, start, null);
                    HandleFailure(start, null);
                });
            DefaultBackgroundExecutor.Instance.Submit(future);
        }

        public void HandleFailure(long start, Exception? exception)
        {
            // RequestHelper.RunOperation stores the service's error code in the exception's Data.
            // Exceptions without that entry, and cancellations, which pass null, fail this test
            // and go on to the retry count.
            if (exception?.Data[ERROR_CODE] is int code && code == OAUTH_ERROR_CODE)
            {
                // Only the caller that turns 0 into 1 queues the job, so overlapping failures of
                // this request sign out once.
                if (Interlocked.CompareExchange(ref handlingAuthSignOut, 1, 0) == 0)
                {
                    RunOnMainThread(() =>
                    {
                        try
                        {
                            SignOutExpiredSession?.Invoke();
                        }
                        finally
                        {
                            // Cleared in the finally block, so a handler that throws does not
                            // leave the flag set.
                            Volatile.Write(ref handlingAuthSignOut, 0);
                        }
                    });
                }
                // Leaves before the attempt is counted: an expired session is neither retried nor
                // reported through onFailure.
                return;
            }
            // With maxAttempts 2, the first failure makes this 1 and runs again; the second makes
            // it 2, and onFailure is called.
            attempt++;
            if (attempt < maxAttempts)
            {
                Lumberjack.W(LOG_TAG, graphQLOperationType, " failed (", exception?.Message, "); retrying");
                Log(OstrelAnalytics.GraphQLQueryEvent.Status.RETRY, start, null);
                Execute();
                return;
            }
            Lumberjack.E(LOG_TAG, graphQLOperationType, " failed after ", attempt, " attempts: ", exception?.Message);
            onFailure?.Invoke();
        }

        private void Log(OstrelAnalytics.GraphQLQueryEvent.Status status, long start, string? exception) =>
            new OstrelAnalytics.GraphQLQueryEvent(graphQLOperationType, NowMs() - start, status, exception).Log();
    }
}
