/*
 * Checks how a RectTransform derives its rectangle and placement from anchors, pivot, size delta
 * and anchored position, and how it takes over from a plain Transform. The theory feeds a table of
 * layouts through one method, which reads the derived values and then writes the local position to
 * test the opposite direction. The facts cover world corners, a resized parent, and nodes that
 * gain a RectTransform while already in a hierarchy. Parents are attached with keepWorld false, so
 * the expected numbers follow from local values alone.
 */
using System.Numerics;

namespace Ostrel.Engine.Tests.Scene;

public class RectTransformTests : Core.EngineTestBase
{
    // parent size and pivot (null: no rect parent), anchors, pivot, size delta, anchored position -> rect, local position
    public static TheoryData<Vector2?, Vector2, Vector2, Vector2, Vector2, Vector2, Vector2, Rect, Vector2> Cases => new()
    {
        // No rect parent: the anchors span nothing, so size = sizeDelta and local position = anchored position.
        { null, Vector2.Zero, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(100, 50), new(10, 20), new Rect(-50, -25, 100, 50), new(10, 20) },
        // Stretched over a centred 200x100 parent, inset by 10 and 5.
        { new(200, 100), new(0.5f, 0.5f), Vector2.Zero, Vector2.One, new(0.5f, 0.5f), new(-20, -10), Vector2.Zero, new Rect(-90, -45, 180, 90), Vector2.Zero },
        // Top-right corner of a parent pivoted at its bottom left, pivot top right, nudged inwards.
        { new(200, 100), Vector2.Zero, Vector2.One, Vector2.One, Vector2.One, new(40, 20), new(-5, -5), new Rect(-40, -20, 40, 20), new(195, 95) },
        // Bottom strip: stretched horizontally, 30 high, pivot at its bottom edge, lifted by 10.
        { new(200, 100), new(0.5f, 0.5f), Vector2.Zero, new(1, 0), new(0.5f, 0), new(0, 30), new(0, 10), new Rect(-100, 0, 200, 30), new(0, -40) },
        // Anchors over the middle half horizontally, pivot top left.
        { new(200, 100), new(0.5f, 0.5f), new(0.25f, 0.5f), new(0.75f, 0.5f), new(0, 1), new(10, 20), Vector2.Zero, new Rect(0, -20, 110, 20), new(-50, 0) },
    };

    /// <summary>
    /// Size is the parent size times the anchor span, plus the size delta, and the rect starts at
    /// minus pivot times size. The local position is the point at the pivot's fraction between the
    /// anchors, measured from the parent's pivot, plus the anchored position. For the bottom strip,
    /// width is 200 * 1 + 0 = 200 and height 100 * 0 + 30 = 30. Its anchor point is (0, -50), and
    /// the lift of 10 gives (0, -40).
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Rect_and_local_position_follow_anchors_pivot_and_size(
        Vector2? parentSize, Vector2 parentPivot, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta, Vector2 anchored,
        Rect expectedRect, Vector2 expectedLocal)
    {
        var node = new SceneNode("child");
        var rect = node.AddComponent<RectTransform>();
        // A null parent size leaves the child at the top level, which is how the table expresses
        // "no rect parent".
        if (parentSize is { } size)
        {
            var parent = new SceneNode("parent").AddComponent<RectTransform>();
            parent.SizeDelta = size;
            parent.Pivot = parentPivot;
            rect.SetParent(parent, keepWorld: false);
        }

        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = pivot;
        rect.SizeDelta = sizeDelta;
        rect.AnchoredPosition = anchored;

        AssertRect(expectedRect, rect.Rect);
        Assert.True(EngineMath.Approximately(new Vector3(expectedLocal, 0), rect.LocalPosition), $"local position {rect.LocalPosition}");

        // Runs the conversion backwards: with anchors and size unchanged, a shift of (3, 4) in
        // local position must appear as the same shift in anchored position, and z passes straight
        // through.
        rect.LocalPosition = new Vector3(expectedLocal + new Vector2(3, 4), 7);
        Assert.True(EngineMath.Approximately(new Vector3(anchored + new Vector2(3, 4), 7), rect.AnchoredPosition3D));
    }

