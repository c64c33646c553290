/*
 * Checks the transform hierarchy: how local values combine into world placement, how re-parenting
 * keeps one or the other, and how children are ordered and found by path. MakeParent supplies a
 * parent that is moved, turned and scaled at once, so leaving out any of these steps changes the
 * expected numbers. Vectors are compared approximately because rotations introduce float error.
 * Refused operations are expected to log an error and leave the hierarchy as it was.
 */
using System.Numerics;

namespace Ostrel.Engine.Tests.Scene;

public class TransformTests : Core.EngineTestBase
{
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(EngineMath.Approximately(expected, actual), $"expected {expected}, got {actual}");

    /// <summary>
    /// The quarter turn about Y carries +Z to +X and +X to -Z. A local point is scaled by 2, then
    /// turned, then moved by (1, 0, 0).
    /// </summary>
    private static Transform MakeParent()
    {
        var parent = new SceneNode("parent").Transform;
        parent.LocalPosition = new Vector3(1, 0, 0);
        parent.LocalRotation = EngineMath.EulerToQuaternion(new Vector3(0, 90, 0));
        parent.LocalScale = new Vector3(2, 2, 2);
        return parent;
    }

    [Fact]
    public void World_placement_composes_parent_rotation_scale_and_position()
    {
        var parent = MakeParent();
        var child = new SceneNode("child").Transform;
        child.SetParent(parent, keepWorld: false);
        child.LocalPosition = new Vector3(0, 0, 1);

        // The local (0, 0, 1) scales to (0, 0, 2), turns to (2, 0, 0) and moves to (3, 0, 0).
        AssertNear(new Vector3(3, 0, 0), child.Position);
        AssertNear(Vector3.UnitX, child.Forward);
        AssertNear(-Vector3.UnitZ, child.Right);
        AssertNear(Vector3.UnitY, child.Up);
        AssertNear(new Vector3(2, 2, 2), child.LossyScale);
        AssertNear(new Vector3(0, 90, 0), child.EulerAngles);

        AssertNear(new Vector3(3, 0, 0), parent.TransformPoint(new Vector3(0, 0, 1)));
        AssertNear(new Vector3(0, 0, 1), parent.InverseTransformPoint(new Vector3(3, 0, 0)));
        // A direction is only turned and keeps its length, a vector is turned and scaled, and
        // neither is moved. Only points take the parent's position into account.
        AssertNear(Vector3.UnitX, parent.TransformDirection(Vector3.UnitZ));
        AssertNear(new Vector3(2, 0, 0), parent.TransformVector(Vector3.UnitZ));
        AssertNear(Vector3.UnitZ, parent.InverseTransformDirection(Vector3.UnitX));
        // The inverse undoes the turn and divides by the scale: +X becomes +Z with length 1 / 2.
        AssertNear(new Vector3(0, 0, 0.5f), parent.InverseTransformVector(Vector3.UnitX));
        AssertNear(new Vector3(0, 0, 1), Vector3.Transform(child.Position, parent.WorldToLocalMatrix));
    }

    [Fact]
    public void SetParent_keeps_the_world_placement_or_the_local_one()
    {
        var parent = MakeParent();
        var kept = new SceneNode("kept").Transform;
        kept.Position = new Vector3(0, 0, 5);
        var local = new SceneNode("local").Transform;
        local.LocalPosition = new Vector3(0, 0, 5);

        // Keeping the world placement is the default, so the local scale has to drop to 0.5 to
        // cancel the parent's 2.
        kept.SetParent(parent);
        local.SetParent(parent, keepWorld: false);

        AssertNear(new Vector3(0, 0, 5), kept.Position);
        AssertNear(new Vector3(0.5f, 0.5f, 0.5f), kept.LocalScale);
        AssertNear(Vector3.One, kept.LossyScale);
        AssertNear(Vector3.UnitZ, kept.Forward);
        AssertNear(new Vector3(0, 0, 5), local.LocalPosition);
        // The kept local offset of 5 doubles and turns to +X, then the parent's own offset is
        // added: 1 + 10 = 11.
        AssertNear(new Vector3(11, 0, 0), local.Position);

        // Detaching also keeps the world placement; at the top level, local and world values
        // coincide.
        kept.SetParent(null);
        AssertNear(new Vector3(0, 0, 5), kept.LocalPosition);
        Assert.Null(kept.Parent);
    }

