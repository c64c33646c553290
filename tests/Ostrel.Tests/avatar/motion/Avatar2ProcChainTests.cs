/*
 * Tests Avatar2ProcChain, which moves a line of bones behind an anchor and pushes them out of
 * colliders. Pendant builds an avatar root, an anchor and nested bones, then adds the chain to the
 * anchor; the tests step a MotionHarness and read the bones through m_links. Collider maths is
 * checked on its own by calling Collide on a ColObj, with no chain involved. The rest covers
 * independence from the length of the engine's fixed step, lag and collision, and the warnings for
 * missing or extra children.
 */
using System.Numerics;
using Ostrel.Avatar.Motion;
using Ostrel.Engine;

namespace Ostrel.Tests.Avatar.Motion;

public class Avatar2ProcChainTests
{
    private static Avatar2ProcChain Pendant(string top, int links, Action<Transform>? beforeAdd = null)
    {
        var avatar = new SceneNode(top).Transform;
        var anchor = new SceneNode("pendant_anchor").Transform;
        anchor.SetParent(avatar, keepWorld: false);
        anchor.LocalPosition = new Vector3(0f, 1.4f, 0.12f);
        // The bones' local −x points down, as the aim write-back leaves them.
        anchor.LocalRotation = EngineMath.AngleAxis(90f, Vector3.UnitZ) * EngineMath.AngleAxis(30f, Vector3.UnitY);
        var parent = anchor;
        for (var i = 0; i < links; i++)
        {
            var bone = new SceneNode($"pendant_{i}").Transform;
            bone.SetParent(parent, keepWorld: false);
            bone.LocalPosition = new Vector3(-0.02f, 0f, 0f);
            parent = bone;
        }

        // Runs before the component is added, so that extra nodes are already in the tree when the
        // chain looks at its children.
        beforeAdd?.Invoke(anchor);
        return anchor.Node.AddComponent<Avatar2ProcChain>();
    }

    /// <summary>
    /// The push is the radius less the distance to the nearest point of the segment. Beside it,
    /// 0.05 - 0.03 = 0.02; past the end, z 0.22 is 0.02 beyond 0.2, which leaves 0.03. At distance
    /// zero there is no direction, so up is used with the full radius. At scale 2 the radius is
    /// 0.1, so a point 0.06 away gives 0.04, and one 0.09 away, which the unscaled radius would
    /// miss, still gives 0.01.
    /// </summary>
    public static TheoryData<string, float, Vector3, Vector3> CapsulePushes => new()
    {
        // Size (0.2, 0.05): a segment from z −0.2 to 0.2 of radius 0.05; force 1.
        { "beside the segment", 1f, new Vector3(0.03f, 0f, 0.15f), new Vector3(0.02f, 0f, 0f) },
        { "past its end", 1f, new Vector3(0f, 0f, 0.22f), new Vector3(0f, 0f, 0.03f) },
        { "outside the radius", 1f, new Vector3(0.06f, 0f, 0f), Vector3.Zero },
        { "on the segment: along the node's up", 1f, new Vector3(0f, 0f, -0.1f), new Vector3(0f, 0.05f, 0f) },
        // Scaled by 2: segment and radius double and the push vector scales with them.
        { "scaled, beside the segment", 2f, new Vector3(0.06f, 0f, 0.3f), new Vector3(0.04f, 0f, 0f) },
        { "scaled, outside the unscaled radius", 2f, new Vector3(0.09f, 0f, 0f), new Vector3(0.01f, 0f, 0f) },
    };

    [Theory]
    [MemberData(nameof(CapsulePushes))]
    public void A_capsule_is_half_length_then_radius_in_its_node_scaled_space(string name, float scale, Vector3 point, Vector3 expected)
    {
        using var harness = new MotionHarness();
        var node = new SceneNode("collar").Transform;
        node.LocalScale = new Vector3(scale);
        var capsule = new Avatar2ProcChain.ColObj { m_transform = node, m_type = Avatar2ProcChain.ColObj.Type.Capsule, m_size = new Vector2(0.2f, 0.05f) };
        var push = capsule.Collide(point, 1f);
        Assert.True(Vector3.Distance(expected, push) < 1e-5f, $"{name}: {push}");
    }