    [Fact]
    public void World_corners_run_bottom_left_top_left_top_right_bottom_right()
    {
        var parent = new SceneNode("parent").AddComponent<RectTransform>();
        parent.SizeDelta = new Vector2(200, 100);
        parent.Pivot = Vector2.Zero;
        parent.LocalPosition = new Vector3(1, 2, 3);
        // At this scale, 100 rect units make one world unit, so the corners prove that scale and
        // translation are both applied.
        parent.LocalScale = new Vector3(0.01f);
        var child = new SceneNode("child").AddComponent<RectTransform>();
        child.SetParent(parent, keepWorld: false);
        // Anchors and pivot at the top right put the child's pivot at (200, 100) - (5, 5) = (195,
        // 95) in the parent's space, whose origin is its bottom-left corner.
        child.AnchorMin = child.AnchorMax = child.Pivot = Vector2.One;
        child.SizeDelta = new Vector2(40, 20);
        child.AnchoredPosition = new Vector2(-5, -5);

        Span<Vector3> corners = stackalloc Vector3[4];
        child.GetWorldCorners(corners);

        // The pivot lands at 1 + 1.95 = 2.95 and 2 + 0.95 = 2.95. The 40x20 size shrinks to
        // 0.4x0.2, so the left edge is at 2.55 and the bottom at 2.75.
        Vector3[] expected = [new(2.55f, 2.75f, 3), new(2.55f, 2.95f, 3), new(2.95f, 2.95f, 3), new(2.95f, 2.75f, 3)];
        for (var i = 0; i < 4; i++)
        {
            Assert.True(EngineMath.Approximately(expected[i], corners[i]), $"corner {i}: {corners[i]}");
        }
    }

    [Fact]
    public void Resizing_the_parent_moves_anchored_children_but_keeps_their_anchored_position()
    {
        var parent = new SceneNode("parent").AddComponent<RectTransform>();
        parent.SizeDelta = new Vector2(200, 100);
        var child = new SceneNode("child").AddComponent<RectTransform>();
        child.SetParent(parent, keepWorld: false);
        child.AnchorMin = child.AnchorMax = new Vector2(1, 0.5f);
        child.AnchoredPosition = new Vector2(-10, 0);
        // The parent's right edge lies 100 from its centred pivot, and the anchored offset takes
        // 10 off.
        Assert.Equal(90f, child.Position.X, 4);

        // Nothing is set on the child after this, so its new position can come only from the
        // parent's size: 400 / 2 - 10 = 190.
        parent.SizeDelta = new Vector2(400, 100);

        Assert.Equal(190f, child.Position.X, 4);
        Assert.Equal(new Vector2(-10, 0), child.AnchoredPosition);
    }

    [Fact]
    public void Adding_a_rect_transform_replaces_the_plain_one_in_place()
    {
        var parent = new SceneNode("parent");
        var node = new SceneNode("node");
        var child = new SceneNode("child");
        node.Transform.SetParent(parent.Transform, keepWorld: false);
        child.Transform.SetParent(node.Transform, keepWorld: false);
        node.Transform.LocalPosition = new Vector3(1, 2, 3);
        // Held before the swap, because node.Transform refers to the new component afterwards.
        var plain = node.Transform;

        var rect = node.AddComponent<RectTransform>();

        Assert.Same(rect, node.Transform);
        Assert.Same(rect, node.GetComponent<Transform>());
        Assert.True(plain.IsDestroyed);
        // Links must be rewired in both directions: the new transform's parent, the child's
        // parent, and the entry in the parent's child list. One left behind would point at the
        // destroyed transform.
        Assert.Same(parent.Transform, rect.Parent);
        Assert.Same(rect, child.Transform.Parent);
        Assert.Same(rect, parent.Transform.GetChild(0));
        Assert.Equal(new Vector3(1, 2, 3), rect.LocalPosition);
        // A node has a single transform, so asking for a RectTransform again returns the existing
        // one.
        Assert.Same(rect, node.AddComponent<RectTransform>());
    }

    [Fact]
    public void Rect_children_follow_the_rect_their_parent_gains()
    {
        var parent = new SceneNode("parent");
        var child = new SceneNode("child").AddComponent<RectTransform>();
        child.SetParent(parent.Transform, keepWorld: false);
        child.AnchorMin = Vector2.One;
        child.AnchorMax = Vector2.One;
        child.AnchoredPosition = Vector2.Zero;
        // The parent has only a plain transform here, so the anchors have no area to refer to and
        // the child sits at the parent's origin.
        Assert.Equal(Vector3.Zero, child.Position);

        var parentRect = parent.AddComponent<RectTransform>();
        parentRect.SizeDelta = new Vector2(200, 100);

        // The child's link now leads to the new RectTransform, and its top-right anchor resolves
        // to half of 200x100.
        Assert.Equal(new Vector3(100, 50, 0), child.Position);
    }

    /// <summary>
    /// Compares with a tolerance of 1e-4 per component, since the rect values come out of float
    /// arithmetic, and reports both rects on failure.
    /// </summary>
    private static void AssertRect(Rect expected, Rect actual)
    {
        Assert.True(
            MathF.Abs(expected.X - actual.X) < 1e-4f && MathF.Abs(expected.Y - actual.Y) < 1e-4f
            && MathF.Abs(expected.Width - actual.Width) < 1e-4f && MathF.Abs(expected.Height - actual.Height) < 1e-4f,
            $"expected {expected}, got {actual}");
    }
}
