/*
 * Exercises Avatar2ProcHair on a TestAvatar: strand lengths, the set of body colliders, seeding,
 * mirroring, bad input and a long run with a turning head. AddHair builds the strands, and its
 * configure callback changes fields before the component starts; the harness then steps frames,
 * and the tests read bones through m_strands and m_link. MaxLengthError, Tips, Lag and Depth
 * reduce a pose to figures that can be compared. Collider pushes are tested directly on
 * ColObjInst, with no hair involved.
 */
using System.Numerics;
using Ostrel.Avatar.Motion;
using Ostrel.Engine;
using ColObjDef = Ostrel.Avatar.Motion.Avatar2ProcHair.ColObjDef;

namespace Ostrel.Tests.Avatar.Motion;

public class Avatar2ProcHairTests
{
    private static readonly string[] BuiltInNames =
        ["head", "shoulders", "body", "neck", "l_armup", "r_armup", "l_armlo", "r_armlo", "l_hand", "r_hand"];

    /// <summary>
    /// The node is left without a parent on purpose: hanging it under the bone called parentName is
    /// the hair's task, and one of the tests checks for that.
    /// </summary>
    private static ColObjDef Authored(string name, string parentName, float radius = 0.05f)
    {
        var node = new SceneNode(name + "_authored").Transform;
        return new ColObjDef
        {
            m_transform = node,
            m_name = name,
            m_parentConstraintName = parentName,
            m_type = ColObjDef.Type.Sphere,
            m_size = new Vector2(radius, 0f),
        };
    }

    /// <summary>
    /// Walks each strand from its root and returns the largest gap between the actual distance of
    /// neighbouring bones and the target length times the bone's lossy y scale. Strands without an
    /// initial root are skipped, so broken ones add no error; with no usable strand the result is
    /// 0.
    /// </summary>
    private static float MaxLengthError(Avatar2ProcHair hair)
    {
        float worst = 0f;
        foreach (var strand in hair.m_strands)
        {
            if (strand.rootInitial is null)
            {
                continue;
            }

            var previous = strand.rootInitial.Position;
            foreach (var link in strand.m_link)
            {
                float expected = link.m_lenTgt * link.m_obj.LossyScale.Y;
                worst = MathF.Max(worst, MathF.Abs(Vector3.Distance(previous, link.m_obj.Position) - expected));
                previous = link.m_obj.Position;
            }
        }

        return worst;
    }

    [Fact]
    public void Fixed_lengths_hold_every_frame_times_the_lossy_scale_and_without_them_gravity_stretches_the_strand()
    {
        using var harness = new MotionHarness();
        var avatar = new TestAvatar();
        var hair = avatar.AddHair(3, 6, scale: 1.5f);
        for (var frame = 0; frame < 90; frame++)
        {
            // The head nods by up to 40 degrees each way. One nod takes 2π / 0.2, about 31 frames,
            // so the 90 frames hold nearly three, and the length is checked at every pose and not
            // just at rest.
            avatar.Head.LocalRotation = EngineMath.AngleAxis(MathF.Sin(frame * 0.2f) * 40f, Vector3.UnitX);
            harness.Step();
            Assert.True(MaxLengthError(hair) < 2e-5f, $"frame {frame}: {MaxLengthError(hair)}");
        }

        Assert.Equal(0.045f, hair.m_strands[0].m_accum[1].m_lenTgt, 6);

        hair.m_fixedLen = false;
        harness.Steps(120);
        var strand = hair.m_strands[1];
        float total = strand.m_link.Sum(link => link.m_lenCur);
        // Six links of 0.045 make 0.27. The lower bound asks for a real stretch, however small;
        // the upper one, 0.675, catches a strand that runs away once its length is free.
        Assert.InRange(total, 6 * 0.045f * 1.0001f, 6 * 0.045f * 2.5f);
    }

    [Fact]
    public void Without_authored_colliders_the_ten_built_ins_come_in_order()
    {
        using var harness = new MotionHarness();
        var hair = new TestAvatar().AddHair(1, 4);
        harness.Step();

        Assert.Equal(BuiltInNames, hair.m_colDefs.Select(def => def.m_name));
        Assert.All(hair.m_colDefs, def => Assert.Equal(ColObjDef.Type.Capsule, def.m_type));
        var head = hair.m_colDefs[0];
        Assert.Equal("head_colliderTEMPXform", head.m_transform!.Name);
        // The built-in head collider gets a helper node of its own, which must hang under the
        // transform the hair names for it so that it follows the head.
        Assert.Same(hair.m_headColliderXform, head.m_transform.Parent);
    }

