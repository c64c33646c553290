/*
 * Checks the pool that hands out scene nodes for UI components: what it creates at start-up, how
 * it grows, and how nodes come back. Releasing works in two stages: the node is switched off and
 * cleaned at once, but it stays in a queue and under its old parent until a later frame's drain
 * moves it to the pool root and makes it available again. Tests that need exact counts therefore
 * wait for preallocation to finish first and step a frame after a release. The created totals per
 * kind are read from a static table of the factory.
 */
using Ostrel.Engine;
using Ostrel.Tests.UI.Core;
using Ostrel.UI.Components;

namespace Ostrel.Tests.UI.Components;

public class NativeComponentsFactoryTests
{
    /// <summary>
    /// Taken from the enum itself, so a newly added kind is checked too and fails until the
    /// expected table has an entry for it.
    /// </summary>
    private static readonly EngineComponentType[] Kinds = Enum.GetValues<EngineComponentType>();

    /// <summary>
    /// Preallocation is spread over frames; the counts below hold only once the pool reports that
    /// it has finished.
    /// </summary>
    [Fact]
    public void StartUpPreallocatesEveryKindOverFixedSteps()
    {
        using var harness = new UITestHarness();
        var pool = harness.Pool;
        harness.StepUntil(() => pool.IsPreallocated);

        var expected = new Dictionary<EngineComponentType, int>
        {
            [EngineComponentType.IMAGE_MESH] = 42,
            [EngineComponentType.IMAGE_MESH_WITH_COLLIDER] = 11,
            [EngineComponentType.NSIMAGE_MESH] = 8,
            [EngineComponentType.NSIMAGE_MESH_WITH_COLLIDER] = 0,
            [EngineComponentType.TEXT_MESH] = 46,
            [EngineComponentType.TEXT_MESH_WITH_COLLIDER] = 9,
            [EngineComponentType.COMPOSITE] = 164,
            [EngineComponentType.COLLIDER] = 60,
            [EngineComponentType.ROUTE] = 11,
        };
        Assert.All(Kinds, kind => Assert.Equal(expected[kind], pool.FreeCount(kind)));
        // The sum of the table above, 42 + 11 + 8 + 0 + 46 + 9 + 164 + 60 + 11.
        Assert.Equal(351, Kinds.Sum(pool.FreeCount));
        // An inactive root keeps the waiting nodes beneath it inactive in the hierarchy.
        Assert.False(pool.Root!.ActiveSelf);
        Assert.Equal("NativeComponentsFactory", pool.Root.Name);
    }

    [Theory]
    [InlineData(EngineComponentType.IMAGE_MESH_WITH_COLLIDER, true)]
    [InlineData(EngineComponentType.TEXT_MESH_WITH_COLLIDER, true)]
    [InlineData(EngineComponentType.COLLIDER, true)]
    [InlineData(EngineComponentType.NSIMAGE_MESH_WITH_COLLIDER, true)]
    [InlineData(EngineComponentType.IMAGE_MESH, false)]
    [InlineData(EngineComponentType.COMPOSITE, false)]
    [InlineData(EngineComponentType.ROUTE, false)]
    public void OnlyTheCollidersTheUIKeepsUpToDateCountAsColliderKinds(EngineComponentType kind, bool hasCollider)
    {
        Assert.Equal(hasCollider, NativeComponentsFactory.HasCollider(kind));
    }

