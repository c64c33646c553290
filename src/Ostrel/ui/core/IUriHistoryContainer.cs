namespace Ostrel.UI.Core;

/// <summary>The back history: previous URLs, most recent on top.</summary>
public interface IUriHistoryContainer
{
    void Push(string uri);
    string? PopPrevUrl();
    string? PeekPrevUrl();
    int HistoryDepth();
    void Clear();
}
