/*
 * Drives Avatar2ProcAnim on small node trees and checks where its spring leaves the node. A
 * MotionHarness comes first in each test, then Node builds parent and child, the component is
 * added and tuned, and the harness steps frames before positions, rotations or the component's own
 * fields are read. Radial swings are judged by their angle from the rest rotation, linear follows
 * by position and by the node's right axis pointing at the parent. Other cases cover the mesh
 * bounds walk, roots that step their children, and tuning that is not a number.
 */
using System.Numerics;
using Ostrel.Avatar.Motion;
using Ostrel.Engine;

namespace Ostrel.Tests.Avatar.Motion;

public class Avatar2ProcAnimTests
{
    private static Transform Node(string name, Transform? parent = null, Vector3? local = null)
    {
        var node = new SceneNode(name).Transform;
        // Parenting without keeping the world pose, then setting the local position, makes the
        // offset relative to the parent whatever the parent's own pose is.
        node.SetParent(parent, keepWorld: false);
        node.LocalPosition = local ?? Vector3.Zero;
        return node;
    }

    private static void AddMesh(Transform node, Vector3 min, Vector3 max)
    {
        var mesh = new Mesh();
        // Two opposite corners are enough, since only the extent of the vertices matters to these
        // tests; no triangles are needed.
        mesh.SetVertices(new[] { min, max });
        node.Node.AddComponent<MeshFilter>().SharedMesh = mesh;
    }

    private static float YawFromRest(Avatar2ProcAnim swing) =>
        EngineMath.Angle(swing.m_rotInit, swing.Transform.LocalRotation);

    [Fact]
    public void A_radial_swing_without_gravity_under_a_still_parent_stays_at_rest()
    {
        using var harness = new MotionHarness();
        var parent = Node("earlobe", local: new Vector3(0.1f, 1.6f, 0f));
        var earring = Node("earring", parent, new Vector3(0f, -0.02f, 0f));
        var swing = earring.Node.AddComponent<Avatar2ProcAnim>();
        harness.Steps(30);

        // The parent's height of 1.6 less the 0.02 offset gives 1.58: thirty steps must not have
        // moved the node at all.
        Assert.Equal(new Vector3(0.1f, 1.58f, 0f), earring.Position);
        Assert.True(YawFromRest(swing) < 0.01f);
    }

    [Fact]
    public void A_ninety_degree_turn_of_the_parent_starts_the_swing_from_the_thirty_degree_limit()
    {
        using var harness = new MotionHarness();
        var parent = Node("earlobe");
        var swing = Node("earring", parent).Node.AddComponent<Avatar2ProcAnim>();
        // A few steps at rest first, so that the turn below meets a swing that is already running
        // and not one that takes its starting pose from the turned parent.
        harness.Steps(3);

        parent.LocalRotation = EngineMath.AngleAxis(90f, Vector3.UnitY);
        harness.Step();
        float first = YawFromRest(swing);
        // The child would trail the parent by the full 90 degrees; the limit cuts that to 30, and
        // the same step may already swing it back a little, hence the lower edge of 25.
        Assert.InRange(first, 25f, 30f);

        harness.Steps(120);
        Assert.True(YawFromRest(swing) < 0.5f, $"settles back at rest, not at {YawFromRest(swing)}");
    }

    [Fact]
    public void A_linear_follow_with_gravity_one_sags_one_over_225_below_rest_and_faces_its_parent()
    {
        using var harness = new MotionHarness();
        var parent = Node("ponytail_base", local: new Vector3(0f, 1.7f, -0.1f));
        var tail = Node("ponytail", parent, new Vector3(0f, -0.1f, -0.05f));
        var swing = tail.Node.AddComponent<Avatar2ProcAnim>();
        swing.m_type = Avatar2ProcAnim.EType.Linear;
        swing.m_gravity = 1f;
        harness.Steps(240);

        // Rest height is 1.7 - 0.1 = 1.6 and the sag 1/225, about 0.0044, so the tail settles near
        // 1.5956. Depth stays at -0.1 - 0.05 = -0.15 because gravity acts only downwards.
        Assert.Equal(1.6f - 1f / 225f, tail.Position.Y, 5);
        Assert.Equal(-0.15f, tail.Position.Z, 5);
        var towardParent = Vector3.Normalize(parent.Position - tail.Position);
        Assert.True(Vector3.Dot(tail.Right, towardParent) > 0.9999f);
    }

