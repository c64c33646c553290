/*
 * Gives read access to the current URL, possibly null, and the history.
 */
namespace Ostrel.UI.Core;

public interface IRoutingStore
{
    string? CurrentUrl { get; }
    IUriHistoryContainer UrlHistory { get; }
}
