/*
 * Runs the whole path from a button press to a changed element tree. A frame hook feeds the
 * simulated controller, Press holds a button for one step, and the tests then step the harness
 * until the mount log, the tree or a store shows the expected result. One test clicks through to a
 * parameterised route and goes back; the other uses Back to dismiss an open modal. Rendering
 * happens on another thread, so each change is waited for before it is asserted, and FindMounted
 * has to cope with a tree that changes while it is read.
 */
using System.Numerics;
using Ostrel.Engine;
using Ostrel.Platform.Headset;
using Ostrel.UI.Components;
using Ostrel.UI.Core;
using Element = Ostrel.UI.Core.KlintUISystem.KlintUISystemElement;

namespace Ostrel.Tests.UI.Core;

/// <summary>
/// The app root of routes on a panel 5 m ahead of the head camera; the headset touch pad is the active controller,
/// its button One selects and its button Two is BACK.
/// </summary>
public sealed class RoutedNavigationTests : IDisposable
{
    /// <summary>
    /// Mounted handlers are found by "f:" followed by the full pattern of their route, not by the
    /// URL with its values filled in.
    /// </summary>
    internal const string GridName = "f:/grid";
    internal const string ProfileName = "f:/profile/:profileId";

    private readonly UITestHarness harness = new();
    private readonly FreshStores stores = new();
    /// <summary>
    /// The buttons reported as down in each frame; Press changes this field and the frame hook
    /// reads it.
    /// </summary>
    private HeadsetButton held;

    public RoutedNavigationTests()
    {
        // Input, controllers, the probe log and the view flags are static, so what an earlier test
        // left there would otherwise show up in this one.
        HeadsetInput.Reset();
        BaseVrController.ResetStaticState();
        ProbeLog.Clear();
        TestAppRoot.BackHandled = 0;
        GridView.Hovered = false;
        new SceneNode("CameraRig").AddComponent<HeadsetCameraRig>();
        // The lambda reads the field anew in each frame, so a change made by Press takes effect at
        // the next step.
        EngineRuntime.EarlyFrameHooks.Add(() =>
        {
            HeadsetInput.BeginFrame();
            HeadsetInput.SetActiveController(HeadsetController.Touchpad);
            HeadsetInput.SetButtons(HeadsetController.Touchpad, held);
        });
    }

    /// <summary>
    /// Released in the reverse order of creation, the stores before the harness; the static input
    /// state is cleared last.
    /// </summary>
    public void Dispose()
    {
        stores.Dispose();
        harness.Dispose();
        HeadsetInput.Reset();
    }