    [Fact]
    public void Authored_colliders_replace_built_ins_in_place_and_take_freed_places_before_the_end()
    {
        using var harness = new MotionHarness();
        var avatar = new TestAvatar();
        // Four cases in one list: "neck" matches a built-in and keeps its place, 3; "head" matches
        // too but names a bone that does not exist, so it is dropped and frees place 0;
        // "ponytail_guard" matches nothing and takes that free place; "chin" then finds none left
        // and goes to the end as an eleventh entry.
        var hair = avatar.AddHair(1, 4, configure: h => h.m_colDefs =
        [
            Authored("neck", "c:neck1", radius: 0.07f),
            Authored("head", "c:no_such_bone"),
            Authored("ponytail_guard", "c:spine3"),
            Authored("chin", "c:head"),
        ]);
        harness.Step();

        Assert.Equal(["ponytail_guard", "shoulders", "body", "neck", "l_armup", "r_armup", "l_armlo", "r_armlo", "l_hand", "r_hand", "chin"],
            hair.m_colDefs.Select(def => def.m_name));
        var neck = hair.m_colDefs[3];
        Assert.Equal(0.07f, neck.m_size.X);
        Assert.Same(avatar.Neck, neck.m_transform!.Parent);
        Assert.Contains("Cannot find parent transform for collider head in hair hair_test_long.", harness.Messages(LogKind.Error));
        // Strands hold their own collider instances, one for each definition, so the added entry
        // has to show up there as well.
        Assert.Equal(hair.m_colDefs.Length, hair.m_strands[0].m_colObj.Length);
    }

    [Fact]
    public void The_first_update_reseeds_the_strands_from_bones_that_moved_after_start()
    {
        using var harness = new MotionHarness();
        var avatar = new TestAvatar();
        var hair = avatar.AddHair(1, 6);
        hair.m_use_colliders = false;
        var bones = TestAvatar.StrandBones(hair.m_strandRoots[0]!);
        // The head jumps a metre between the hair's start and its first update.
        avatar.Top.Node.AddComponent<MoveOnce>().Target = avatar.Root;
        harness.Step();

        var root = hair.m_strandRoots[0]!.Position;
        var tip = bones[^1].Position;
        // A second, unmoved avatar gives the root's position without the jump; the x difference
        // must be the one metre of the move.
        Assert.Equal(1f, root.X - new TestAvatar("reference").AddHair(1, 6).m_strandRoots[0]!.Position.X, 4);
        Assert.True(root.Y - tip.Y > 0.17f, $"the strand hangs from its moved root: root {root}, tip {tip}");
        // Had the strand kept the pose it was seeded with at start, its tip would still trail far
        // behind the moved root after this single step.
        Assert.True(MathF.Abs(root.X - tip.X) < 0.01f, $"root {root}, tip {tip}");
    }

    private sealed class MoveOnce : Component
    {
        public Transform? Target;
        private bool moved;

        protected override void Update()
        {
            // The flag limits the jump to the first update; otherwise the avatar would travel a
            // metre in every frame.
            if (!moved && Target is not null)
            {
                moved = true;
                Target.LocalPosition += Vector3.UnitX;
            }
        }
    }

    /// <summary>
    /// The number after the point is the collider type, 0 for a sphere and 1 for a capsule. At zero
    /// distance the whole radius counts as depth, 0.1 × 0.3125 = 0.03125. The capsule's segment
    /// ends at z 0.2, so a point at 0.25 is 0.05 from it and gets the same 0.015625 as one 0.05 to
    /// the side.
    /// </summary>
    public static TheoryData<string, Vector3, int, Vector3> Pushes => new()
    {
        // A sphere of radius 0.1 at the origin, 8 passes of force 2.5: (0.1 − 0.05) × 0.3125 per pass.
        { "sphere, half way in", new Vector3(0f, 0f, 0.05f), 0, new Vector3(0f, 0f, 0.015625f) },
        { "sphere, outside", new Vector3(0f, 0.2f, 0f), 0, Vector3.Zero },
        { "sphere, at the centre: along the collider's up", Vector3.Zero, 0, new Vector3(0f, 0.03125f, 0f) },
        { "capsule, beside the segment", new Vector3(0.05f, 0f, 0.15f), 1, new Vector3(0.015625f, 0f, 0f) },
        { "capsule, past the end", new Vector3(0f, 0f, 0.25f), 1, new Vector3(0f, 0f, 0.015625f) },
        { "capsule, on the segment: along the collider's up", new Vector3(0f, 0f, 0.1f), 1, new Vector3(0f, 0.03125f, 0f) },
    };

