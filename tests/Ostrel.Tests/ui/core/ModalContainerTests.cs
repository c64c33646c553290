/*
 * Checks the modal container that KlintUISystem adds as the last child of a rendered root, and how
 * modals from the modal store are shown in it and dismissed. Scene ties a harness, fresh stores
 * and one render tree together. A test renders a screen, changes the store or the route, and then
 * steps frames until the container shows what is expected. The tree changes on the system thread,
 * so click handlers are run there and results are polled for instead of being read at once.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Ostrel.Engine;
using Ostrel.Services;
using Ostrel.UI.Components;
using Ostrel.UI.Core;
using Element = Ostrel.UI.Core.KlintUISystem.KlintUISystemElement;

namespace Ostrel.Tests.UI.Core;

public class ModalContainerTests
{
    /// <summary>A modal with one child of its own.</summary>
    public sealed class PanelModal : ModalStore.ModalBaseComponent
    {
        /// <summary>
        /// The child gives the tests an element below the modal itself, which IsModalDescendant can
        /// be asked about.
        /// </summary>
        public override List<KlintUIElement>? Render(KlintUIBaseComponent.Props? props) =>
            [KlintUISystem.CreateElement<KlintUICompositeComponent>("inner", new KlintUIBaseComponent.Props())];
    }

    private sealed class Scene : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the harness and then the stores
        /// already exist when the constructor uses them.
        /// </summary>
        public readonly UITestHarness Harness = new();
        public readonly FreshStores Stores = new();
        public readonly KlintUISystem System;
        public readonly KlintUISystem.KlintUISystemRenderTree Tree;

        public Scene()
        {
            // The stores get their context and a first route before the UI starts, so the first
            // render already finds a route on which a modal can be shown.
            Stores.Modals.SetAppContext(new OstrelAppContext());
            // Before the first navigation no route shows a modal.
            FreshStores.Apply(Stores.Routing, FreshStores.Go("/grid"));
            System = Harness.StartUI();
            Tree = System.CreateRenderTree(new SceneNode("UI root"));
        }

        /// <summary>
        /// Looked up on each use, since a render can replace elements and a reference kept across
        /// renders may be to an old one.
        /// </summary>
        public Element Root => (Element)Tree.currentRoot!;

        public Element Container => (Element)KlintUISystem.KlintUISystemRenderTree.FindContainer(Tree.currentRoot)!;

        public void Render(params string[] screenChildren)
        {
            // Each name becomes a container with one leaf, which gives the screen a grandchild to
            // compare with a modal's child. The modal container is not passed in; the system adds
            // it.
            var props = new KlintUIContainerComponent.Props { sizeDelta = new Vector2(400, 300) };
            foreach (string name in screenChildren)
            {
                var childProps = new KlintUIContainerComponent.Props();
                childProps.children.Add(KlintUISystem.CreateElement<KlintUICompositeComponent>(name + " leaf", new KlintUIBaseComponent.Props()));
                props.children.Add(KlintUISystem.CreateElement<KlintUIContainerComponent>(name, childProps));
            }
            System.RenderTree(Tree, KlintUISystem.CreateElement<KlintUIContainerComponent>("screen", props));
            Harness.Settle();
        }

        /// <summary>
        /// Null stands for no child and also for more than one, so an old and a new modal present
        /// together do not count as a shown modal.
        /// </summary>
        public Element? Shown => Container.children.Count == 1 ? (Element)Container.children[0] : null;

        /// <summary>
        /// The right name is not enough: the container and the modal, if there is one, must also be
        /// MOUNTED. No modal passes the last part, so the same method can wait for a dismissal.
        /// </summary>
        public void WaitForModal(Func<Element?, bool> condition) => Harness.StepUntil(() => Settled(() =>
            Container.state == Element.State.MOUNTED && condition(Shown) && (Shown == null || Shown.state == Element.State.MOUNTED)));

        // The UI system thread changes the tree while the test looks at it; a look that raced it just tries again.
        private static bool Settled(Func<bool> condition)
        {
            try
            {
                return condition();
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentOutOfRangeException or NullReferenceException)
            {
                // False makes StepUntil go on stepping. Only the three exception types named in
                // the filter are treated this way; others still end the test.
                return false;
            }
        }

        public void Dispose()
        {
            // Disposed in the reverse order of creation.
            Stores.Dispose();
            Harness.Dispose();
        }
    }

    [Fact]
    public void EveryRootEndsWithTheModalContainerAcrossReRenders()
    {
        using var scene = new Scene();
        scene.Render("a", "b");

        var container = scene.Container;
        Assert.Equal(new[] { "a", "b", KlintUISystem.MODAL_CONTAINER_NAME }, scene.Root.children.Select(c => c.GetName()));
        // ChildOrder counts from zero: behind a and b the container is at 2.
        Assert.Equal(2, container.ChildOrder);
        Assert.Empty(container.children);
        Assert.Same(container, scene.Tree.GetModalContainerElement());
        var node = container.component!.GetSceneNode();

        // One screen child instead of two moves the container from position 2 to 1, and its scene
        // node has to survive that move.
        scene.Render("c");

        Assert.Equal(new[] { "c", KlintUISystem.MODAL_CONTAINER_NAME }, scene.Root.children.Select(c => c.GetName()));
        Assert.Same(node, scene.Container.component!.GetSceneNode());
        Assert.False(scene.Stores.ModalIsActive.IsActive);
        Assert.False(KlintUISystem.IsAnyModalActive());
    }

    [Fact]
    public void AShownModalIsTheContainersChildUntilBackDismissesIt()
    {
        using var scene = new Scene();
        scene.Render("screen content");
        // The handlers add to this on the system thread while the test reads it on its own, hence
        // a concurrent queue.
        var calls = new ConcurrentQueue<string>();
        // The position and size are there to be overridden: showing the modal sets both to zero on
        // this same props object, as the checks below confirm.
        var props = new ModalStore.ModalBaseComponent.Props
        {
            globalClickUpEvent = (_, args) => calls.Enqueue("own " + args.Button),
            backAction = new EventRunnableAction(() => calls.Enqueue("back action")),
            anchoredPosition3D = new Vector3(5, 5, 5),
            sizeDelta = new Vector2(50, 50),
        };
        var modal = scene.Stores.Modals.CreatePersistantModal<PanelModal>("settings", 1, props);
        modal.ShowModal();
        scene.WaitForModal(shown => shown?.GetName() == "settings");

        var shown = scene.Shown!;
        Assert.Equal(typeof(PanelModal), shown.GetComponentType());
        Assert.Same(props, shown.props);
        // A persistent modal is not tied to a route, so a path the test never visits finds it too.
        Assert.Same(scene.Stores.Modals.GetCurrentModalOnRoute("/anywhere"), props.modalReference);
        Assert.Equal(Vector3.Zero, props.anchoredPosition3D);
        Assert.Equal(Vector2.Zero, props.sizeDelta);
        // The active flag may follow later than the mounted modal, so it is waited for before it
        // is relied on.
        scene.Harness.StepUntil(() => scene.Stores.ModalIsActive.IsActive);
        Assert.True(KlintUISystem.IsAnyModalActive());
        var inner = (Element)shown.children[0];
        Assert.True(KlintUISystem.IsModalDescendant(inner));
        // The counterpart: a leaf at the same depth below a screen container must not count as
        // part of a modal.
        Assert.False(KlintUISystem.IsModalDescendant(scene.Root.children[0].GetChildren()[0]));

        // Re-rendering the same modal keeps its node, and does not wrap the back handling again.
        var node = shown.component!.GetSceneNode();
        for (int i = 0; i < 3; i++)
        {
            modal.ForceUpdate();
            scene.Harness.Settle();
        }
        scene.WaitForModal(current => current?.component?.GetSceneNode() == node);
        // The re-renders may have replaced the element even though the node is the same, so the
        // click is sent with the current one.
        shown = scene.Shown!;

        // By now this is the modal's own handler with the back handling added. SELECT reaches only
        // the own part; BACK reaches the own part and then the back action. Had the three updates
        // wrapped it again, one BACK could run the back action several times and the queue would
        // hold more than three entries.
        var handler = props.globalClickUpEvent!;
        KlintUISystem.RunOnSystemThread(() => handler(shown, Clicks.Up(VirtualButtons.SELECT)));
        scene.Harness.Settle();
        Assert.Equal(new[] { "own SELECT" }, calls);
        Assert.NotNull(scene.Shown);

        KlintUISystem.RunOnSystemThread(() => handler(shown, Clicks.Up(VirtualButtons.BACK)));
        scene.WaitForModal(shown => shown == null);

        Assert.Equal(new[] { "own SELECT", "own BACK", "back action" }, calls);
        scene.Harness.StepUntil(() => !scene.Stores.ModalIsActive.IsActive);
        Assert.False(KlintUISystem.IsAnyModalActive());
    }

    [Fact]
    public void TheNewestFittingModalIsShownAndBackWithoutABackActionStillDismisses()
    {
        using var scene = new Scene();
        scene.Render("screen content");
        var fixedProps = new ModalStore.ModalBaseComponent.Props();
        // With back switched off and no handler of its own, the modal gets no click handler, so
        // the one in its props stays null.
        var fixedModal = scene.Stores.Modals.CreatePersistantModal<PanelModal>("fixed", 1, fixedProps, canUseBackToDismiss: false);
        fixedModal.ShowModal();
        scene.WaitForModal(shown => shown?.GetName() == "fixed");
        Assert.Null(fixedProps.globalClickUpEvent);

        // Newer than "fixed" and rooted on the current route, so it takes the container over while
        // "fixed" stays in the store.
        var warning = scene.Stores.Modals.CreateRootedModal<PanelModal>("warning", 1, "/grid", new ModalStore.ModalBaseComponent.Props());
        warning.ShowModal();
        scene.WaitForModal(shown => shown?.GetName() == "warning");
        // A modal rooted on the grid goes with it and comes back with it.
        new Actions.Go { newUrl = "/profile/1" }.Run();
        scene.WaitForModal(shown => shown?.GetName() == "fixed");
        // Only "fixed" fits /profile/1. Going back to the grid is enough to bring "warning" up
        // again, without another ShowModal.
        new Actions.Go { newUrl = "/grid" }.Run();
        scene.WaitForModal(shown => shown?.GetName() == "warning");
        // Read after the return to the grid, because the route change unmounted the element that
        // showed the modal before.
        var shown = scene.Shown!;

        // Without a back action BACK still dismisses, after a warning; the older modal comes back.
        var handler = ((ModalStore.ModalBaseComponent.Props)shown.props!).globalClickUpEvent!;
        KlintUISystem.RunOnSystemThread(() => handler(shown, Clicks.Up(VirtualButtons.BACK)));
        scene.WaitForModal(next => next?.GetName() == "fixed");
        // The old reference shows that the dismissed modal was really unmounted, not just replaced
        // as the container's child.
        Assert.Equal(Element.State.INVALID, shown.state);

        // BACK cannot dismiss this one, so it is taken out through its own handle. No modal is
        // left after that, and the container ends up empty.
        fixedModal.DestroyModal();
        scene.WaitForModal(next => next == null);
    }
}
