/*
 * Checks that moving a list of transforms in one call gives the same result as moving them one by
 * one, with fewer notifications. Build creates the same hierarchy on each call, so the theory can
 * run the single moves on one copy and the list move on another, then compare names, order and
 * placement. The facts count change callbacks through a component attached after the setup, and
 * cover a listed node that contains the target.
 */
using System.Numerics;

namespace Ostrel.Engine.Tests.Scene;

public class SetParentOfAllTests : Core.EngineTestBase
{
    /// <summary>
    /// Counts the two hierarchy callbacks separately, so one type serves for parents and for moved
    /// nodes.
    /// </summary>
    private sealed class ChildrenCounter : Component
    {
        public int childrenChanged;
        public int parentChanged;

        protected internal override void OnTransformChildrenChanged() => childrenChanged++;

        protected internal override void OnTransformParentChanged() => parentChanged++;
    }

    /// <summary>
    /// Moved is the list to hand over: it mixes four of these transforms and names one of them
    /// twice.
    /// </summary>
    private sealed record Scene(Transform OldParent, Transform NewParent, List<Transform> Children, Transform Loose, List<Transform> Moved);

    /// <summary>A turned and scaled parent with six children (rect and plain), a top-level node and a turned target.</summary>
    private static Scene Build()
    {
        var oldParent = new SceneNode("old").AddComponent<RectTransform>();
        oldParent.LocalPosition = new Vector3(3, -2, 1);
        oldParent.LocalRotation = EngineMath.EulerToQuaternion(new Vector3(10, 30, 0));
        oldParent.LocalScale = new Vector3(2, 1, 0.5f);
        var children = new List<Transform>();
        for (int i = 0; i < 6; i++)
        {
            var node = new SceneNode("child " + i);
            // Even children are RectTransforms and odd ones plain, so both kinds go through the
            // move.
            Transform child = i % 2 == 0 ? node.AddComponent<RectTransform>() : node.Transform;
            child.SetParent(oldParent, keepWorld: false);
            child.LocalPosition = new Vector3(i, 2 * i, -i);
            child.LocalRotation = EngineMath.EulerToQuaternion(new Vector3(0, 0, 15 * i));
            children.Add(child);
        }
        var loose = new SceneNode("loose").Transform;
        loose.Position = new Vector3(7, 7, 7);
        var newParent = new SceneNode("new").Transform;
        newParent.LocalPosition = new Vector3(-1, 4, 2);
        newParent.LocalRotation = EngineMath.EulerToQuaternion(new Vector3(0, -45, 20));
        newParent.LocalScale = new Vector3(0.5f, 2, 1);
        // An existing child shows that moved nodes are appended after those already present.
        new SceneNode("already there").Transform.SetParent(newParent, keepWorld: false);
        // The counters are attached after the setup's own parenting, so they start at zero for the
        // move under test.
        oldParent.Node.AddComponent<ChildrenCounter>();
        newParent.Node.AddComponent<ChildrenCounter>();
        // The order differs from the sibling order, one entry has no parent, and child 1 appears
        // twice to exercise a repeated entry.
        var moved = new List<Transform> { children[4], children[1], loose, children[5], children[1] };
        return new Scene(oldParent, newParent, children, loose, moved);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Moving_a_list_ends_as_moving_each_in_turn(bool keepWorld)
    {
        var one = Build();
        foreach (var transform in one.Moved)
        {
            transform.SetParent(one.NewParent, keepWorld);
        }
        var all = Build();

        Transform.SetParentOfAll(all.Moved, all.NewParent, keepWorld);

        Assert.Equal(Names(one.OldParent), Names(all.OldParent));
        Assert.Equal(Names(one.NewParent), Names(all.NewParent));
        // The repeated child 1 keeps the place it got first, ahead of "loose", because moving it
        // to the parent it already has changes nothing.
        Assert.Equal(["already there", "child 4", "child 1", "loose", "child 5"], Names(all.NewParent));
        // A former top-level node must also leave the engine's root list, or it would be present
        // in two places.
        Assert.DoesNotContain(all.Loose, EngineRuntime.RootTransforms);
        for (int i = 0; i < all.NewParent.ChildCount; i++)
        {
            Transform expected = one.NewParent.GetChild(i), actual = all.NewParent.GetChild(i);
            Assert.Same(all.NewParent, actual.Parent);
            Assert.True(EngineMath.Approximately(expected.Position, actual.Position), $"{actual.Name}: {expected.Position} vs {actual.Position}");
            Assert.True(EngineMath.Approximately(expected.LocalPosition, actual.LocalPosition));
            Assert.True(EngineMath.Approximately(expected.LossyScale, actual.LossyScale));
            // The dot product of two unit quaternions is the cosine of half the angle between
            // them, so this limit allows about half a degree.
            Assert.True(Quaternion.Dot(expected.Rotation, actual.Rotation) > 0.99999f);
        }
    }

    [Fact]
    public void Each_parent_hears_of_its_changed_children_once_and_each_moved_node_of_its_parent()
    {
        var scene = Build();
        var movedCounter = scene.Children[4].Node.AddComponent<ChildrenCounter>();

        Transform.SetParentOfAll(scene.Moved, scene.NewParent);

        Assert.Equal(1, scene.OldParent.Node.GetComponent<ChildrenCounter>()!.childrenChanged);
        // Four transforms arrive under the new parent, three of them from the old one, yet either
        // parent is told a single time.
        Assert.Equal(1, scene.NewParent.Node.GetComponent<ChildrenCounter>()!.childrenChanged);
        Assert.Equal(1, movedCounter.parentChanged);
    }

    [Fact]
    public void A_node_that_holds_the_new_parent_stays_and_the_rest_move()
    {
        var scene = Build();
        var below = new SceneNode("below").Transform;
        below.SetParent(scene.Children[2], keepWorld: false);

        // Child 2 holds the target, so moving it there would close a loop. It is refused with one
        // error while its neighbours in the list still move.
        Transform.SetParentOfAll([scene.Children[0], scene.Children[2], scene.Children[3]], below);

        Assert.Same(scene.OldParent, scene.Children[2].Parent);
        Assert.Equal(["child 0", "child 3"], Names(below).Where(name => name.StartsWith("child", StringComparison.Ordinal)));
        Assert.Equal(1, Logged.Count(l => l.Kind == LogKind.Error));
        Assert.Equal(["child 1", "child 2", "child 4", "child 5"], Names(scene.OldParent));
    }

    /// <summary>
    /// Reads names in sibling order, so comparing two results checks the order as well as the
    /// membership.
    /// </summary>
    private static List<string> Names(Transform parent) =>
        Enumerable.Range(0, parent.ChildCount).Select(i => parent.GetChild(i).Name).ToList();
}
