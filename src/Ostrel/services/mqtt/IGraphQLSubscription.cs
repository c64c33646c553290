/*
 * Defines subscribing by topic; Subscribe returns a routine that the caller must step.
 */
using System.Collections;

namespace Ostrel.Services;

public interface IGraphQLSubscription
{
    bool isSubscribed { get; }

    string GetTopicString();

    IEnumerator Subscribe(Action<string> callback);

    void Unsubscribe();
}
