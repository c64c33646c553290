/*
 * Covers Route from pattern to URL and back: how the full pattern is joined from root, fragment
 * and parameters, how GenerateURI fills it with escaped values, and which errors missing values
 * raise. Generated URLs are matched against their own route again, so building and matching are
 * held to the same rules. The later tests tie routes to live state: activity follows the URL in
 * the routing store that FreshStores supplies, and the system's navigation calls turn a route and
 * its values into a Go action.
 */
using Ostrel.UI.Core;
using static Ostrel.Tests.UI.Core.FreshStores;

namespace Ostrel.Tests.UI.Core;

public class RouteTests
{
    /// <summary>
    /// The path cache is static and so shared by all routes built here; tests must not rely on it
    /// being empty.
    /// </summary>
    private static KlintPathCache Cache => KlintUIAppContext.AppKlintPathCache;

    [Fact]
    public void RoutesJoinTheirRootFragmentAndParameters()
    {
        using var stores = new FreshStores();
        var grid = new Route(Cache, "grid");
        var profile = new Route(Cache, "/", "profile", [Route.GetAsRequiredParam("profileId")]);
        // A route used as root contributes its whole pattern, parameters included, so the child
        // asks for profileId before its own commentId.
        var comments = new Route(Cache, profile, "comments", [Route.GetAsOptionalParam("commentId")]);
        // Neither part starts with a slash; the route adds the leading one and the one between
        // them.
        var noSlash = new Route(Cache, "settings", "audio", []);

        Assert.Equal("/grid", grid.FullPathPattern);
        Assert.Equal("/profile/:profileId", profile.FullPathPattern);
        Assert.Equal("/profile/:profileId/comments(/:commentId)", comments.FullPathPattern);
        Assert.Equal("/settings/audio", noSlash.FullPathPattern);
        Assert.True(grid.CanGenerateParamterlessURI);
        Assert.False(profile.CanGenerateParamterlessURI);
        Assert.Equal(new[] { "profileId", "commentId" }, comments.Paramaters);
        Assert.Equal(2, comments.ParamaterCount);
        Assert.Equal("commentId", comments[1]);
        // The part without parameters ends before the first one: "/profile/:profileId" gives
        // "/profile".
        Assert.Equal("/profile", profile.RouteWithoutParams);
        Assert.Equal("(/:id)", Route.GetAsOptionalParam("id"));
        Assert.Equal("/grid", Route.GetAsRootFragment("grid"));
    }

    /// <summary>
    /// Required parameters are served before optional ones. With "a(/:b)/:c", one value goes to c
    /// and the group is dropped, giving "/a/9"; two values fill b and c in order, giving "/a/8/9".
    /// A group without a parameter, such as "(/edit)", is left out, and surplus values are ignored.
    /// A splat keeps its slashes but has its spaces escaped, while a named parameter escapes
    /// slashes too.
    /// </summary>
    [Theory]
    [InlineData("grid", null, "/grid")]
    [InlineData("grid", new object[0], "/grid")]
    [InlineData("grid(/:id)", new object[] { 7 }, "/grid/7")]
    [InlineData("profile/:profileId", new object[] { 123 }, "/profile/123")]
    [InlineData("profile/:profileId", new object[] { 1, 2 }, "/profile/1")]
    // Values go where their parameters are, and the URL matches its own route.
    [InlineData("profile/:id/edit", new object[] { 5 }, "/profile/5/edit")]
    [InlineData("a(/:b)/:c", new object[] { 9 }, "/a/9")]
    [InlineData("a(/:b)/:c", new object[] { 8, 9 }, "/a/8/9")]
    [InlineData("a(/:b(/:c))", new object[0], "/a")]
    [InlineData("a(/:b(/:c))", new object[] { 1 }, "/a/1")]
    [InlineData("a(/:b(/:c))", new object[] { 1, 2 }, "/a/1/2")]
    [InlineData("a(/edit)/:id", new object[] { 5 }, "/a/5")]
    [InlineData("(/:tab)", new object[0], "/")]
    [InlineData("(/:tab)", new object[] { "photos" }, "/photos")]
    [InlineData("(/edit):id", new object[] { "..%2F" }, "/..%252F")]
    [InlineData("files/*", new object[] { "a b/c" }, "/files/a%20b/c")]
    // Values are escaped: they cannot add segments or turn into pattern syntax.
    [InlineData("profile/:profileId", new object[] { "a/b" }, "/profile/a%2Fb")]
    [InlineData("profile/:profileId", new object[] { "/grid" }, "/profile/%2Fgrid")]
    [InlineData("profile/:profileId", new object[] { ":x(*)" }, "/profile/%3Ax%28%2A%29")]
    public void GeneratedUrisAppendTheEscapedValues(string fragment, object[]? values, string expected)
    {
        using var stores = new FreshStores();
        var route = new Route(Cache, fragment);
        string uri = route.GenerateURI(values);

        Assert.Equal(expected, uri);
        // The round trip guards against a URL that looks right but that its own route would not
        // recognise; the message names both sides.
        Assert.True(route.DoesMatchPath(uri), uri + " does not match " + route.FullPathPattern);
    }