    [Fact]
    public void A_linear_follow_whose_parent_forward_is_parallel_to_it_still_gets_a_finite_rotation()
    {
        using var harness = new MotionHarness();
        var parent = Node("base");
        // The offset lies wholly on the parent's z axis, so the direction to the parent equals the
        // parent's forward. A rotation built from those two vectors has no cross product to work
        // with and needs another reference.
        var tail = Node("tail", parent, new Vector3(0f, 0f, -0.1f));
        var swing = tail.Node.AddComponent<Avatar2ProcAnim>();
        swing.m_type = Avatar2ProcAnim.EType.Linear;
        harness.Steps(5);

        var rotation = tail.Rotation;
        Assert.True(float.IsFinite(rotation.X + rotation.Y + rotation.Z + rotation.W));
        Assert.True(Vector3.Dot(tail.Right, Vector3.UnitZ) > 0.9999f);
    }

    [Fact]
    public void The_bounds_walk_stops_at_the_first_child_that_swings_on_its_own()
    {
        using var harness = new MotionHarness();
        var parent = Node("hair");
        var pendant = Node("pendant", parent);
        AddMesh(pendant, new Vector3(-0.1f, -0.01f, 0f), new Vector3(0f, 0.01f, 0f));
        var bead = Node("bead", pendant, new Vector3(-0.1f, 0f, 0f));
        AddMesh(bead, new Vector3(-0.3f, 0f, 0f), Vector3.Zero);
        // The chain comes after the bead and has no swing of its own. Were the bead merely
        // skipped, the walk would go on to the chain and find a size of 0.5 instead of the
        // pendant's own 0.1.
        var laterSibling = Node("chain", pendant);
        AddMesh(laterSibling, new Vector3(-0.5f, 0f, 0f), Vector3.Zero);
        bead.Node.AddComponent<Avatar2ProcAnim>();
        var swing = pendant.Node.AddComponent<Avatar2ProcAnim>();

        Assert.True(swing.m_hasMesh);
        Assert.Equal(0.1f, swing.m_sizeX, 6);
        Assert.Equal(0.1f, swing.m_offsetX, 6);
    }

    [Fact]
    public void A_root_steps_its_children_even_when_they_are_disabled_and_a_meshless_length_applies_at_once()
    {
        using var harness = new MotionHarness();
        var parent = Node("head");
        var upper = Node("upper", parent, new Vector3(0f, -0.1f, 0f));
        var lower = Node("lower", upper, new Vector3(0f, -0.1f, 0f));
        var child = lower.Node.AddComponent<Avatar2ProcAnim>();
        child.m_type = Avatar2ProcAnim.EType.Linear;
        child.m_gravity = 2f;
        var root = upper.Node.AddComponent<Avatar2ProcAnim>();
        // Once disabled, the child can move only if its root steps it, which is what the sag below
        // its rest height of -0.2 shows.
        child.Enabled = false;
        harness.Steps(60);

        Assert.True(root.m_isRoot);
        Assert.False(child.m_isRoot);
        Assert.Equal([child], root.m_children);
        Assert.True(lower.Position.Y < -0.2f, "the disabled child sags under gravity");

        root.m_length = 0.4f;
        harness.Step();
        Assert.Equal(0.4f, root.m_sizeX);
    }

    [Theory]
    [InlineData(Avatar2ProcAnim.EType.Radial)]
    [InlineData(Avatar2ProcAnim.EType.Linear)]
    public void Tuning_that_is_not_a_number_is_reported_and_puts_no_NaN_into_the_node(Avatar2ProcAnim.EType type)
    {
        using var harness = new MotionHarness();
        var parent = Node("earlobe", local: new Vector3(0f, 1.6f, 0f));
        var earring = Node("earring", parent, new Vector3(0f, -0.02f, 0f));
        var swing = earring.Node.AddComponent<Avatar2ProcAnim>();
        swing.m_type = type;
        swing.m_kFreq = float.NaN;
        harness.Steps(3);
        parent.LocalRotation = EngineMath.AngleAxis(40f, Vector3.UnitX);
        harness.Steps(3);

        var position = earring.Position;
        var rotation = earring.Rotation;
        // One NaN or infinite component makes the whole sum non-finite, so this single check
        // covers all seven numbers.
        Assert.True(float.IsFinite(position.X + position.Y + position.Z + rotation.X + rotation.Y + rotation.Z + rotation.W));
        // Six steps ran with the bad value, yet just one error may appear: the report must not
        // repeat with each frame.
        Assert.Single(harness.Messages(LogKind.Error));
    }
}
