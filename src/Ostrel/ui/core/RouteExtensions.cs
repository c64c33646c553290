/*
 * Turns a route and its values into a URL and wraps that in a navigation action. The URL is
 * generated first, so missing required values throw before an action exists.
 */
namespace Ostrel.UI.Core;

/// <summary>The calls views navigate with. Each returns the <see cref="Actions.Go"/> it built.</summary>
public static class RouteExtensions
{
    public static IKlintAction GoToRoute(this KlintUISystem system, Route route, bool run = true, bool addToBackHistory = true,
        bool clearBackHistory = false, params object?[]? routeParams) =>
        GoToRoute(system, route.GenerateURI(routeParams), run, addToBackHistory, clearBackHistory);

    public static IKlintAction GoToRouteImmediate(this KlintUISystem system, Route route, params object?[]? routeParams) =>
        GoToRoute(system, route.GenerateURI(routeParams), true, true, false);

    /// <summary>
    /// A bool given first binds to addToBackHistory here, not to the route's first parameter.
    /// </summary>
    public static IKlintAction GoToRouteImmediate(this KlintUISystem system, Route route, bool addToBackHistory,
        params object?[]? routeParams) =>
        GoToRoute(system, route.GenerateURI(routeParams), true, addToBackHistory, false);

    private static IKlintAction GoToRoute(KlintUISystem system, string path, bool run = true, bool addToBackHistory = true,
        bool clearBackHistory = false)
    {
        var go = new Actions.Go
        {
            newUrl = path,
            addToBackHistory = addToBackHistory,
            clearBackHistory = clearBackHistory,
        };
        // With run false nothing is started; the caller gets the prepared action and runs it
        // itself.
        if (run)
        {
            go.Run();
        }
        return go;
    }
}