    [Theory]
    [MemberData(nameof(Pushes))]
    public void A_collider_pushes_out_by_the_depth_times_the_pass_force(string name, Vector3 point, int capsule, Vector3 expected)
    {
        using var harness = new MotionHarness();
        var node = new SceneNode("collider").Transform;
        node.LocalScale = new Vector3(1f, 2f, 1f);
        // Half the size: the lossy y scale of 2 brings it to radius 0.1 and half-length 0.2.
        var def = new ColObjDef { m_transform = node, m_name = name, m_type = (ColObjDef.Type)capsule, m_size = new Vector2(0.05f, 0.1f) };
        // Collide takes the force for one pass, so the total of 2.5 is divided by the 8 passes to
        // give 0.3125.
        var push = new Avatar2ProcHair.ColObjInst(def).Collide(point, 2.5f / 8f);
        Assert.True(Vector3.Distance(expected, push) < 1e-6f, $"{name}: {push}");
    }

    [Fact]
    public void A_mirrored_side_flips_the_directions_from_right_axes_and_the_write_back()
    {
        using var harness = new MotionHarness();
        var plain = new TestAvatar("plain").AddHair(1, 5);
        var mirrored = new TestAvatar("mirrored").AddHair(1, 5);
        // A negative x scale turns the side into its mirror image, which the hair has to detect by
        // itself; m_mirror is only read here, not set.
        mirrored.Transform.LocalScale = new Vector3(-1f, 1f, 1f);
        harness.Steps(30);

        Assert.True(mirrored.m_mirror);
        var plainStrand = plain.m_strands[0];
        var mirroredStrand = mirrored.m_strands[0];
        // In the plain avatar the strand runs along the bones' negative right axis; under
        // mirroring it runs along the positive one. The limit of 0.999 allows an error of about
        // 2.6 degrees.
        Assert.True(Vector3.Dot(plainStrand.rootInitial!.Right, plainStrand.m_accum[0].m_dirCur) < -0.999f);
        Assert.True(Vector3.Dot(mirroredStrand.rootInitial!.Right, mirroredStrand.m_accum[0].m_dirCur) > 0.999f);
        // Five links have four gaps between them; the last link has no successor to take a
        // direction from.
        for (var j = 0; j < 4; j++)
        {
            var alongPlain = Vector3.Normalize(plainStrand.m_link[j + 1].m_obj.Position - plainStrand.m_link[j].m_obj.Position);
            var alongMirrored = Vector3.Normalize(mirroredStrand.m_link[j + 1].m_obj.Position - mirroredStrand.m_link[j].m_obj.Position);
            Assert.True(Vector3.Dot(plainStrand.m_link[j].m_obj.Right, alongPlain) < -0.999f, $"plain link {j}");
            Assert.True(Vector3.Dot(mirroredStrand.m_link[j].m_obj.Right, alongMirrored) > 0.999f, $"mirrored link {j}");
        }
    }

    [Fact]
    public void Broken_strand_roots_are_reported_and_the_other_strands_go_on()
    {
        using var harness = new MotionHarness();
        var avatar = new TestAvatar("avatar_test_09");
        var hair = avatar.AddHair(2, 4, configure: h =>
        {
            var bare = new SceneNode("strand_bare").Transform;
            bare.SetParent(h.Transform, keepWorld: false);
            var forked = h.m_strandRoots[1]!;
            new SceneNode("strand_extra").Transform.SetParent(forked, keepWorld: false);
            new SceneNode("strand_1_2_extra").Transform.SetParent(forked.Find("strand_1_0/strand_1_1"), keepWorld: false);
            // One list mixes a sound strand, a null root, a root without children and a root with
            // extra children, so the test also shows that a bad entry does not stop those after
            // it.
            h.m_strandRoots = [h.m_strandRoots[0], null, bare, forked];
        });
        harness.Steps(10);

        var warnings = harness.Messages(LogKind.Warning).ToList();
        // The warning counts from one: the null root at index 1 is reported as strand 2.
        Assert.Contains("avatar_test_09: procedural hair strand 2: null root transform specified.", warnings);
        Assert.Contains("avatar_test_09: strand_bare: procedural hair strand with no children will have no effect.", warnings);
        Assert.Contains("avatar_test_09: strand_1: procedural hair only operates on the first child of each strand root, extra children ignored.", warnings);
        Assert.Contains("avatar_test_09: strand_1_1: procedural hair only operates on the first child of each node, extra children ignored.", warnings);
        // Broken strands keep their place with zero links, so strand indices still match those of
        // m_strandRoots.
        Assert.Equal([4, 0, 0, 4], hair.m_strands.Select(strand => strand.m_link.Length));
        Assert.True(MaxLengthError(hair) < 2e-5f);
    }

