using System.Collections;
using System.Text.Json;
using Ostrel.Foundation;

namespace Ostrel.Services;

/// <summary>Runs subscription routines on the main thread and turns payloads into typed models.</summary>
public sealed class GraphQLSubscriptionService : Singleton<GraphQLSubscriptionService>
{
    public const string TAG = "GraphQLSubscriptionService";

    public void Subscribe<T>(GraphQLSubscriptionBase request, Action<T?> onData) where T : class =>
        Subscribe(request, payload => onData(Deserialize<T>(payload)));

    public void Subscribe(GraphQLSubscriptionBase request, Action<string> callback)
    {
        try
        {
            StartRoutine(Logged(request.Subscribe(callback)));
        }
        catch (Exception e)
        {
            Lumberjack.E(TAG, e);
        }
    }

    /// <summary>The payload's single root field read as a <typeparamref name="T"/>; raises when there is not exactly one.</summary>
    public static T? Deserialize<T>(string payload) where T : class
    {
        using JsonDocument document = JsonDocument.Parse(payload);
        if (document.RootElement.ValueKind != JsonValueKind.Object || document.RootElement.EnumerateObject().Count() != 1)
        {
            throw new FormatException("root node in response payload is not 1");
        }
        return document.RootElement.EnumerateObject().First().Value.Deserialize<T>(GraphQLJson.Options);
    }

    protected override void OnSingletonDestroy()
    {
    }

    /// <summary>A failure inside the routine is logged here, not left to end the frame's routines.</summary>
    private static IEnumerator Logged(IEnumerator routine)
    {
        while (true)
        {
            object? current;
            try
            {
                if (!routine.MoveNext())
                {
                    yield break;
                }
                current = routine.Current;
            }
            catch (Exception e)
            {
                Lumberjack.E(TAG, e);
                yield break;
            }
            yield return current;
        }
    }
}
