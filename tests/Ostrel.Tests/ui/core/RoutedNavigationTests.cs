using Ostrel.Engine;
using Ostrel.UI.Components;
using Ostrel.UI.Core;
using Element = Ostrel.UI.Core.KlintUISystem.KlintUISystemElement;

namespace Ostrel.Tests.UI.Core;

public class RoutedNavigationTests
{
    private const string GridName = "f:/grid";
    private const string ProfileName = "f:/profile/:profileId";

    private static Element? FindMounted(KlintUIElement? element, string name)
    {
        if (element == null)
        {
            return null;
        }
        if (element.GetName() == name && element is Element { state: Element.State.MOUNTED } mounted)
        {
            return mounted;
        }
        foreach (var child in element.GetChildren())
        {
            if (FindMounted(child, name) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    // What input routing does with a click: on the UI system thread, the element's handler with the event.
    private static void ClickOnSystemThread(Action<KlintUIElement, ButtonEventArgs> handler, KlintUIElement element, VirtualButtons button) =>
        KlintUISystem.RunOnSystemThread(() => handler(element, Clicks.Up(button)));

    [Fact]
    public void AClickedButtonNavigatesToTheRoutedHandlerAndBackReturns()
    {
        using var harness = new UITestHarness();
        using var stores = new FreshStores();
        ProbeLog.Clear();
        TestAppRoot.BackHandled = 0;
        var cache = KlintUIAppContext.AppKlintPathCache;
        TestAppRoot.Grid = new Route(cache, "grid");
        TestAppRoot.Profile = new Route(cache, "/", "profile", [Route.GetAsRequiredParam("profileId")]);
        var system = harness.StartUI();
        var tree = system.CreateRenderTree(new SceneNode("UI root"));
        system.RenderTree(tree, TestAppRoot.Create());
        system.GoToRouteImmediate(TestAppRoot.Grid);
        harness.StepUntil(() => ProbeLog.Has("mount " + GridName) && FindMounted(tree.currentRoot, GridView.ButtonName) != null);
        Assert.Null(FindMounted(tree.currentRoot, ProfileName));

        var button = FindMounted(tree.currentRoot, GridView.ButtonName)!;
        ClickOnSystemThread(button.props!.clickUpEvent!, button, VirtualButtons.SELECT);
        harness.StepUntil(() => ProbeLog.Has("mount " + ProfileName) && ProbeLog.Has("unmount " + GridName));

        Assert.Equal("/profile/7", stores.Routing.CurrentUrl);
        var profile = FindMounted(tree.currentRoot, ProfileName)!;
        var props = Assert.IsType<ProfileProps>(profile.props);
        Assert.Equal("7", props.RoutingProps!["profileId"]);
        Assert.Equal("hi", props.greeting);
        Assert.Null(FindMounted(tree.currentRoot, GridName));
        Assert.Equal(Element.State.INVALID, button.state);

        var root = (Element)tree.currentRoot!;
        ProbeLog.Clear();
        ClickOnSystemThread(root.props!.globalClickUpEvent!, root, VirtualButtons.BACK);
        harness.StepUntil(() => ProbeLog.Has("mount " + GridName) && ProbeLog.Has("unmount " + ProfileName));

        Assert.Equal("/grid", stores.Routing.CurrentUrl);
        Assert.Equal(0, stores.Routing.UrlHistory.HistoryDepth());
        Assert.Null(FindMounted(tree.currentRoot, ProfileName));
        Assert.NotNull(FindMounted(tree.currentRoot, GridView.ButtonName));
        Assert.Equal(1, TestAppRoot.BackHandled);
    }
}