    [Fact]
    public void Moving_a_parent_moves_its_descendants()
    {
        var parent = new SceneNode("parent").Transform;
        var child = new SceneNode("child").Transform;
        var grandchild = new SceneNode("grandchild").Transform;
        child.SetParent(parent);
        grandchild.SetParent(child);
        grandchild.LocalPosition = new Vector3(0, 1, 0);
        // Reads the world position before the ancestors change, so that a value remembered from
        // here and not refreshed would fail the assertion below.
        _ = grandchild.Position;

        parent.Position = new Vector3(0, 0, 10);
        child.LocalRotation = EngineMath.EulerToQuaternion(new Vector3(0, 0, 90));

        // The child's quarter turn about Z carries (0, 1, 0) to (-1, 0, 0), and the parent adds 10
        // along z.
        AssertNear(new Vector3(-1, 0, 10), grandchild.Position);
    }

    [Fact]
    public void LookAt_points_forward_at_the_target()
    {
        var node = new SceneNode("n").Transform;
        node.Position = new Vector3(1, 1, 1);

        node.LookAt(new Vector3(1, 1, -4));
        AssertNear(-Vector3.UnitZ, node.Forward);
        AssertNear(Vector3.UnitY, node.Up);

        // Looking at its own position gives no direction to turn to, so the rotation must stay as
        // it was.
        node.LookAt(node.Position);
        AssertNear(-Vector3.UnitZ, node.Forward);
    }

    [Fact]
    public void Children_keep_their_order_and_sibling_index_moves_them()
    {
        var parent = new SceneNode("parent").Transform;
        var a = new SceneNode("a").Transform;
        var b = new SceneNode("b").Transform;
        var c = new SceneNode("c").Transform;
        a.SetParent(parent);
        b.SetParent(parent);
        c.SetParent(parent);

        // Moving a node to an index shifts the others along, which pushes b from index 1 to 2.
        c.SetSiblingIndex(0);
        Assert.Equal(["c", "a", "b"], Enumerable.Range(0, parent.ChildCount).Select(i => parent.GetChild(i).Name));
        Assert.Equal(2, b.SiblingIndex);

        a.SetAsLastSibling();
        var names = new List<string>();
        foreach (var child in parent)
        {
            names.Add(child.Name);
        }

        Assert.Equal(["c", "b", "a"], names);

        var rootBefore = parent.SiblingIndex;
        // The index is beyond the end of the root list; the call must cope with that and not move
        // the node forwards.
        parent.SetSiblingIndex(99);
        Assert.True(parent.SiblingIndex >= rootBefore);
    }

    [Fact]
    public void Parenting_under_oneself_or_a_descendant_is_refused()
    {
        var parent = new SceneNode("parent").Transform;
        var child = new SceneNode("child").Transform;
        child.SetParent(parent);

        // Either call would make a transform its own ancestor, and walks up the parents would then
        // never end.
        parent.SetParent(child);
        parent.SetParent(parent);

        Assert.Null(parent.Parent);
        Assert.Same(parent, child.Parent);
        Assert.Equal(2, Logged.Count(l => l.Kind == LogKind.Error));
    }

    [Fact]
    public void Find_follows_a_path_of_child_names_through_inactive_nodes()
    {
        var root = new SceneNode("root").Transform;
        var a = new SceneNode("a");
        var b = new SceneNode("b");
        a.Transform.SetParent(root);
        b.Transform.SetParent(a.Transform);
        a.SetActive(false);

        Assert.Same(b.Transform, root.Find("a/b"));
        Assert.Same(a.Transform, root.Find("a"));
        // Each path segment is matched against direct children only, so a grandchild is not found
        // by its bare name.
        Assert.Null(root.Find("b"));
        Assert.Null(root.Find("a/c"));
        Assert.Same(root, root.Find(""));
    }
}