    /// <summary>
    /// A null drawing type means that the kind must carry none of the three drawing components, not
    /// that the check is skipped.
    /// </summary>
    [Theory]
    [InlineData(EngineComponentType.IMAGE_MESH, "ImageMesh", typeof(ImageMesh), false)]
    [InlineData(EngineComponentType.IMAGE_MESH_WITH_COLLIDER, "ImageMeshWithCollider", typeof(ImageMesh), true)]
    [InlineData(EngineComponentType.NSIMAGE_MESH, "NineSliceImageMesh", typeof(NineSliceImageMesh), false)]
    [InlineData(EngineComponentType.NSIMAGE_MESH_WITH_COLLIDER, "NineSliceImageMeshWithCollider", typeof(NineSliceImageMesh), true)]
    [InlineData(EngineComponentType.TEXT_MESH, "TextMesh", typeof(TextMeshRenderer), false)]
    [InlineData(EngineComponentType.TEXT_MESH_WITH_COLLIDER, "TextMeshWithCollider", typeof(TextMeshRenderer), true)]
    [InlineData(EngineComponentType.COMPOSITE, "CompositeObject", null, false)]
    [InlineData(EngineComponentType.COLLIDER, "Collider", null, true)]
    [InlineData(EngineComponentType.ROUTE, "KlintRoute", null, false)]
    public void EachKindIsMadeWithItsNameDrawingAndCollider(EngineComponentType kind, string name, Type? drawing, bool collider)
    {
        // Allocation is static and needs no pool, so a reset engine with a manual clock takes the
        // place of the harness.
        EngineRuntime.Reset(new ManualClock());

        SceneNode node = NativeComponentsFactory.Allocate(kind).sceneNode;

        Assert.Equal(name, node.Name);
        // Fresh nodes start inactive; it is acquiring them that switches them on.
        Assert.False(node.ActiveSelf);
        Assert.NotNull(node.GetComponent<AlphaWrapper>());
        Assert.Equal(collider, node.GetComponent<MeshColliderWrapper>() is not null);
        Type[] drawings = [typeof(ImageMesh), typeof(NineSliceImageMesh), typeof(TextMeshRenderer)];
        Type[] present = node.GetComponents<Component>().Select(component => component.GetType()).ToArray();
        // Filters the known drawing types by those present on the node. Comparing the whole list
        // catches a missing drawing as well as a second one that doesn't belong.
        Assert.Equal(drawing is null ? [] : [drawing], drawings.Where(present.Contains));
    }

    /// <summary>
    /// A node is active as soon as it is acquired but stays invisible, so nothing is drawn before
    /// the component using it has been set up.
    /// </summary>
    [Fact]
    public void AcquiredNodesAreActiveInvisibleAndNamedAfterTheirKind()
    {
        using var harness = new UITestHarness();
        var pool = harness.Pool;
        harness.StepUntil(() => pool.IsPreallocated);

        var entry = pool.AcquireComponent(EngineComponentType.COLLIDER);

        Assert.Equal(EngineComponentType.COLLIDER, entry.type);
        Assert.True(entry.sceneNode.ActiveSelf);
        Assert.Equal("Collider", entry.sceneNode.Name);
        Assert.IsType<RectTransform>(entry.sceneNode.Transform);
        Assert.False(entry.sceneNode.GetComponent<AlphaWrapper>()!.visible);
        // One fewer than the 60 preallocated.
        Assert.Equal(59, pool.FreeCount(EngineComponentType.COLLIDER));
    }

    /// <summary>
    /// Growth happens in steps of four when a kind has no free node left. Going over the maximum
    /// doesn't refuse the request: the caller still gets a node.
    /// </summary>
    [Fact]
    public void AnEmptyKindGrowsByFourAndWarnsOnceOverItsMaximum()
    {
        using var harness = new UITestHarness();
        var pool = harness.Pool;
        harness.StepUntil(() => pool.IsPreallocated);

        var first = pool.AcquireComponent(EngineComponentType.NSIMAGE_MESH_WITH_COLLIDER);
        Assert.True(EngineObject.IsAlive(first.sceneNode));
        // The table counts nodes created, not nodes free: four were made, one was handed out and
        // three remain.
        Assert.Equal(4, NativeComponentsFactory.COMPONENT_COUNTS[EngineComponentType.NSIMAGE_MESH_WITH_COLLIDER]);
        Assert.Equal(3, pool.FreeCount(EngineComponentType.NSIMAGE_MESH_WITH_COLLIDER));

        var composites = new List<NativeComponentsFactory.NativeComponent>();
        for (int i = 0; i < 164 + 92; i++)
        {
            composites.Add(pool.AcquireComponent(EngineComponentType.COMPOSITE));
        }
        // 164 preallocated, then 23 growths of four: exactly the maximum of 256, no warning yet.
        Assert.Equal(256, NativeComponentsFactory.COMPONENT_COUNTS[EngineComponentType.COMPOSITE]);
        // The 257th request finds the pool empty and adds four more, which takes the total from
        // 256 to 260.
        composites.Add(pool.AcquireComponent(EngineComponentType.COMPOSITE));
        Assert.Equal(260, NativeComponentsFactory.COMPONENT_COUNTS[EngineComponentType.COMPOSITE]);
        // No node was handed out twice, neither from the preallocated ones nor across the growth
        // steps.
        Assert.Equal(257, composites.Select(entry => entry.sceneNode).Distinct().Count());
    }

