/*
 * Builds an avatar scene for motion tests. The constructor generates the skeleton under a body
 * node, puts three target transforms beside that body under the same avatar root, and passes them
 * to the IK builder unless rigging is turned off. A test then moves the targets, calls Step, and
 * reads the outcome through Bone.
 */
using System.Numerics;
using Ostrel.Avatar;
using Ostrel.Avatar.IK;
using Ostrel.Engine;

namespace Ostrel.Tests.Avatar.Motion;

/// <summary>The generated skeleton under an avatar root with three IK targets, rigged, and a clock to step it.</summary>
internal sealed class RiggedBody
{
    public static readonly Quaternion HeadRest = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);

    /// <summary>
    /// The trim callback runs after the skeleton is built but before the head bone is looked up and
    /// the rig is made, so it can shape what rigging finds.
    /// </summary>
    public RiggedBody(ManualClock clock, Action<Transform>? trim = null, bool rig = true)
    {
        Clock = clock;
        AvatarRoot = new SceneNode("Avatar");
        Body = new SceneNode("body_000");
        Body.Transform.SetParent(AvatarRoot.Transform, keepWorld: false);
        Root = AvatarSkeletonLayout.Build(Body.Transform);
        trim?.Invoke(Body.Transform);
        Head = Target("HeadIK");
        LeftHand = Target("LeftHandIK_L");
        RightHand = Target("RightHandIK_R");
        Head.Position = Bone("c:head").Position;
        Head.Rotation = HeadRest;
        LeftHand.Position = new Vector3(-0.3f, 1.2f, 0.3f);
        RightHand.Position = new Vector3(0.3f, 1.2f, 0.3f);
        if (rig)
        {
            AvatarIK.BuildAvatarIK(Body, Head.Node, LeftHand.Node, RightHand.Node);
        }
    }

    public ManualClock Clock { get; }

    public SceneNode AvatarRoot { get; }

    public SceneNode Body { get; }

    public Transform Root { get; }

    public Transform Head { get; }

    public Transform LeftHand { get; }

    public Transform RightHand { get; }

    public Transform Bone(string name) => AvatarHelper.FindRecursive(Body.Transform, name)!;

    public void Step(float seconds = 1f / 60f)
    {
        // The clock moves first, so the frame stepped next sees the new time.
        Clock.Advance(seconds);
        EngineRuntime.Step();
    }

    private Transform Target(string name)
    {
        var node = new SceneNode(name);
        node.Transform.SetParent(AvatarRoot.Transform, keepWorld: false);
        return node.Transform;
    }
}
