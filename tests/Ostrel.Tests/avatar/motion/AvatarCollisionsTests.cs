/*
 * Checks the collision surfaces that AvatarCollisions.BuildCollisions hangs under an avatar's
 * bones. The tests build a TestAvatar inside a fresh MotionHarness, run the builder, then gather
 * the results by name prefix with PaintNodes. One test names the paintable layer first and the
 * other leaves it unnamed, which decides the layer the surfaces end up on.
 */
using System.Numerics;
using Ostrel.Avatar.Motion;
using Ostrel.Engine;

namespace Ostrel.Tests.Avatar.Motion;

public class AvatarCollisionsTests
{
    private static List<Transform> PaintNodes(Transform root)
    {
        var found = new List<Transform>();
        void Walk(Transform node)
        {
            if (node.Name.StartsWith("PaintSurface_", StringComparison.Ordinal))
            {
                found.Add(node);
            }

            foreach (var child in node)
            {
                Walk(child);
            }
        }

        Walk(root);
        return found;
    }

    [Fact]
    public void Two_calls_leave_four_surfaces_on_the_paintable_layer_with_the_head_capsule_along_the_head_bone()
    {
        using var harness = new MotionHarness();
        int layer = AvatarCollisions.NamePaintableLayer();
        var avatar = new TestAvatar();
        AvatarCollisions.BuildCollisions(avatar.Top);
        // The second call must add nothing: a repeated build would put duplicate names in the
        // sorted list below.
        AvatarCollisions.BuildCollisions(avatar.Top);

        var nodes = PaintNodes(avatar.Top);
        Assert.Equal(["PaintSurface_head", "PaintSurface_lips", "PaintSurface_spine1", "PaintSurface_spine3"], nodes.Select(node => node.Name).Order());
        Assert.All(nodes, node => Assert.Equal(layer, node.Node.Layer));
        Assert.True(layer > 0);

        var head = nodes.Single(node => node.Name == "PaintSurface_head");
        Assert.Same(avatar.Head, head.Parent);
        var capsule = head.GetComponent<CapsuleCollider>()!;
        Assert.Equal((0.125f, 0.35f, 1, false), (capsule.Radius, capsule.Height, capsule.Direction, capsule.IsTrigger));
        Assert.True(Vector3.Distance(avatar.Head.TransformPoint(new Vector3(-0.133f, 0f, 0f)), head.Position) < 1e-6f);
        // Direction 1 is the capsule's local y, so the node's up has to line up with the bone's x.
        // The absolute value accepts either sense along that axis.
        Assert.True(MathF.Abs(Vector3.Dot(head.Up, avatar.Head.Right)) > 0.9999f, "the capsule's axis runs along the head bone's x");
    }

    [Fact]
    public void An_avatar_without_the_head_attachment_gets_three_surfaces_and_one_warning_on_layer_zero_without_the_layer()
    {
        using var harness = new MotionHarness();
        var avatar = new TestAvatar("avatar_test_12", headAttach: false);
        // The build starts at c:root here, yet the expected warning carries the name of the node
        // above it.
        AvatarCollisions.BuildCollisions(avatar.Root);

        var nodes = PaintNodes(avatar.Top);
        Assert.Equal(["PaintSurface_head", "PaintSurface_spine1", "PaintSurface_spine3"], nodes.Select(node => node.Name).Order());
        Assert.All(nodes, node => Assert.Equal(0, node.Node.Layer));
        Assert.Equal(["avatar_test_12: collision attachment: couldn't find c:head_attach_pos in hierarchy."], harness.Messages(LogKind.Warning));
    }
}