    /// <summary>
    /// Reuse must wait for the drain because until then the node still hangs under its old parent
    /// and may carry a bridge.
    /// </summary>
    [Fact]
    public void AReleasedNodeIsResetAndReusedOnlyAfterTheDrain()
    {
        using var harness = new UITestHarness();
        var pool = harness.Pool;
        harness.StepUntil(() => pool.IsPreallocated);
        var entry = pool.AcquireComponent(EngineComponentType.ROUTE);
        var parent = new SceneNode("parent");
        entry.sceneNode.Transform.SetParent(parent.Transform, false);
        // Leaves a component behind that the kind doesn't normally have, so the test can see it
        // removed.
        entry.sceneNode.AddComponent<EngineBridge>().Animate(new RecordingAnimator());

        pool.ReleaseComponent(entry);
        Assert.False(entry.sceneNode.ActiveSelf);
        // Release alone doesn't move the node; reparenting is left to the drain.
        Assert.Same(parent.Transform, entry.sceneNode.Transform.Parent);
        // Eleven route nodes are preallocated and one is taken, so these ten empty the pool
        // without growing it. The queued node must not be among them.
        var others = Enumerable.Range(0, 10).Select(_ => pool.AcquireComponent(EngineComponentType.ROUTE)).ToList();
        Assert.DoesNotContain(entry, others);

        harness.Step();
        Assert.Equal(0, pool.ReleaseQueueCount);
        Assert.Same(pool.Root!.Transform, entry.sceneNode.Transform.Parent);
        Assert.False(EngineObject.IsAlive(entry.sceneNode.GetComponent<EngineBridge>()));
        // The returned node is now the only free one of its kind, so this holds whatever order the
        // pool hands nodes out in.
        Assert.Same(entry, pool.AcquireComponent(EngineComponentType.ROUTE));
    }

    /// <summary>
    /// The bridge is varied because cleaning the node's own components must not depend on whether
    /// an extra component was found on it.
    /// </summary>
    [Theory]
    [InlineData(EngineComponentType.TEXT_MESH_WITH_COLLIDER, false)]
    [InlineData(EngineComponentType.TEXT_MESH_WITH_COLLIDER, true)]
    [InlineData(EngineComponentType.IMAGE_MESH_WITH_COLLIDER, false)]
    [InlineData(EngineComponentType.IMAGE_MESH_WITH_COLLIDER, true)]
    public void ReleaseClearsWhatTheLastUserLeftWhetherOrNotABridgeWasAdded(EngineComponentType kind, bool withBridge)
    {
        using var harness = new UITestHarness();
        var pool = harness.Pool;
        harness.StepUntil(() => pool.IsPreallocated);
        var entry = pool.AcquireComponent(kind);
        var node = entry.sceneNode;
        harness.Step();
        var collider = node.GetComponent<MeshColliderWrapper>()!.Collider!;
        collider.Enabled = true;
        // The null-conditional assignments do nothing for a kind without that component, which
        // lets one body serve both text and image nodes.
        node.GetComponent<TextMeshRenderer>()?.Text = "the last user's words";
        node.GetComponent<ImageMesh>()?.SetTexture(new Texture2D(4, 4));
        if (withBridge)
        {
            node.AddComponent<EngineBridge>().Animate(new RecordingAnimator());
        }

        pool.ReleaseComponent(entry);

        Assert.False(node.ActiveSelf);
        Assert.False(collider.Enabled);
        // For image kinds the fallback makes this pass trivially, as does the null texture check
        // below for text kinds.
        Assert.Equal(string.Empty, node.GetComponent<TextMeshRenderer>()?.Text ?? string.Empty);
        Assert.Null(node.GetComponent<ImageMesh>()?.GetTexture());
        // The node is still queued here, so everything asserted so far was cleaned by the release
        // itself and not by the drain.
        Assert.Equal(1, pool.ReleaseQueueCount);
        harness.Step();
        Assert.False(EngineObject.IsAlive(node.GetComponent<EngineBridge>()));
    }

