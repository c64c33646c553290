/*
 * Tests how AlphaWrapper combines opacity down a node tree, and how EngineBridge manages the
 * animators attached to a node. The alpha test builds a small hierarchy, steps the engine through
 * UITestHarness and then reads the resulting EffectiveAlpha values. The bridge tests follow a
 * lifetime: the first AnimateOnSceneNode call creates a bridge, later calls reuse it, and a bridge
 * left without animators is destroyed a frame later. LateAnimationStarter supplies the awkward
 * timing in which a new animator arrives while the old bridge is on its way out.
 */
using Ostrel.Engine;
using Ostrel.Tests.UI.Core;
using Ostrel.UI.Components;

namespace Ostrel.Tests.UI.Components;

public class AlphaWrapperAndBridgeTests
{
    /// <summary>
    /// The node is parented before the component is added, so the wrapper comes into being already
    /// at its place in the hierarchy. A null parent leaves the node unparented.
    /// </summary>
    private static AlphaWrapper Wrapped(string name, Transform? parent, float alpha)
    {
        var node = new SceneNode(name);
        if (parent != null)
        {
            node.Transform.SetParent(parent, false);
        }
        var wrapper = node.AddComponent<AlphaWrapper>();
        wrapper.alpha = alpha;
        return wrapper;
    }

    [Fact]
    public void AlphaMultipliesDownTheHierarchyAndVisibilityZeroesIt()
    {
        using var harness = new UITestHarness();
        var plainParent = new SceneNode("plain");
        var root = Wrapped("root", plainParent.Transform, 0.5f);
        var child = Wrapped("child", root.Transform, 0.5f);
        var own = Wrapped("own", root.Transform, 0.8f);
        // With ignoreParentAlpha set, own keeps 0.8 instead of 0.5 * 0.8 = 0.4, and hiding root
        // further down does not zero it either.
        own.ignoreParentAlpha = true;
        var grandChild = Wrapped("grandchild", child.Transform, 1f);

        harness.Step();
        Assert.True(root.IsRoot);
        Assert.False(child.IsRoot);
        Assert.Equal(0.5f, root.EffectiveAlpha);
        Assert.Equal(0.25f, child.EffectiveAlpha);
        // The product runs through the whole chain: 0.5 * 0.5 * 1 = 0.25.
        Assert.Equal(0.25f, grandChild.EffectiveAlpha);
        Assert.Equal(0.8f, own.EffectiveAlpha);

        root.visible = false;
        harness.Step();
        Assert.Equal(0f, child.EffectiveAlpha);
        Assert.Equal(0f, grandChild.EffectiveAlpha);
        Assert.Equal(0.8f, own.EffectiveAlpha);

        // Moved out from under the wrappers, the grandchild becomes a root of its own.
        grandChild.Transform.SetParent(plainParent.Transform, false);
        harness.Step();
        Assert.True(grandChild.IsRoot);
        Assert.Equal(1f, grandChild.EffectiveAlpha);
    }

    [Fact]
    public void ABridgeDropsEndedAnimatorsAndDestroysItselfTheFrameAfterTheLast()
    {
        using var harness = new UITestHarness();
        var node = new SceneNode("animated");
        var animator = new RecordingAnimator("move");
        int destroyed = 0;

        // Animating steps the animator once inside the call, which is why a 0 is recorded before
        // any frame has run.
        var bridge = EngineBridge.AnimateOnSceneNode(animator, node);
        bridge.onDestroy = () => destroyed++;
        Assert.Same(bridge, EngineBridge.AnimateOnSceneNode(new RecordingAnimator("other"), node));
        // Removing the second animator leaves "move" as the sole reason for the bridge to stay
        // alive.
        bridge.StopAnimator("other");
        Assert.Equal(new[] { 0f }, animator.Steps);

        harness.Step();
        Assert.Equal(2, animator.Steps.Count);
        animator.Deactivate();
        // This frame drops the inactive animator but leaves the bridge alive, so it can be seen
        // empty before the next frame destroys it.
        harness.Step();
        Assert.Equal(0, bridge.AnimatorCount);
        Assert.True(EngineObject.IsAlive(bridge));

        harness.Step();
        Assert.False(EngineObject.IsAlive(bridge));
        Assert.Equal(1, destroyed);
    }

    /// <summary>Starts an animator on a node from its own update, after the node's bridge has had its frame step.</summary>
    private sealed class LateAnimationStarter : Component
    {
        public SceneNode? Target;
        public IEngineBridgeAnimator? Animator;

        protected override void Update()
        {
            if (Target != null && Animator != null)
            {
                EngineBridge.AnimateOnSceneNode(Animator, Target);
                // Clearing the field makes the start happen once; otherwise every later update
                // would animate again.
                Animator = null;
            }
        }
    }

    [Fact]
    public void AnAnimatorStartedWhileTheNodesBridgeIsGoingAwayRunsOnAFreshBridge()
    {
        using var harness = new UITestHarness();
        var node = new SceneNode("animated");

        // Stopped, then animated again before the engine has destroyed the bridge.
        var stopped = EngineBridge.AnimateOnSceneNode(new RecordingAnimator("first"), node);
        int stoppedDestroys = 0;
        stopped.onDestroy = () => stoppedDestroys++;
        // Stop only condemns the bridge; the node is animated again below before any frame has
        // run.
        stopped.Stop();
        int ended = 0;
        var afterStop = new AlphaAnimator("fade", new AlphaAnimator.Props
        {
            durationInSeconds = 0.05f, endValue = 1f, callback = _ => ended++,
        });
        var running = EngineBridge.AnimateOnSceneNode(afterStop, node);
        Assert.Same(running, EngineBridge.AnimateOnSceneNode(new RecordingAnimator("second"), node));
        running.StopAnimator("second");
        // The cap of ten frames turns an animator lost with its dying bridge into a failed
        // assertion instead of an endless loop.
        for (int frame = 0; frame < 10 && ended == 0; frame++)
        {
            harness.Step();
        }
        Assert.Equal(1, ended);
        Assert.Equal(1, stoppedDestroys);

        // Emptied: the bridge asks to be destroyed in its frame step; a component updating after it starts another.
        harness.Step();
        harness.Step();
        Assert.False(EngineObject.IsAlive(running));
        var idle = EngineBridge.AnimateOnSceneNode(new RecordingAnimator("brief"), node);
        // With its only animator stopped, idle will ask for destruction in the next frame, just
        // before the starter updates.
        idle.StopAnimator("brief");
        var starter = new SceneNode("starter").AddComponent<LateAnimationStarter>();
        var late = new AlphaAnimator("fade", new AlphaAnimator.Props
        {
            durationInSeconds = 0.05f, endValue = 1f, callback = _ => ended++,
        });
        starter.Target = node;
        starter.Animator = late;
        // The counter is shared with the first half and already stands at 1, so the loop waits for
        // the second ending.
        for (int frame = 0; frame < 10 && ended == 1; frame++)
        {
            harness.Step();
        }
        Assert.Equal(2, ended);
        Assert.False(EngineObject.IsAlive(idle));
    }
}
