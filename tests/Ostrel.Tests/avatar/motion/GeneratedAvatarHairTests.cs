/*
 * Runs the generated avatar body with worn hair, earrings and pendant through simulated frames and
 * measures how the parts move. The constructor registers the motion components before the builder
 * loads templates, then instantiates the body and builds its collisions. Tests wear a part,
 * advance time through Steps or TurnHead, and compare positions in head or chest space, so that
 * rigid following counts as no motion. The clock, the body and its bones are shared by the
 * helpers, and the neck's rest rotation is the base for head turns.
 */
using System.Numerics;
using Ostrel.Avatar;
using Ostrel.Avatar.Motion;
using Ostrel.Engine;
using Ostrel.Tests.Avatar;

namespace Ostrel.Tests.Avatar.Motion;

/// <summary>The generated bundle's body wearing its long hair, earrings and pendant, stepped headless.</summary>
public sealed class GeneratedAvatarHairTests : IDisposable
{
    private readonly ManualClock clock = new();
    private readonly AvatarLog log;
    private readonly AvatarBuilder builder;
    private readonly Transform body;
    private readonly Transform neck;
    private readonly Transform head;
    private readonly Quaternion neckRest;

    public GeneratedAvatarHairTests()
    {
        log = new AvatarLog(clock: clock);
        MotionTemplateComponents.Register();
        builder = GeneratedBundle.StartBuilder(GeneratedBundle.Path);
        var top = new SceneNode("avatar_under_test");
        top.Transform.Position = new Vector3(0.4f, 0f, 2f);
        body = EngineRuntime.Instantiate(builder.bodyTemplate!, top.Transform).Transform;
        neck = AvatarHelper.FindRecursive(body, "c:neck1")!;
        head = AvatarHelper.FindRecursive(body, "c:head_attach_pos")!;
        // Taken before any turn. TurnHead multiplies from this value, so its angles are absolute
        // and do not add up across calls.
        neckRest = neck.LocalRotation;
        AvatarCollisions.BuildCollisions(body);
    }

    public void Dispose() => log.Dispose();

    [Fact]
    public void TurningTheHeadSwingsTheStrandsWhichSettleWithExactLengthsAndNoTipInsideTheBody()
    {
        SceneNode hairPart = WearLongHair();
        Avatar2ProcHair hair = hairPart.GetComponentInChildren<Avatar2ProcHair>()!;
        // The strands and collider definitions below are read only after a frame has run with the
        // hair worn.
        Steps(1);
        Assert.Equal(HairStrandContent.StrandCount, hair.m_strands.Length);
        Assert.All(hair.m_strands, s => Assert.Equal(HairStrandContent.BonesPerStrand, s.m_link.Length));
        Assert.Contains(hair.m_colDefs, d => d.m_name == "neck" && d.m_transform_parent == neck);
        Assert.Equal(2, hair.m_windCoeff.Length);
        Assert.Empty(log.Errors);

        // Three simulated seconds to come to rest, with the bone lengths checked after each frame
        // and not just at the end.
        Steps(180, () => AssertLengthsExact(hair));
        Vector3[] settled = TipsInHeadSpace(hair);
        AssertNoTipInsideACollider(hair);
        // The wind keeps the strands moving a little; a turn moves them far more, and afterwards they are back to the wind's motion.
        Steps(10);
        // Baseline for the later thresholds: how far a tip drifts in 10 frames with the head
        // still.
        float windMotion = LargestOffset(settled, TipsInHeadSpace(hair));

        float swing = 0f;
        // A quarter turn in 15 frames is 6° a frame. The maximum is taken over the turn, the 20
        // held frames and the way back, because the lag peaks somewhere in between and would be
        // missed by one sample.
        TurnHead(0f, 90f, 15, () => swing = MathF.Max(swing, LargestOffset(settled, TipsInHeadSpace(hair))), hair);
        Steps(20, () => swing = MathF.Max(swing, LargestOffset(settled, TipsInHeadSpace(hair))), hair);
        TurnHead(90f, 0f, 15, () => swing = MathF.Max(swing, LargestOffset(settled, TipsInHeadSpace(hair))), hair);
        // The fixed 3 cm floor guards against a near-zero wind baseline, which would make the
        // ratio alone pass on tiny motion.
        Assert.True(swing > 0.03f && swing > 4f * windMotion, $"the tips lagged the turning head by at most {swing} m (wind {windMotion} m)");

        Steps(300, () => AssertLengthsExact(hair));
        Vector3[] before = TipsInHeadSpace(hair);
        Steps(10);
        float motion = LargestOffset(before, TipsInHeadSpace(hair));
        Assert.True(motion < windMotion * 1.5f, $"after settling the tips still move {motion} m in 10 frames (wind alone {windMotion} m)");
        AssertNoTipInsideACollider(hair);
        Assert.All(Bones(hairPart.Transform), b => Assert.True(IsFinite(b.Position) && IsFinite(b.Rotation)));
    }