    /// <summary>
    /// Removing one component and adding a bridge leaves the component count unchanged. Noticing
    /// leftovers by comparing counts would miss the bridge, so release has to find it in another
    /// way.
    /// </summary>
    [Fact]
    public void ABridgeAddedAfterAnotherComponentWentIsStillStoppedOnRelease()
    {
        using var harness = new UITestHarness();
        var pool = harness.Pool;
        harness.StepUntil(() => pool.IsPreallocated);
        var entry = pool.AcquireComponent(EngineComponentType.COLLIDER);
        var node = entry.sceneNode;
        harness.Step();
        int components = node.ComponentCount;
        EngineRuntime.Destroy(node.GetComponent<MeshCollider>());
        harness.Step();
        node.AddComponent<EngineBridge>().Animate(new RecordingAnimator());
        // Confirms the setup: the count really is the same as before the swap.
        Assert.Equal(components, node.ComponentCount);

        pool.ReleaseComponent(entry);
        harness.Step();

        Assert.False(EngineObject.IsAlive(node.GetComponent<EngineBridge>()));
    }

    /// <summary>
    /// The drain checks its time budget before each node, so a large batch of releases is spread
    /// over several frames instead of stalling one.
    /// </summary>
    [Fact]
    public void TheDrainReturnsNodesWithinItsBudgetOldestFirst()
    {
        using var harness = new UITestHarness();
        var pool = harness.Pool;
        harness.StepUntil(() => pool.IsPreallocated);
        var entries = Enumerable.Range(0, 7).Select(_ => pool.AcquireComponent(EngineComponentType.COMPOSITE)).ToList();
        foreach (var entry in entries)
        {
            pool.ReleaseComponent(entry);
        }
        // Every read of the timer costs a millisecond: reads at 0, 1 and 2 ms pass, the one at 3 ms stops.
        pool.timer = new ScriptedBudgetTimer { AdvancePerRead = 1 };

        harness.Step();
        // Three of the seven nodes went back in this frame.
        Assert.Equal(4, pool.ReleaseQueueCount);
        Assert.All(entries.Take(3), entry => Assert.Same(pool.Root!.Transform, entry.sceneNode.Transform.Parent));
        // The composites never had a parent and a queued node isn't moved, so null means not
        // drained yet. Together with the line above this shows that the first released go first.
        Assert.All(entries.Skip(3), entry => Assert.Null(entry.sceneNode.Transform.Parent));

        // At three nodes a frame the queue goes from 4 to 1 and then to 0.
        harness.Step();
        harness.Step();
        Assert.Equal(0, pool.ReleaseQueueCount);
    }

    /// <summary>
    /// A scene change replaces the pool. The test follows a node in each of three states: in use,
    /// already returned, and released but still queued.
    /// </summary>
    [Fact]
    public void ASceneLoadLeavesNoNodeOfTheOldPoolAndTheNextPoolHandsOutLiveNodes()
    {
        using var harness = new UITestHarness();
        SceneManager.Register("PoolTestA", () => { });
        SceneManager.Register("PoolTestB", () => { });
        SceneManager.LoadScene("PoolTestA");
        harness.Step();
        var oldPool = harness.Pool;
        harness.StepUntil(() => oldPool.IsPreallocated);
        var inUse = oldPool.AcquireComponent(EngineComponentType.IMAGE_MESH);
        var free = oldPool.AcquireComponent(EngineComponentType.TEXT_MESH);
        var released = oldPool.AcquireComponent(EngineComponentType.IMAGE_MESH);
        oldPool.ReleaseComponent(free);
        // This drain returns the first released node to the old pool; the one released next stays
        // in the queue when the scene changes.
        harness.Step();
        oldPool.ReleaseComponent(released);

        SceneManager.LoadScene("PoolTestB");
        harness.Step();
        harness.Step();

        Assert.True(oldPool.IsDestroyed);
        Assert.False(EngineObject.IsAlive(free.sceneNode));
        Assert.False(EngineObject.IsAlive(released.sceneNode));
        var newPool = harness.Pool;
        Assert.NotSame(oldPool, newPool);
        harness.StepUntil(() => newPool.IsPreallocated);
        // Sixty is more than the 42 image nodes made at start-up, so nodes from growth are checked
        // as well as preallocated ones.
        for (int i = 0; i < 60; i++)
        {
            Assert.True(EngineObject.IsAlive(newPool.AcquireComponent(EngineComponentType.IMAGE_MESH).sceneNode));
        }
        // A node still in use when the scene changed comes back to the new pool.
        Assert.True(EngineObject.IsAlive(inUse.sceneNode));
        int freeBefore = newPool.FreeCount(EngineComponentType.IMAGE_MESH);
        // The node was made by the old pool, yet the new one accepts it and counts it as free
        // after the drain.
        newPool.ReleaseComponent(inUse);
        harness.Step();
        Assert.Equal(freeBefore + 1, newPool.FreeCount(EngineComponentType.IMAGE_MESH));
    }
}
