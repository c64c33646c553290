namespace Ostrel.UI.Core;

public partial class KlintUIAppContext
{
    /// <summary>The path cache every route, route component and modal stack of the app passes in.</summary>
    public static KlintPathCache AppKlintPathCache { get; private set; } = new();

    /// <summary>
    /// Replaces the app-wide cache with an empty one. Objects that copied the old reference keep using it.
    /// </summary>
    public static void ResetKlintPathCache() => AppKlintPathCache = new KlintPathCache();
}
