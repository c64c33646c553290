/*
 * Renders a route by matching its full path against the routing store's current URL and wrapping
 * the handler in a new element. Render asks KlintPath.Match through the app's path cache; a failed
 * match or a missing handler type gives an empty list. For handlers that take route parameters,
 * UnescapeValues decodes the matched values, and MapParams rebuilds the name map only when
 * decoding changed one, so the list and the map agree. The handler's props are then replaced by a
 * copy carrying those values before the element is created.
 */
using Ostrel.Foundation;
using Ostrel.UI.Components;

namespace Ostrel.UI.Core;

public partial class KlintRoute
{
    /// <summary>The handler element while the current URL matches the route's full path (deep), else nothing.</summary>
    public override List<KlintUIElement>? Render(KlintUIBaseComponent.Props? props)
    {
        var routeProps = (RouteProps)props!;
        var children = new List<KlintUIElement>(1);
        string? currentUrl = StoreFactory.Instance.Get<RoutingStore>()?.CurrentUrl;
        var cache = KlintUIAppContext.AppKlintPathCache;
        var result = KlintPath.Match(cache, routeProps.FullPath, currentUrl, true);
        if (!result.MatchSuccessful || routeProps.HandlerType == null)
        {
            return children;
        }
        bool isRouteHandler = routeProps.HandlerProps is KlintRouteHandler.Props;
        Lumberjack.V(Tags.ROUTING, "MATCH: [", routeProps.FullPath, "] WITH [", currentUrl, "] => ", result);
        Lumberjack.V(Tags.ROUTING, "\tIs Route Handler? [" + routeProps.HandlerType.Name + "] " + (isRouteHandler ? "True" : "False"));
        if (routeProps.HandlerProps is KlintRouteHandler.Props handlerProps)
        {
            var values = UnescapeValues(result.ParamValues);
            var routingProps = ReferenceEquals(values, result.ParamValues) ? result.Params : MapParams(result.ParamNames, values);
            // WithRoute returns a copy, so a props object given to an earlier element keeps the
            // route values it had. The copy is stored back, and the next matching render starts
            // from it and overwrites its route fields.
            routeProps.HandlerProps = handlerProps.WithRoute(result.ParamNames, values, routingProps, currentUrl, routeProps.FullPath);
        }
        var handler = KlintUISystem.CreateElement(routeProps.Name ?? string.Empty, routeProps.HandlerType, routeProps.HandlerProps,
            KlintUISystem.Current);
        if (routeProps.ChildRoutes != null)
        {
            handler.GetChildren().AddRange(routeProps.ChildRoutes);
        }
        children.Add(handler);
        return children;
    }

    // Generated URLs carry their values escaped; the handler gets them back as they were given.
    private static IReadOnlyList<string?> UnescapeValues(IReadOnlyList<string?> values)
    {
        // Stays null until a value changes, so a match with nothing to decode returns the same
        // list, which Render detects by reference. With "a" and "b%20c", the loop reaches index 1,
        // copies "a" into a new list, then adds "b c".
        List<string?>? unescaped = null;
        for (int i = 0; i < values.Count; i++)
        {
            string? value = values[i];
            string? plain = value != null && value.Contains('%') ? SafeUnescape(value) : value;
            if (unescaped == null && !ReferenceEquals(plain, value))
            {
                unescaped = new List<string?>(values.Count);
                for (int j = 0; j < i; j++)
                {
                    unescaped.Add(values[j]);
                }
            }
            unescaped?.Add(plain);
        }
        return unescaped ?? values;
    }

    // Same rule as the match result's map: a name used twice keeps its first value, a missing value is null.
    private static IReadOnlyDictionary<string, string?> MapParams(IReadOnlyList<string> names, IReadOnlyList<string?> values)
    {
        var map = new Dictionary<string, string?>(names.Count, StringComparer.Ordinal);
        for (int i = 0; i < names.Count; i++)
        {
            map.TryAdd(names[i], i < values.Count ? values[i] : null);
        }
        return map;
    }

    private static string SafeUnescape(string value)
    {
        try
        {
            return Uri.UnescapeDataString(value);
        }
        catch (UriFormatException)
        {
            return value;
        }
    }
}