    [Fact]
    public void TheSwitchOffFreezesTheStrandsOnTheHead()
    {
        SceneNode hairPart = WearLongHair();
        Avatar2ProcHair hair = hairPart.GetComponentInChildren<Avatar2ProcHair>()!;
        Steps(60);
        // The step after the switch lets it take effect before the pose is recorded; recording
        // earlier could capture a pose that still changes.
        HairPhysicsSwitch.Set(hairPart.Transform, false);
        Steps(1);
        Transform[] bones = hair.m_strands.SelectMany(s => s.m_link).Select(l => l.m_obj).ToArray();
        (Vector3, Quaternion)[] frozen = bones.Select(b => (b.LocalPosition, b.LocalRotation)).ToArray();
        Vector3[] tips = TipsInHeadSpace(hair);

        TurnHead(0f, 90f, 10);
        Steps(30);

        // Local poses must match exactly, since nothing may write to them. The tips get a
        // tolerance because they pass through world transforms that the turn has changed.
        Assert.Equal(frozen, bones.Select(b => (b.LocalPosition, b.LocalRotation)).ToArray());
        Assert.True(LargestOffset(tips, TipsInHeadSpace(hair)) < 1e-5f);
        // Rules out a freeze that collapses the first bone onto its parent, which the comparisons
        // above would accept.
        Assert.True(Vector3.Distance(bones[0].Position, bones[0].Parent!.Position) > 0f);

        HairPhysicsSwitch.Set(hairPart.Transform, true);
        Steps(5);
        Assert.NotEqual(frozen, bones.Select(b => (b.LocalPosition, b.LocalRotation)).ToArray());
    }

    [Fact]
    public void SwappingTheHairLeavesEveryBodyBoneAliveAndTakesItsCollidersAway()
    {
        // Taken before any hair is worn, so it holds just the body's own nodes, including the
        // surfaces built in the constructor. The final comparison then catches lost, reordered and
        // left-over nodes alike.
        Transform[] bodyBones = Bones(body).ToArray();
        SceneNode first = WearLongHair();
        Steps(30);
        // The hair's colliders live under the body's bones and not under the hair, so destroying
        // the hair node does not by itself remove them through the hierarchy.
        Assert.Contains(Bones(body), b => b.Name.EndsWith("_colliderTEMPXform", StringComparison.Ordinal));

        EngineRuntime.Destroy(first);
        Steps(1);
        Assert.DoesNotContain(Bones(body), b => b.Name.EndsWith("_colliderTEMPXform", StringComparison.Ordinal));
        // A second round shows that the body is still fit to wear hair after the first clean-up.
        SceneNode second = WearLongHair();
        Steps(30);
        EngineRuntime.Destroy(second);
        Steps(1);

        Assert.All(bodyBones, b => Assert.True(EngineObject.IsAlive(b), $"{b.Name} was destroyed with the hair"));
        Assert.Equal(bodyBones, Bones(body).ToArray());
    }

