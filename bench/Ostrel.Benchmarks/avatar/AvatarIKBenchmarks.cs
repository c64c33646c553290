/*
 * Times one engine frame for one or eight avatars whose head and hands follow moving targets.
 * Setup builds a skeleton and three target nodes per avatar, hands them to the IK builder and
 * keeps the targets in a list. LateFrame moves the targets, advances the shared clock by a
 * sixtieth of a second and steps the engine, which runs the IK on the new poses.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ostrel.Avatar;
using Ostrel.Avatar.IK;
using Ostrel.Engine;

namespace Ostrel.Benchmarks.Avatar;

/// <summary>
/// One engine frame of rigged avatars on the generated skeleton: tracked head and hands moved every frame, then the
/// head and torso IK, raised hands, constraints, clavicle aim, arm IK, watch and fingers after all updates.
/// </summary>
[MemoryDiagnoser]
public class AvatarIKBenchmarks
{
    private readonly List<(Transform Head, Transform Left, Transform Right)> targets = new();
    private ManualClock clock = new();
    /// <summary>
    /// Counts frames across warm-up and measurement, so the target motion continues smoothly and
    /// does not restart with each call.
    /// </summary>
    private int frame;

    [Params(1, 8)]
    public int Avatars { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        clock = new ManualClock();
        EngineRuntime.Reset(clock);
        LW.Instance.Mode = LW.LogMode.Immediate;
        // Setup can run again for another avatar count, so targets of an earlier scene are
        // dropped; LateFrame would otherwise move nodes from before the reset.
        targets.Clear();
        for (int i = 0; i < Avatars; i++)
        {
            var avatar = new SceneNode("Avatar " + i);
            avatar.Transform.Position = new Vector3(i * 1.5f, 0f, 0f);
            var body = new SceneNode("body_000");
            body.Transform.SetParent(avatar.Transform, keepWorld: false);
            AvatarSkeletonLayout.Build(body.Transform);
            Transform head = Target(avatar, "HeadIK"), left = Target(avatar, "LeftHandIK_L"), right = Target(avatar, "RightHandIK_R");
            // Turns the head target by -90 degrees about z before the rig is built from it; later
            // frames change its position and leave this rotation alone.
            head.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);
            AvatarIK.BuildAvatarIK(body, head.Node, left.Node, right.Node);
            targets.Add((head, left, right));
        }

        for (int i = 0; i < 3; i++)
        {
            LateFrame();
        }
    }

    [Benchmark]
    public void LateFrame()
    {
        float t = frame++ / 60f;
        for (int i = 0; i < targets.Count; i++)
        {
            (Transform head, Transform left, Transform right) = targets[i];
            // Targets are placed in world space, so this offset must repeat the 1.5 spacing that
            // Setup gives the avatars.
            Vector3 origin = new(i * 1.5f, 0f, 0f);
            // The paths stay close to the body: the head sways by 0.05 sideways at height 1.58,
            // the left hand moves between x = -0.35 and -0.15, and the right hand between heights
            // 0.9 and 1.3.
            head.Position = origin + new Vector3(0.05f * MathF.Sin(t), 1.58f, 0.03f * MathF.Cos(t));
            left.Position = origin + new Vector3(-0.25f + 0.1f * MathF.Cos(t * 2f), 1.25f, 0.3f);
            right.Position = origin + new Vector3(0.25f, 1.1f + 0.2f * MathF.Cos(t), 0.25f);
        }

        clock.Advance(1.0 / 60.0);
        EngineRuntime.Step();
    }

    private static Transform Target(SceneNode avatar, string name)
    {
        var node = new SceneNode(name);
        node.Transform.SetParent(avatar.Transform, keepWorld: false);
        node.Transform.LocalPosition = new Vector3(0f, 1.3f, 0.3f);
        return node.Transform;
    }
}
