/*
 * Tests the component that gives a UI node a flat quad as its collider mesh. NewWrapper builds a
 * node with a sized rect and adds the wrapper, and the tests then call UpdateCollider and read the
 * mesh it leaves on the collider. The full call sets the enabled flag, padding, depth and an
 * optional rect to use in place of the node's own; the call without arguments reuses what the last
 * full call stored. A UITestHarness stays open for the length of a test.
 */
using System.Numerics;
using Ostrel.Engine;
using Ostrel.Tests.UI.Core;
using Ostrel.UI.Components;
using Ostrel.UI.Core;

namespace Ostrel.Tests.UI.Components;

public class MeshColliderWrapperTests
{
    private static MeshColliderWrapper NewWrapper(Vector2 sizeDelta)
    {
        var node = new SceneNode("button");
        var rect = node.AddComponent<RectTransform>();
        // The size is set before the wrapper is added, though UpdateCollider also picks up later
        // changes to the rect.
        rect.SizeDelta = sizeDelta;
        return node.AddComponent<MeshColliderWrapper>();
    }

    [Fact]
    public void TheQuadSpansTheRectGrownByThePaddingAndIsRebuiltOnlyOnAChange()
    {
        using var harness = new UITestHarness();
        var wrapper = NewWrapper(new Vector2(100, 50));
        var collider = wrapper.Collider!;
        Assert.False(collider.Enabled);
        var padding = new Vector4(5, 0, 5, 0);

        wrapper.UpdateCollider(true, padding, 2, null);
        var mesh = collider.SharedMesh!;
        Assert.True(collider.Enabled);
        Assert.Equal(MeshColliderWrapper.MESH_NAME, mesh.Name);
        // The 100 by 50 rect gives half sizes 50 and 25. The padding's first and third components
        // widen the height, 25 + 5 = 30, and the zeros leave the width alone. Corners run bottom
        // right, bottom left, top right, top left.
        Assert.Equal(new[] { new Vector3(50, -30, 2), new Vector3(-50, -30, 2), new Vector3(50, 30, 2), new Vector3(-50, 30, 2) },
            mesh.Vertices);
        // The two triangles share the edge from corner 1 to corner 2 and run in the same direction
        // round the quad, so both face the same way.
        Assert.Equal(new[] { 0, 1, 2, 2, 1, 3 }, mesh.Triangles);

        wrapper.UpdateCollider(true, padding, 2, null);
        Assert.Same(mesh, collider.SharedMesh);
        wrapper.UpdateCollider(true, padding, 3, null);
        Assert.NotSame(mesh, collider.SharedMesh);
        Assert.All(collider.SharedMesh!.Vertices, v => Assert.Equal(3, v.Z));

        // The argument-less refresh keeps the last padding and depth.
        ((RectTransform)wrapper.Transform).SizeDelta = new Vector2(20, 10);
        wrapper.UpdateCollider();
        // Half of 20 is 10, and half of 10 plus the kept padding of 5 gives -10; the depth of 3 is
        // kept too.
        Assert.Equal(new Vector3(10, -10, 3), collider.SharedMesh!.Vertices[0]);

        // A rect passed in replaces the node's own. With its minimum anchor at zero, the 40 by 40
        // quad starts at the origin, so its bottom right corner is (40, 0).
        var target = new KlintUIRectTransform { sizeDelta = new Vector2(40, 40), anchorMin = Vector2.Zero };
        wrapper.UpdateCollider(true, Vector4.Zero, 0, target);
        Assert.Equal(new Vector3(40, 0, 0), collider.SharedMesh!.Vertices[0]);
    }

    [Fact]
    public void ARectStretchedAcrossItsParentIsHitOverItsLaidOutWidthAroundItsPivot()
    {
        using var harness = new UITestHarness();
        var parent = new SceneNode("list").AddComponent<RectTransform>();
        parent.SizeDelta = new Vector2(400, 400);
        var wrapper = NewWrapper(new Vector2(0, 100));
        var rect = (RectTransform)wrapper.Transform;
        rect.SetParent(parent.Transform, keepWorld: false);
        // A list item stretched across the cross axis: its size delta adds nothing to the parent's width.
        rect.AnchorMin = new Vector2(0f, 0.5f);
        rect.AnchorMax = new Vector2(1f, 0.5f);
        rect.Pivot = new Vector2(0.5f, 0.5f);

        wrapper.UpdateCollider(true, Vector4.Zero, 0, null);

        // The anchors span the parent's 400 in width and the size delta adds 0, hence 200 to
        // either side of the centred pivot. The vertical anchors coincide, so the height is the
        // size delta of 100.
        Assert.Equal(new[] { new Vector3(200, -50, 0), new Vector3(-200, -50, 0), new Vector3(200, 50, 0), new Vector3(-200, 50, 0) },
            wrapper.Collider!.SharedMesh!.Vertices);
    }

    [Fact]
    public void ADisabledColliderForgetsItsValuesAndStaysOffOnRefresh()
    {
        using var harness = new UITestHarness();
        var wrapper = NewWrapper(new Vector2(100, 50));
        var collider = wrapper.Collider!;
        wrapper.UpdateCollider(true, Vector4.Zero, 0, null);

        wrapper.UpdateCollider(false, Vector4.Zero, 0, null);
        Assert.False(collider.Enabled);
        // Dropping the mesh as well means that the next enabling call, though it has the same
        // arguments as the first, has to build one again.
        Assert.Null(collider.SharedMesh);

        // The end of an animation refreshes colliders: one that the props keep off must stay off.
        wrapper.UpdateCollider();
        Assert.False(collider.Enabled);

        wrapper.UpdateCollider(true, Vector4.Zero, 0, null);
        Assert.True(collider.Enabled);
        Assert.NotNull(collider.SharedMesh);
    }

    [Fact]
    public void AZeroWidthRectGivesAnEnabledColliderWithoutMesh()
    {
        using var harness = new UITestHarness();
        var wrapper = NewWrapper(new Vector2(0, 50));

        wrapper.UpdateCollider(true, Vector4.Zero, 0, null);

        // A quad without width has no area, so no mesh is made, but the enabled flag still follows
        // the argument.
        Assert.True(wrapper.Collider!.Enabled);
        Assert.Null(wrapper.Collider.SharedMesh);
    }
}
