/*
 * Steps a body controller on a small hand-made rig and checks what each frame writes: blend shape
 * weights, constraint widths, the legs mesh and the local bounds. Body assembles the rig from a
 * renderer with eight shapes and one arm bone. The engine is static and shared, so the constructor
 * resets it before each test, and a test then sets properties and calls EngineRuntime.Step to have
 * them applied.
 */
using System.Numerics;
using Ostrel.Avatar;
using Ostrel.Engine;
using G = Ostrel.Avatar.AvatarBlendGroupType;

namespace Ostrel.Tests.Avatar;

public class AvatarBodyControllerTests
{
    /// <summary>
    /// Stands in for the shoulder constraint and keeps the last widths the controller wrote, so a
    /// test can read them back.
    /// </summary>
    private sealed class Widths : IAvatarShoulderWidthConstraint
    {
        public float shoulderWidth { get; set; }

        public float hipsWidth { get; set; }
    }

    public AvatarBodyControllerTests()
    {
        EngineRuntime.Reset(new ManualClock());
        LW.Instance.Mode = LW.LogMode.Immediate;
    }

    /// <summary>
    /// The renderer and the arm bone are in place before the controller is added, and the bounds
    /// test finds that bone in bboxTransforms before any step has run.
    /// </summary>
    private static AvatarBodyController Body()
    {
        var node = new SceneNode("body");
        FaceRig.Renderer(node, 8);
        var arm = new SceneNode("c:armUpper_L");
        arm.Transform.SetParent(node.Transform, keepWorld: false);
        arm.Transform.LocalPosition = new Vector3(-0.3f, 1.4f, 0f);
        AvatarBodyController body = node.AddComponent<AvatarBodyController>();
        body.blendGroupsMap = AvatarShapeLayout.BodyBlendGroups().ToDictionary(g => g.groupType);
        return body;
    }

    [Fact]
    public void ModifiersChangeShapesOnlyOnChangeWhileWidthsReachTheConstraintEveryFrame()
    {
        AvatarBodyController body = Body();
        var widths = new Widths();
        body.shldrWidthConstraint = widths;
        body.chestMod0X = -0.5f;
        EngineRuntime.Step();
        // A modifier of -0.5 becomes weight 50 on the shape at index 2, and the other seven stay
        // at 0.
        Assert.Equal([0, 0, 50, 0, 0, 0, 0, 0], FaceRig.Weights(body.bodyRenderer!));

        // The 7 is written past the controller. chestMod0X has not changed, so it must survive the
        // next step; a controller that rewrote its shapes every frame would put back 50.
        body.bodyRenderer!.SetBlendShapeWeight(2, 7f);
        body.hipsMod0X = 0.3f;
        body.shouldersMod0X = -0.2f;
        EngineRuntime.Step();
        Assert.Equal(7f, body.bodyRenderer.GetBlendShapeWeight(2));
        Assert.Equal((-0.2f, 0.3f), (widths.shoulderWidth, widths.hipsWidth));
    }

    [Fact]
    public void TheLegsComeAndGoWithShowLegs()
    {
        AvatarBodyController body = Body();
        var legs = new SceneNode("legs");
        Mesh legsMesh = FaceRig.Renderer(legs, 0).SharedMesh!;
        body.legsObject = legs;
        body.legsMesh = legsMesh;
        body.showLegs = false;
        EngineRuntime.Step();
        Assert.Null(legs.GetComponent<SkinnedMeshRenderer>()!.SharedMesh);
        body.showLegs = true;
        EngineRuntime.Step();
        Assert.Same(legsMesh, legs.GetComponent<SkinnedMeshRenderer>()!.SharedMesh);
    }

    [Fact]
    public void TheBoundsHoldTheOriginAndTheMatchedBonesAndRefreshEveryNinthFrame()
    {
        AvatarBodyController body = Body();
        Assert.Single(body.bboxTransforms);
        EngineRuntime.Step();
        // The arm at (-0.3, 1.4, 0) and the origin span the box, so each axis runs from 0 to the
        // arm's coordinate.
        Assert.Equal(new Vector3(-0.3f, 0f, 0f), body.bodyLocalBounds.Min);
        Assert.Equal(new Vector3(0f, 1.4f, 0f), body.bodyLocalBounds.Max);

        // The first step computed the bounds. The next eight must still show the old 1.4 although
        // the bone has moved, and the one after them picks up 2.
        body.bboxTransforms[0].LocalPosition = new Vector3(0.5f, 2f, 0f);
        for (int frame = 1; frame < 9; frame++)
        {
            EngineRuntime.Step();
            Assert.Equal(1.4f, body.bodyLocalBounds.Max.Y);
        }

        EngineRuntime.Step();
        Assert.Equal(2f, body.bodyLocalBounds.Max.Y);
    }
}