    [Fact]
    public void A_zero_wavelength_and_a_zero_tension_are_reported_and_put_no_NaN_into_a_bone()
    {
        using var harness = new MotionHarness();
        var avatar = new TestAvatar("avatar_test_11");
        var hair = avatar.AddHair(2, 5, configure: h =>
        {
            // Both zeros end up as divisors if taken as they are, and a NaN in one link would
            // spread along the strand.
            h.m_tension = 0f;
            h.m_windParams =
            [
                new Avatar2ProcHair.WindParams { m_wavelength = 0f, m_amplitude = 1f, m_baseline = 0.5f, m_speed = 2f },
                new Avatar2ProcHair.WindParams { m_wavelength = 0.3f, m_amplitude = 0.4f, m_speed = 1.5f, m_heading = 30f },
            ];
        });
        harness.Steps(60);

        var warnings = harness.Messages(LogKind.Warning).ToList();
        Assert.Contains(warnings, message => message.Contains("wind wave 1", StringComparison.Ordinal));
        Assert.Contains(warnings, message => message.Contains("tension 0", StringComparison.Ordinal));
        // The wave with zero wavelength gets blank coefficients and no effect, while the valid
        // second wave must still be worked out. Warnings count waves from one, so this is "wind
        // wave 1".
        Assert.Equal(default, hair.m_windCoeff[0]);
        Assert.NotEqual(default, hair.m_windCoeff[1]);
        foreach (var strand in hair.m_strands)
        {
            Assert.All(strand.m_link, link => Assert.True(float.IsFinite(link.m_obj.Position.X + link.m_obj.Position.Y + link.m_obj.Position.Z)));
        }

        Assert.True(MaxLengthError(hair) < 2e-5f);
    }

    [Fact]
    public void Turning_the_head_swings_the_hair_that_settles_outside_the_body_freezes_when_off_and_swaps_without_cutting_the_skeleton()
    {
        using var harness = new MotionHarness();
        var avatar = new TestAvatar();
        var hair = avatar.AddHair(24, 6, configure: h =>
        {
            h.m_colDefs = [new ColObjDef { m_name = "c:neck1", m_parentConstraintName = "c:neck1", m_size = new Vector2(0.05f, 0.02f), m_type = ColObjDef.Type.Capsule }];
            // One strand starts just above the head capsule and has to drape over it.
            var fringe = new SceneNode("strand_fringe").Transform;
            fringe.SetParent(h.Transform, keepWorld: false);
            // Six bones of 0.05 make 0.3, so a fringe hanging freely would end at y 1.87 - 0.3 =
            // 1.57. The check further down uses that point to prove that the head pushed the
            // fringe aside.
            fringe.Position = new Vector3(-0.08f, 1.87f, 0.135f);
            var parent = fringe;
            for (var b = 0; b < 6; b++)
            {
                var bone = new SceneNode($"strand_fringe_{b}").Transform;
                bone.SetParent(parent, keepWorld: false);
                bone.LocalPosition = new Vector3(-0.05f, 0f, 0f);
                parent = bone;
            }

            // Put at the end of the list, so that the fringe can be reached as the last strand.
            h.m_strandRoots = [.. h.m_strandRoots, fringe];
        });
        harness.Steps(120);
        var fringeTip = hair.m_strands[^1].m_link[^1].m_obj.Position;
        // Place 0 of the colliders is the built-in head. Up to 0.01 of penetration is accepted as
        // settled contact.
        Assert.True(Depth(hair.m_strands[0].m_colObj[0], fringeTip) < 0.01f, $"the fringe drapes over the head ({fringeTip})");
        Assert.True(Vector3.Distance(fringeTip, new Vector3(-0.08f, 1.57f, 0.135f)) > 0.05f, $"the head pushed the fringe aside ({fringeTip})");
        var rest = Tips(hair);

        var swingSeen = 0f;
        for (var frame = 0; frame <= 30; frame++)
        {
            var turn = EngineMath.AngleAxis(90f * frame / 30f, Vector3.UnitY);
            // The matrix is a fixed base pose that sends the neck's x axis down, y forward and z
            // to minus x. Setting turn times base in each frame, instead of adding to the last
            // rotation, keeps rounding errors from building up.
            avatar.Neck.Rotation = turn * Quaternion.CreateFromRotationMatrix(new Matrix4x4(0f, -1f, 0f, 0f, 0f, 0f, 1f, 0f, -1f, 0f, 0f, 0f, 0f, 0f, 0f, 1f));
            harness.Step();
            swingSeen = MathF.Max(swingSeen, Lag(hair));
        }

        // Goes back by the same 3 degrees per frame and ends at a turn of 0, so that the settled
        // tips can be compared with those taken before the turn.
        for (var frame = 30; frame >= 0; frame--)
        {
            var turn = EngineMath.AngleAxis(90f * frame / 30f, Vector3.UnitY);
            avatar.Neck.Rotation = turn * Quaternion.CreateFromRotationMatrix(new Matrix4x4(0f, -1f, 0f, 0f, 0f, 0f, 1f, 0f, -1f, 0f, 0f, 0f, 0f, 0f, 0f, 1f));
            harness.Step();
            Assert.True(MaxLengthError(hair) < 2e-5f);
        }

        Assert.True(swingSeen > 0.01f, $"the tips lag behind the head while it turns ({swingSeen})");
        harness.Steps(240);
        var settled = Tips(hair);
        Assert.All(rest.Zip(settled), pair => Assert.True(Vector3.Distance(pair.First, pair.Second) < 0.01f, $"{pair.First} -> {pair.Second}"));
        harness.Step();
        // Being near the old pose is not enough, as a tip could still be swinging through it; one
        // more frame must move each tip by less than 0.0001.
        Assert.All(settled.Zip(Tips(hair)), pair => Assert.True(Vector3.Distance(pair.First, pair.Second) < 1e-4f, "the tips have come to rest"));
        foreach (var tip in settled)
        {
            foreach (var collider in hair.m_strands[0].m_colObj)
            {
                Assert.True(Depth(collider, tip) < 0.01f, $"tip {tip} inside a body capsule");
            }
        }

        HairPhysicsSwitch.Set(hair.Transform, false);
        // Local rotations are compared because the neck is turned next and carries the bones along
        // in world space. ToList takes the values now; a lazy query would read the bones again
        // later and compare them with themselves.
        var frozen = hair.m_strands.Select(strand => strand.m_link[^1].m_obj.LocalRotation).ToList();
        avatar.Neck.Rotation = EngineMath.AngleAxis(45f, Vector3.UnitY) * avatar.Neck.Rotation;
        harness.Steps(30);
        Assert.Equal(frozen, hair.m_strands.Select(strand => strand.m_link[^1].m_obj.LocalRotation));

        // The bones are listed before the hair is destroyed, since the swap must remove the hair
        // and its helper collider nodes but leave the avatar's skeleton standing.
        var bones = avatar.Bones.Values.ToList();
        EngineRuntime.Destroy(hair.Node);
        harness.Step();
        Assert.All(bones, bone => Assert.False(bone.IsDestroyed, bone.Name));
        Assert.DoesNotContain(AllNodes(avatar.Top), node => node.Name.EndsWith("_colliderTEMPXform", StringComparison.Ordinal));
        Assert.Empty(harness.Messages(LogKind.Error));
    }

