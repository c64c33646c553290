using System.Globalization;
using Ostrel.Platform.Java;
using Ostrel.ServiceContract;

namespace Ostrel.Services;

/// <summary>What the Java side prefetches when the main scene loads: the tabs, the first sections and the nav tiles.</summary>
public static class TabsPrefetchQueries
{
    public const int FIRST = SeedIds.ComponentsPageSize;

    public static IReadOnlyList<PrefetchQuery> All { get; } =
    [
        Of("OnJavaTabsPrefetchCompleted", new OstrelTabsQuery { First = FIRST }),
        Of("OnJavaSectionsPrefetchCompleted", new OstrelPrefetchQuery { First = FIRST }),
        Of("OnJavaNavTileSectionsPrefetchCompleted", new OstrelNavTileSectionsQuery()),
    ];

    /// <summary>Hands the queries to the Java side's prefetch, replacing what it had (at start-up, before any prefetch).</summary>
    public static void Install()
    {
        TabsPrefetch.Queries.Clear();
        TabsPrefetch.Queries.AddRange(All);
    }

    private static PrefetchQuery Of(string message, GraphQLOperationBase operation) =>
        new(message, operation.GetPersistedQueryID().ToString(CultureInfo.InvariantCulture), GraphQLVariables.ToJson(operation.GetParams()));
}