    [Fact]
    public void EarringsAndPendantSwingWhenTheBodyTurnsAndThePendantStaysOutOfTheChest()
    {
        SceneNode earrings = AvatarPartWearing.Wear(body, builder.LoadAsset<SceneNode>(AttachmentContent.EarringsTemplate)!, AttachmentContent.EarringBone)!;
        SceneNode pendant = AvatarPartWearing.Wear(body, builder.LoadAsset<SceneNode>(AttachmentContent.PendantTemplate)!, AttachmentContent.PendantBone)!;
        Avatar2ProcChain chain = pendant.GetComponentInChildren<Avatar2ProcChain>()!;
        Assert.Equal(AttachmentContent.PendantLinks, chain.m_links.Length);
        Assert.Equal(2, earrings.GetComponentsInChildren<Avatar2ProcAnim>().Length);
        Assert.All(pendant.GetComponentsInChildren<SkinnedMeshRenderer>(), r => Assert.All(r.Bones, b => Assert.NotNull(b)));
        Steps(120);
        Transform earring = earrings.Transform.Find("earring_L")!;
        // The earring's rotation as seen from the head. It stays constant if the earring is
        // carried rigidly.
        Quaternion earringRest = Quaternion.Inverse(head.Rotation) * earring.Rotation;
        Transform chest = AvatarHelper.FindRecursive(body, "c:spine3")!;
        Vector3 stoneRest = chest.InverseTransformPoint(chain.m_links[^1].m_obj.Position);

        float earringSwing = 0f, pendantSwing = 0f;
        // Despite the variable's name this is the pelvis, so the turn is applied low in the body.
        Transform spine = AvatarHelper.FindRecursive(body, "c:pelvis")!;
        Quaternion spineRest = spine.LocalRotation;
        for (int frame = 0; frame < 40; frame++)
        {
            // Ramps by 6° a frame, so frame 5 gives 30°, reaches 60° at frame 10 and holds there
            // for the remaining frames while the parts swing on.
            float angle = 60f * MathF.Min(1f, frame / 10f);
            spine.LocalRotation = spineRest * Quaternion.CreateFromAxisAngle(Vector3.UnitX, angle * MathF.PI / 180f);
            Steps(1);
            Quaternion relative = Quaternion.Inverse(head.Rotation) * earring.Rotation;
            // One minus the absolute dot is 0 for equal rotations; the absolute value is needed
            // because q and −q are the same rotation. The 0.005 limit below corresponds to about
            // 11.5°.
            earringSwing = MathF.Max(earringSwing, 1f - MathF.Abs(Quaternion.Dot(relative, earringRest)));
            pendantSwing = MathF.Max(pendantSwing, Vector3.Distance(chest.InverseTransformPoint(chain.m_links[^1].m_obj.Position), stoneRest));
            // Pairs each link with its successor, so the spacing is checked while the chain is
            // swinging.
            foreach ((Transform upper, Transform lower) in chain.m_links.Zip(chain.m_links.Skip(1)).Select(p => (p.First.m_obj, p.Second.m_obj)))
            {
                Assert.Equal(AttachmentContent.PendantLinkLength, Vector3.Distance(upper.Position, lower.Position), 4);
            }
        }

        Assert.True(earringSwing > 0.005f, $"the earring kept its pose on the head ({earringSwing})");
        Assert.True(pendantSwing > 0.01f, $"the pendant's stone moved {pendantSwing} m against the body");
        // Checked on the final pose only: links must stay 0.1 m from the chest bone's origin, less
        // 5 mm of tolerance.
        Assert.All(chain.m_links, l => Assert.True(Vector3.Distance(l.m_obj.Position, chest.Position) > 0.1f - 0.005f));
    }