    /// <summary>
    /// Searches depth first and returns the first mounted element of that name, or null. An element
    /// that has the name but is in another state, such as one on its way out, is not returned,
    /// though its children are still searched.
    /// </summary>
    internal static Element? FindMounted(KlintUIElement? element, string name)
    {
        if (element == null)
        {
            return null;
        }
        if (element.GetName() == name && element is Element { state: Element.State.MOUNTED } mounted)
        {
            return mounted;
        }
        foreach (var child in ChildrenOf(element))
        {
            if (FindMounted(child, name) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    // The UI thread owns the tree and may be diffing it while the test thread looks: copy the child list,
    // again when a diff changed it during the copy.
    private static KlintUIElement[] ChildrenOf(KlintUIElement element)
    {
        // The loop has no condition because it ends by returning or throwing: attempts 0 to 99
        // retry on the listed exceptions, and on attempt 100 the filter no longer matches and the
        // exception escapes.
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                return [.. element.GetChildren()];
            }
            catch (Exception e) when (attempt < 100 && e is InvalidOperationException or ArgumentException or IndexOutOfRangeException)
            {
                Thread.Yield();
            }
        }
    }

    /// <summary>
    /// One step with the button down and one with it up make a complete press, and the next call
    /// starts from a released button.
    /// </summary>
    private void Press(HeadsetButton button)
    {
        held = button;
        harness.Step();
        held = HeadsetButton.None;
        harness.Step();
    }

    /// <summary>
    /// Being mounted is not enough to be clicked: the collider must exist and be enabled too. A
    /// null anywhere in the chain makes the comparison with true fail, so the caller just keeps
    /// waiting.
    /// </summary>
    private static bool ButtonIsUp(KlintUISystem.KlintUISystemRenderTree tree) =>
        FindMounted(tree.currentRoot, GridView.ButtonName)?.component?.GetSceneNode()?.GetComponent<MeshColliderWrapper>()
            ?.Collider?.Enabled == true;

    [Fact]
    public void AClickedButtonNavigatesToTheRoutedHandlerAndBackReturns()
    {
        var cache = KlintUIAppContext.AppKlintPathCache;
        TestAppRoot.Grid = new Route(cache, "grid");
        TestAppRoot.Profile = new Route(cache, "/", "profile", [Route.GetAsRequiredParam("profileId")]);
        var system = harness.StartUI();
        var panel = new SceneNode("UI root");
        panel.Transform.Position = new Vector3(0f, 0f, 5f);
        // At scale 0.01, 100 layout units span one metre in the scene.
        panel.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        var tree = system.CreateRenderTree(panel);
        system.RenderTree(tree, TestAppRoot.Create());
        system.GoToRouteImmediate(TestAppRoot.Grid);
        harness.StepUntil(() => ProbeLog.Has("mount " + GridName) && ButtonIsUp(tree));
        Assert.Null(FindMounted(tree.currentRoot, ProfileName));
        // Kept so that the same element can be checked for the INVALID state after its view is
        // gone.
        var button = FindMounted(tree.currentRoot, GridView.ButtonName)!;
        // The press must wait until the pointer rests on the button, or the click would have no
        // target.
        harness.StepUntil(() => GridView.Hovered);

        Press(HeadsetButton.One);
        harness.StepUntil(() => ProbeLog.Has("mount " + ProfileName) && ProbeLog.Has("unmount " + GridName));

        Assert.Equal("/profile/7", stores.Routing.CurrentUrl);
        var profile = FindMounted(tree.currentRoot, ProfileName)!;
        var props = Assert.IsType<ProfileProps>(profile.props);
        // The value is read back from the URL, so it arrives as the string "7".
        Assert.Equal("7", props.RoutingProps!["profileId"]);
        Assert.Equal("hi", props.greeting);
        Assert.Null(FindMounted(tree.currentRoot, GridName));
        Assert.Equal(Element.State.INVALID, button.state);

        // Without this the mount entry of the grid from the start would already satisfy half of
        // the next wait.
        ProbeLog.Clear();
        Press(HeadsetButton.Two);
        harness.StepUntil(() => ProbeLog.Has("mount " + GridName) && ProbeLog.Has("unmount " + ProfileName));

        Assert.Equal("/grid", stores.Routing.CurrentUrl);
        // Going back used up the only history entry, so nothing is left behind for another Back.
        Assert.Equal(0, stores.Routing.UrlHistory.HistoryDepth());
        Assert.Null(FindMounted(tree.currentRoot, ProfileName));
        Assert.Equal(1, TestAppRoot.BackHandled);
    }

    [Fact]
    public void BackThroughInputRoutingDismissesTheOpenModal()
    {
        var cache = KlintUIAppContext.AppKlintPathCache;
        TestAppRoot.Grid = new Route(cache, "grid");
        TestAppRoot.Profile = new Route(cache, "/", "profile", [Route.GetAsRequiredParam("profileId")]);
        // Needed before the modal is created, because the store cannot register one without an app
        // context.
        stores.Modals.SetAppContext(new Ostrel.Services.OstrelAppContext());
        var system = harness.StartUI();
        var tree = system.CreateRenderTree(new SceneNode("UI root"));
        system.RenderTree(tree, TestAppRoot.Create());
        system.GoToRouteImmediate(TestAppRoot.Grid);
        int backActions = 0;
        var props = new ModalStore.ModalBaseComponent.Props { backAction = new EventRunnableAction(() => backActions++) };
        var modal = stores.Modals.CreatePersistantModal<ModalContainerTests.PanelModal>("settings", 1, props);
        modal.ShowModal();
        // Waits for both the mounted element and the active flag, so Back is pressed only once
        // tree and store agree that the modal is open.
        harness.StepUntil(() => FindMounted(tree.currentRoot, "settings") != null && stores.ModalIsActive.IsActive);

        Press(HeadsetButton.Two);
        harness.StepUntil(() => !stores.ModalIsActive.IsActive);

        Assert.Null(FindMounted(tree.currentRoot, "settings"));
        // Exactly one call: a single press must not run the modal's back action twice.
        Assert.Equal(1, backActions);
        Assert.False(KlintUISystem.IsAnyModalActive());
    }
}