    [Fact]
    public void The_engine_fixed_step_changes_how_often_the_chain_steps_not_how_far_a_step_goes()
    {
        List<Vector3> Run(float fixedStep)
        {
            using var harness = new MotionHarness();
            Time.FixedDeltaTime = fixedStep;
            var chain = Pendant("avatar_test_03", 5);
            chain.m_lockLength = true;
            harness.Step(fixedStep);
            chain.Transform.LocalPosition += new Vector3(0.05f, 0f, 0f);
            // The counter is shared and keeps running, so progress is taken as a difference.
            // Counting fixed steps and not seconds lets both runs stop after 40 of them, though
            // that is 0.4 s of engine time at 0.01 and 1.2 s at 0.03.
            long start = Time.FixedStepCount;
            while (Time.FixedStepCount - start < 40)
            {
                harness.Step(fixedStep);
            }

            return chain.m_links.Select(link => link.m_obj.Position).ToList();
        }

        var fast = Run(0.01f);
        var slow = Run(0.03f);
        // If the size of a chain step depended on the fixed step, the two runs would have moved
        // their links by different amounts after the same number of steps.
        Assert.Equal(fast, slow);
    }

    [Fact]
    public void A_chain_swings_behind_its_anchor_and_stays_out_of_its_colliders()
    {
        using var harness = new MotionHarness();
        var chain = Pendant("avatar_test_04", 6);
        var chest = new SceneNode("chest").Transform;
        chest.SetParent(chain.Transform.Root, keepWorld: false);
        chest.LocalPosition = new Vector3(0f, 1.32f, 0.07f);
        // Only the name is given, no transform. The chain has to find the node called "chest" in
        // its tree by itself, which the Assert.Same below confirms.
        chain.m_colObjs = [new Avatar2ProcChain.ColObj { m_name = "chest", m_type = Avatar2ProcChain.ColObj.Type.Sphere, m_size = new Vector2(0.05f, 0f) }];
        chain.m_lockLength = true;
        harness.Steps(60);

        Assert.Same(chest, chain.m_colObjs[0]!.m_transform);
        foreach (var link in chain.m_links)
        {
            // The sphere's radius is 0.05; the check allows links to sink in by up to 0.005.
            Assert.True(Vector3.Distance(link.m_obj.Position, chest.Position) > 0.045f, $"{link.m_obj.Name} at {link.m_obj.Position}");
        }

        var tip = chain.m_links[^1].m_obj;
        var before = tip.Position;
        chain.Transform.LocalPosition += new Vector3(0.1f, 0f, 0f);
        harness.Steps(2);
        Assert.True(tip.Position.X - before.X is > 0f and < 0.1f, $"the tip lags behind the anchor: {before} -> {tip.Position}");
        // The chain may move its links but never the anchor: it must stand exactly where the test
        // put it.
        Assert.Equal(new Vector3(0.1f, 1.4f, 0.12f), chain.Transform.Position);
    }

    [Fact]
    public void Chains_without_children_or_with_several_warn_and_follow_first_children()
    {
        using var harness = new MotionHarness();
        var bare = new SceneNode("avatar_test_05").Transform;
        var chainOnBare = bare.Node.AddComponent<Avatar2ProcChain>();
        var forked = Pendant("avatar_test_06", 3, anchor =>
        {
            // Both extras are added after the regular bones and so are second children, which the
            // chain must leave alone.
            new SceneNode("extra").Transform.SetParent(anchor, keepWorld: false);
            new SceneNode("bead").Transform.SetParent(anchor.Find("pendant_0"), keepWorld: false);
        });
        harness.Steps(5);

        var warnings = harness.Messages(LogKind.Warning).ToList();
        // A warning starts with the name of the tree's root and then gives the node. This node is
        // its own root, so its name appears twice.
        Assert.Contains("avatar_test_05: avatar_test_05: procedural chain with no children will have no effect.", warnings);
        Assert.Contains("avatar_test_06: pendant_anchor: procedural chains only operate on the first child of each node, extra children ignored.", warnings);
        Assert.Contains("avatar_test_06: pendant_0: procedural chains only operate on the first child of each node, extra children ignored.", warnings);
        Assert.Empty(chainOnBare.m_links);
        Assert.Equal(["pendant_0", "pendant_1", "pendant_2"], forked.m_links.Select(link => link.m_obj.Name));
    }
}
