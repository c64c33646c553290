/*
 * Checks what a KlintRoute renders for the current URL: its handler element when the pattern
 * matches, otherwise an empty list. A test first applies a navigation action to the routing store,
 * then calls Render directly on a new KlintRoute without a render tree. On a match the route fills
 * a fresh copy of the handler props with pattern, URL and values, provided those props are of the
 * route handler kind.
 */
using Ostrel.UI.Components;
using Ostrel.UI.Core;
using static Ostrel.Tests.UI.Core.FreshStores;

namespace Ostrel.Tests.UI.Core;

public class KlintRouteTests
{
    private static KlintRoute.RouteProps RouteTo(string fullPath, KlintUIBaseComponent.Props handlerProps) =>
        (KlintRoute.RouteProps)KlintUISystem.CreateRoute<ProbeHandler>(fullPath, handlerProps).props!;

    private static List<KlintUIElement> Render(KlintRoute.RouteProps props) => new KlintRoute().Render(props)!;

    /// <summary>
    /// The route matches deep, so "/profile/5/comments" still reaches the handler. The URL "/"
    /// matches as well but supplies no value, hence the null and the skipped value checks.
    /// </summary>
    [Theory]
    [InlineData("/profile/5", "5")]
    [InlineData("/profile/5/comments", "5")]
    [InlineData("/", null)]
    public void AMatchingRouteRendersItsHandlerWithTheRouteValues(string url, string? value)
    {
        using var harness = new UITestHarness();
        using var stores = new FreshStores();
        Apply(stores.Routing, Go(url));
        var routeProps = RouteTo("/profile/:profileId", new KlintRouteHandler.Props());

        var children = Render(routeProps);

        var handler = Assert.Single(children);
        Assert.Equal("f:/profile/:profileId", handler.GetName());
        Assert.Equal(typeof(ProbeHandler), handler.GetComponentType());
        var props = Assert.IsType<KlintRouteHandler.Props>(handler.GetProps());
        // Render stores the props it made back into the route's props, so they are the same object
        // as the handler's.
        Assert.Same(routeProps.HandlerProps, props);
        Assert.Equal("/profile/:profileId", props.RoutePattern);
        Assert.Equal(url, props.CurrentRoute);
        if (value != null)
        {
            Assert.Equal(new[] { "profileId" }, props.RoutePropNames);
            Assert.Equal(new[] { value }, props.RoutePropValues);
            Assert.Equal(value, props.RoutingProps!["profileId"]);
        }
    }

    /// <summary>
    /// The null row never navigates, which covers rendering before there is a route.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("/game/1")]
    public void ARouteThatDoesNotMatchRendersNothing(string? url)
    {
        using var harness = new UITestHarness();
        using var stores = new FreshStores();
        if (url != null)
        {
            Apply(stores.Routing, Go(url));
        }
        Assert.Empty(Render(RouteTo("/grid", new KlintRouteHandler.Props())));
    }

    [Fact]
    public void HandlerPropsKeepTheirClassAndFieldsAndAreReplacedOnEveryRender()
    {
        using var harness = new UITestHarness();
        using var stores = new FreshStores();
        var profile = new Route(KlintUIAppContext.AppKlintPathCache, "profile/:profileId");
        // The value holds a slash and a space, so GenerateURI has to encode it; a raw slash would
        // end the segment and the pattern would capture only "a".
        Apply(stores.Routing, Go(profile.GenerateURI(["a/b c"])));
        Action<KlintUIElement, ButtonEventArgs> onClick = (_, _) => { };
        var given = new ProfileProps { greeting = "hello", clickUpEvent = onClick, globalClickUpEvent = onClick };
        var routeProps = RouteTo(profile.FullPathPattern, given);

        var first = Render(routeProps)[0];
        var second = Render(routeProps)[0];

        var firstProps = Assert.IsType<ProfileProps>(first.GetProps());
        var secondProps = Assert.IsType<ProfileProps>(second.GetProps());
        Assert.NotSame(given, firstProps);
        Assert.NotSame(firstProps, secondProps);
        // The copies must not share a rectTransform either, or one render's element could change
        // another's.
        Assert.NotSame(firstProps.rectTransform, secondProps.rectTransform);
        Assert.Equal("hello", secondProps.greeting);
        Assert.Same(onClick, secondProps.clickUpEvent);
        Assert.Same(onClick, secondProps.globalClickUpEvent);
        // The value comes back as it was given.
        Assert.Equal("a/b c", secondProps.RoutingProps!["profileId"]);
        Assert.Equal(new[] { "a/b c" }, secondProps.RoutePropValues);
        Assert.Equal(first.GetName(), second.GetName());
        // The caller's props serve as a template and stay without route data.
        Assert.Null(given.RoutePattern);
    }

    [Fact]
    public void OtherHandlerPropsArePassedUnchanged()
    {
        using var harness = new UITestHarness();
        using var stores = new FreshStores();
        Apply(stores.Routing, Go("/grid"));
        var plain = new KlintUIBaseComponent.Props();

        var handler = Assert.Single(Render(RouteTo("/grid", plain)));

        // Props that are not KlintRouteHandler.Props have no place for route values, so the same
        // instance is handed on.
        Assert.Same(plain, handler.GetProps());
    }
}
