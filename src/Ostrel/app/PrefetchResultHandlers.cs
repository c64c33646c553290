namespace Ostrel.App;

/// <summary>
/// Where the Java side's prefetched pages go: each handler parses one raw GraphQL response on a background thread
/// and dispatches it to its stores. The data fetchers set them; unset, a page is dropped.
/// </summary>
public static class PrefetchResultHandlers
{
    public static Action<string>? Tabs { get; set; }

    public static Action<string>? Sections { get; set; }

    public static Action<string>? NavTileSections { get; set; }
}
