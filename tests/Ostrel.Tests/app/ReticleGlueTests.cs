/*
 * Mounts a small UI tree with one plain element and three reticle targets, then passes its
 * elements to the static HoverOn and HoverOff and watches the reticle. Each target's configuration
 * comes from a static table keyed by element name, and its callbacks append to the calls list.
 * Mount has to run first in each test, because it fills that table, starts the UI and creates the
 * reticle the assertions read.
 */
using Ostrel.App;
using Ostrel.Engine;
using Ostrel.Tests.UI.Core;
using Ostrel.UI.Components;
using Ostrel.UI.Core;

namespace Ostrel.Tests.App;

public sealed class ReticleGlueTests : IDisposable
{
    private readonly UITestHarness harness = new();
    private readonly List<string> calls = new();
    private ReticleController reticle = null!;
    private KlintUIElement rootElement = null!;

    private sealed class Target : KlintUIContainerComponent, IReticleTarget
    {
        /// <summary>
        /// Elements are created from the component type alone, so configurations are found by
        /// element name in static state. The factory runs on each read, and a name without an entry
        /// throws.
        /// </summary>
        public static readonly Dictionary<string, Func<ReticleConfiguration>> Configurations = new();

        public ReticleConfiguration reticleConfiguration => Configurations[Element!.GetName()]();
    }

    public void Dispose()
    {
        // The table is static and would otherwise carry callbacks of this test instance into the
        // next one.
        Target.Configurations.Clear();
        KlintUISystem.ExistingInstance?.StopSystemThread();
        harness.Dispose();
    }

    private Dictionary<string, KlintUIElement> Mount()
    {
        // The callbacks read the reticle field when they run, so they can be built before the
        // reticle exists.
        Target.Configurations["hideAndLock"] = () => new ReticleConfiguration(
            hideReticleOnHover: true, onReticleWillLock: () => calls.Add("will lock, locked=" + (reticle.lockTarget != null)),
            onReticleWillUnlock: () => calls.Add("will unlock"));
        Target.Configurations["lockOnly"] = () => new ReticleConfiguration(onReticleWillUnlock: () => calls.Add("will unlock lockOnly"));
        // Locking is disabled for this target, so its lock callback records a text that would
        // break the assertions on calls if it ever ran.
        Target.Configurations["hideOnly"] = () => new ReticleConfiguration(hideReticleOnHover: true, reticleLockEnabled: false,
            onReticleWillLock: () => calls.Add("unexpected lock"));
        KlintUISystem system = harness.StartUI();

        var elements = new Dictionary<string, KlintUIElement>();
        var props = Sized();
        props.children.Add(elements["plain"] = KlintUISystem.CreateElement<KlintUIContainerComponent>("plain", Sized()));
        foreach (string name in new[] { "hideAndLock", "lockOnly", "hideOnly" })
        {
            props.children.Add(elements[name] = KlintUISystem.CreateElement<Target>(name, Sized()));
        }
        rootElement = KlintUISystem.CreateElement<KlintUIContainerComponent>("root", props);
        system.RenderTree(system.CreateRenderTree(new SceneNode("UI root")), rootElement);
        // Mounting takes a number of steps; the elements are usable only once each has a component
        // with a scene node.
        harness.StepUntil(() => elements.Keys.All(name => rootElement.GetChild(name)?.GetComponent()?.GetSceneNode() != null));
        foreach (string name in elements.Keys.ToList())
        {
            // Replaces the elements passed in with those held by the mounted tree, which NodeOf
            // needs. The keys are copied because the loop writes to the dictionary.
            elements[name] = rootElement.GetChild(name)!;
        }
        var camera = new SceneNode("Head").AddComponent<Camera>();
        reticle = ReticleController.Create(camera);
        harness.Step();
        // Without a gaze hit its own update would drop every lock at once.
        reticle.Enabled = false;
        // HoverOn and HoverOff receive only elements, so the reticle is published through the
        // scene's references node.
        new SceneNode(OstrelMainScene.REFERENCES_NODE).AddComponent<OstrelMainSceneReferences>().reticle = reticle;
        return elements;
    }


    private static KlintUIContainerComponent.Props Sized() => new() { sizeDelta = new System.Numerics.Vector2(100, 100) };

    private SceneNode NodeOf(KlintUIElement element) => element.GetComponent()!.GetSceneNode()!;

    [Fact]
    public void Hovering_a_hide_and_lock_target_hides_first_then_locks_so_the_lock_holds()
    {
        Dictionary<string, KlintUIElement> e = Mount();

        OstrelMainSceneInitialization.HoverOn([e["plain"], e["hideAndLock"]]);
        // The callback has already run when HoverOn returns, and locked=False shows that it ran
        // before the lock target was set.
        Assert.Equal(["will lock, locked=False"], calls);
        harness.StepFrames(3);

        Assert.Same(NodeOf(e["hideAndLock"]), reticle.lockTarget);
    }

    [Fact]
    public void Hovering_off_another_element_shows_the_reticle_but_keeps_the_lock_and_the_lock_target_releases_it()
    {
        Dictionary<string, KlintUIElement> e = Mount();
        OstrelMainSceneInitialization.HoverOn([e["lockOnly"]]);
        harness.StepFrames(3);
        calls.Clear();

        // hideAndLock has an unlock callback too, but it does not hold the lock, so the list must
        // stay empty.
        OstrelMainSceneInitialization.HoverOff([e["plain"], e["hideAndLock"], e["hideOnly"]]);
        harness.StepFrames(3);
        Assert.Empty(calls);
        Assert.Same(NodeOf(e["lockOnly"]), reticle.lockTarget);
        Assert.True(reticle.Node.ActiveSelf);

        OstrelMainSceneInitialization.HoverOff([e["lockOnly"]]);
        // The callback runs inside HoverOff itself, while the released lock target is checked only
        // after some frames.
        Assert.Equal(["will unlock lockOnly"], calls);
        harness.StepFrames(3);
        Assert.Null(reticle.lockTarget);
    }

    [Fact]
    public void No_targets_or_only_plain_elements_change_nothing()
    {
        Dictionary<string, KlintUIElement> e = Mount();

        // Null, an empty list and an element that is no reticle target must each leave the reticle
        // in its default state.
        OstrelMainSceneInitialization.HoverOn(null);
        OstrelMainSceneInitialization.HoverOn([]);
        OstrelMainSceneInitialization.HoverOn([e["plain"]]);
        OstrelMainSceneInitialization.HoverOff([e["plain"]]);

        harness.StepFrames(3);
        Assert.Empty(calls);
        Assert.Null(reticle.lockTarget);
        Assert.Equal(ReticleController.State.DEFAULT, reticle.CurrentState);
    }
}