    private static List<Vector3> Tips(Avatar2ProcHair hair) => hair.m_strands.Select(strand => strand.m_link[^1].m_obj.Position).ToList();

    // How far each tip has swung away from where it would hang straight below its root.
    private static float Lag(Avatar2ProcHair hair) =>
        hair.m_strands.Max(strand =>
        {
            var root = strand.rootInitial!.Position;
            var tip = strand.m_link[^1].m_obj.Position;
            // Height is left out: a strand hanging straight down gives 0 however long it is.
            return new Vector2(tip.X - root.X, tip.Z - root.Z).Length();
        });

    /// <summary>
    /// Signed depth of a point in a collider, positive inside and negative outside. In the
    /// collider's space, taking the clamped part off z leaves the offset from the nearest point of
    /// the segment: with half-length 0.2, a z of 0.25 becomes 0.05 and one of 0.15 becomes 0. A
    /// sphere has no segment, so the world distance to its centre is used.
    /// </summary>
    private static float Depth(Avatar2ProcHair.ColObjInst collider, Vector3 point)
    {
        Matrix4x4.Invert(collider.m_l2w, out var toLocal);
        var q = Vector3.Transform(point, toLocal);
        q.Z -= Math.Clamp(q.Z, -collider.m_length, collider.m_length);
        return collider.m_isCapsule == 1 ? collider.m_radius - q.Length() : collider.m_radius - (point - collider.m_l2w.Translation).Length();
    }

    /// <summary>
    /// Yields the root itself and then each subtree in depth-first order, so helper nodes are found
    /// however deep they hang.
    /// </summary>
    private static IEnumerable<Transform> AllNodes(Transform root)
    {
        yield return root;
        foreach (var child in root)
        {
            foreach (var node in AllNodes(child))
            {
                yield return node;
            }
        }
    }
}