    [Fact]
    public void ParameterCountsFollowTheGroupsTheyAreIn()
    {
        using var stores = new FreshStores();

        // Both parameters sit in optional groups, so a URL without values exists. An id outside
        // the groups, or a splat, rules that out.
        Assert.True(new Route(Cache, "a(/:b(/:c))").CanGenerateParamterlessURI);
        Assert.False(new Route(Cache, "a(/edit)/:id").CanGenerateParamterlessURI);
        Assert.False(new Route(Cache, "files/*").CanGenerateParamterlessURI);
        // With its only group left out the pattern is empty, and the result is the root "/" rather
        // than an empty string.
        Assert.Equal("/", new Route(Cache, "(/:tab)").GenerateURI());
        // An unclosed group is rejected by the constructor, before any URL is asked for.
        Assert.Throws<ArgumentException>(() => new Route(Cache, "grid(/:id"));
    }

    [Fact]
    public void MissingValuesRaiseTheirErrors()
    {
        using var stores = new FreshStores();
        var profile = new Route(Cache, "profile/:profileId");

        // Passing no values and passing an empty array fail differently: the first raises the
        // special exception that carries the pattern, the second a range error that states the
        // given and expected counts.
        var parameterless = Assert.Throws<ParameterlessUriNotValidException>(() => profile.GenerateURI());
        Assert.Equal("Route can not generate a paramaterless URI.", parameterless.Message);
        Assert.Equal("/profile/:profileId", parameterless.PathPattern);
        Assert.False(parameterless.Result);

        var tooFew = Assert.Throws<ArgumentOutOfRangeException>(() => profile.GenerateURI(Array.Empty<object>()));
        Assert.Equal("Route [/profile/:profileId] was given [0] params, expects >= [1].", tooFew.Message);
    }

    [Theory]
    // An empty value would drop out of the path and leave the route without its parameter, or move the
    // next value into its place: values end at the first empty one.
    [InlineData("profile/:profileId", new object[] { "" }, null)]
    [InlineData("profile/:a/:b", new object[] { "", "5" }, null)]
    [InlineData("profile/:a/:b", new object[] { "4", "", "5" }, null)]
    [InlineData("grid(/:id)", new object[] { "" }, "/grid")]
    public void EmptyValuesEndTheValues(string fragment, object[] values, string? expected)
    {
        using var stores = new FreshStores();
        var route = new Route(Cache, fragment);
        // A null expectation means the call must throw. For "profile/:a/:b" with "4", "", "5",
        // only "4" counts, which is one value for two required parameters; for "grid(/:id)" the
        // empty value merely drops the optional group.
        if (expected == null)
        {
            Assert.Throws<ArgumentOutOfRangeException>(() => route.GenerateURI(values));
        }
        else
        {
            Assert.Equal(expected, route.GenerateURI(values));
        }
    }

    [Fact]
    public void AnEscapedValueStaysInsideItsRoute()
    {
        using var stores = new FreshStores();
        var profile = new Route(Cache, "profile/:profileId");
        var comments = new Route(Cache, "profile/:profileId/comments");
        // The slash is escaped, giving "/profile/7%2Fcomments", which is still two segments. The
        // comments route needs a separate "comments" segment, so it must not match even with a
        // deep match.
        string uri = profile.GenerateURI(["7/comments"]);

        Assert.True(profile.DoesMatchPath(uri));
        Assert.False(comments.DoesMatchPath(uri, matchDeep: true));
    }

    [Fact]
    public void ActivityFollowsTheStoresUrl()
    {
        using var stores = new FreshStores();
        var profile = new Route(Cache, "profile/:profileId");
        Assert.False(profile.IsActive);

        // The URL lies one segment below the route, so the route counts as having an active child
        // but is not active itself.
        Apply(stores.Routing, Go("/profile/9/comments"));
        Assert.True(profile.IsAnyChildActive);
        Assert.False(profile.IsActive);

        Apply(stores.Routing, Go("/profile/9"));
        Assert.True(profile.IsActive);
        Apply(stores.Routing, Go("/grid"));
        Assert.False(profile.IsAnyChildActive);
    }

    [Fact]
    public void NavigationCallsBuildTheGoTheyRunOrReturn()
    {
        using var harness = new UITestHarness();
        using var stores = new FreshStores();
        var profile = new Route(Cache, "profile/:profileId");

        // With run set to false the action is only built and returned, so its fields can be read.
        // The trailing 5 is the value for profileId.
        var kept = (Actions.Go)harness.System.GoToRoute(profile, run: false, addToBackHistory: false, clearBackHistory: true, 5);
        Assert.Equal("/profile/5", kept.newUrl);
        Assert.False(kept.addToBackHistory);
        Assert.True(kept.clearBackHistory);

        var immediate = (Actions.Go)harness.System.GoToRouteImmediate(profile, false, "x");
        Assert.Equal("/profile/x", immediate.newUrl);
        Assert.False(immediate.addToBackHistory);
        Assert.False(immediate.clearBackHistory);

        // A null value list counts as no values, so a route with a required parameter raises the
        // same error as GenerateURI without arguments.
        Assert.Throws<ParameterlessUriNotValidException>(() => harness.System.GoToRouteImmediate(profile, null));
    }
}
