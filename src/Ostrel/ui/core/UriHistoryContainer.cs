/*
 * Keeps visited URLs on a stack, where popping or peeking at an empty history gives null instead
 * of throwing.
 */
namespace Ostrel.UI.Core;

/// <summary>An unbounded last-in-first-out stack of URLs.</summary>
public sealed class UriHistoryContainer : IUriHistoryContainer
{
    /// <summary>
    /// 10 is only the starting capacity; the stack grows past it.
    /// </summary>
    private readonly Stack<string> urlHistory = new(10);

    public void Push(string uri) => urlHistory.Push(uri);

    public string? PopPrevUrl() => urlHistory.TryPop(out var url) ? url : null;

    public string? PeekPrevUrl() => urlHistory.TryPeek(out var url) ? url : null;

    public int HistoryDepth() => urlHistory.Count;

    public void Clear() => urlHistory.Clear();

    /// <summary>The entries, most recent first.</summary>
    public string[] ToArray() => urlHistory.ToArray();
}