    private SceneNode WearLongHair()
    {
        SceneNode template = builder.GetHair(AvatarCatalogueIds.Hairs[HairStrandContent.HairIndex])!.template!;
        return AvatarPartWearing.Wear(body, template, HairStrandContent.HairBone)!;
    }

    /// <summary>
    /// Turns the neck linearly, one step per increment. Counting from 1 makes the last frame land
    /// exactly on the end angle: 0 to 90 in 15 frames gives 6, 12, up to 90.
    /// </summary>
    private void TurnHead(float from, float to, int frames, Action? check = null, Avatar2ProcHair? hair = null)
    {
        for (int frame = 1; frame <= frames; frame++)
        {
            float angle = from + (to - from) * frame / frames;
            // The neck's bone axis is its local x: turning about it turns the head left or right.
            neck.LocalRotation = neckRest * Quaternion.CreateFromAxisAngle(Vector3.UnitX, angle * MathF.PI / 180f);
            Steps(1, check, hair);
        }
    }

    /// <summary>
    /// Advances the clock before stepping, so the frame sees 1/60 s of elapsed time. The check runs
    /// after the step, on the finished pose; passing a hair adds the length check to each frame.
    /// </summary>
    private void Steps(int count, Action? check = null, Avatar2ProcHair? hair = null)
    {
        for (int i = 0; i < count; i++)
        {
            clock.Advance(1.0 / 60.0);
            EngineRuntime.Step();
            check?.Invoke();
            if (hair is not null)
            {
                AssertLengthsExact(hair);
            }
        }
    }

    private Vector3[] TipsInHeadSpace(Avatar2ProcHair hair) =>
        hair.m_strands.Select(s => head.InverseTransformPoint(s.m_link[^1].m_obj.Position)).ToArray();

    /// <summary>
    /// Pairs tips by index, so both arrays must come from the same hair. Max throws if there are no
    /// strands.
    /// </summary>
    private static float LargestOffset(Vector3[] a, Vector3[] b) => a.Zip(b).Max(p => Vector3.Distance(p.First, p.Second));

    /// <summary>
    /// Walks from the strand's root through its links, so the first segment is measured from the
    /// root and an error is reported at the bone where it occurs.
    /// </summary>
    private static void AssertLengthsExact(Avatar2ProcHair hair)
    {
        foreach (Avatar2ProcHair.Strand strand in hair.m_strands)
        {
            Transform previous = strand.root!;
            foreach (Avatar2ProcHair.Link link in strand.m_link)
            {
                float length = Vector3.Distance(previous.Position, link.m_obj.Position);
                Assert.True(MathF.Abs(length - HairStrandContent.BoneLength) < 1e-5f, $"{link.m_obj.Name}: {length}");
                previous = link.m_obj;
            }
        }
    }

    /// <summary>
    /// Builds a collider instance from each definition at the time of the call and expects a
    /// practically zero vector for the tip. Only the last link of a strand is tested; bones higher
    /// up may touch a collider unnoticed.
    /// </summary>
    private static void AssertNoTipInsideACollider(Avatar2ProcHair hair)
    {
        foreach (Avatar2ProcHair.ColObjDef def in hair.m_colDefs)
        {
            var collider = new Avatar2ProcHair.ColObjInst(def);
            foreach (Avatar2ProcHair.Strand strand in hair.m_strands)
            {
                Vector3 tip = strand.m_link[^1].m_obj.Position;
                Assert.True(collider.Collide(tip, 1f).Length() < 1e-4f, $"{strand.root!.Name}'s tip rests inside {def.m_name}");
            }
        }
    }

    /// <summary>
    /// Yields the root first and then its descendants depth first, so two walks of an unchanged
    /// hierarchy give the same order and can be compared as arrays.
    /// </summary>
    private static IEnumerable<Transform> Bones(Transform root)
    {
        yield return root;
        for (int i = 0; i < root.ChildCount; i++)
        {
            foreach (Transform child in Bones(root.GetChild(i)))
            {
                yield return child;
            }
        }
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);
}
