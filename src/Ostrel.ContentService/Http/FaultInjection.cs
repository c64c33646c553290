/*
 * Middleware that delays or fails requests according to queued rules. Add and Clear change the
 * queue while InvokeAsync reads it on each request, so the queue is concurrent and the counts are
 * changed atomically. A request that no rule fails goes on to the next handler.
 */
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Http;

namespace Ostrel.ContentService.Http;

/// <summary>Test control: fail or slow down the next requests whose path starts with a prefix.</summary>
public sealed class FaultInjection
{
    public sealed record Rule(string PathPrefix, int Status, int DelayMs)
    {
        /// <summary>
        /// A field rather than a property, because Interlocked.Decrement needs a reference to it.
        /// </summary>
        public int Remaining;
    }

    readonly ConcurrentQueue<Rule> rules = new();

    public void Add(string pathPrefix, int count, int status, int delayMs) =>
        rules.Enqueue(new Rule(pathPrefix, status, delayMs) { Remaining = count });

    public void Clear() => rules.Clear();

    public async Task InvokeAsync(HttpContext context, RequestDelegate next)
    {
        var path = context.Request.Path.Value ?? "";
        // Control paths skip the rules, so even a rule for "/" cannot block them.
        if (!path.StartsWith(Contract.ControlPrefix, StringComparison.Ordinal))
        {
            foreach (var rule in rules)
            {
                // The prefix is tested first, so other paths do not use up the count. With
                // Remaining 2, two matching requests see 1 and 0 and are hit; the third sees -1
                // and moves on to later rules.
                if (!path.StartsWith(rule.PathPrefix, StringComparison.Ordinal) || Interlocked.Decrement(ref rule.Remaining) < 0) continue;
                if (rule.DelayMs > 0) await Task.Delay(rule.DelayMs, context.RequestAborted);
                if (rule.Status > 0)
                {
                    await ErrorResults.Errors(rule.Status, ServiceContract.ServiceErrorCodes.ServiceFault, "Injected fault",
                        "the service was told to fail this request", transient: true).ExecuteAsync(context);
                    return;
                }
                // A rule with status 0 only delays. Stopping here keeps one request from using up
                // several rules.
                break;
            }
        }
        await next(context);
    }

    static class Contract
    {
        public const string ControlPrefix = ServiceContract.ServicePaths.Control;
    }
}
