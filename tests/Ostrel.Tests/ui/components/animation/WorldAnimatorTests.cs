/*
 * Covers the animators that work in world space, run together under a parent that is moved, turned
 * and scaled, and the helper that finds the world center of a rect. The parent's transform makes
 * local and world values differ, so a write to the wrong space would show. Time is driven by
 * Frame, and with half-second frames the second one shows the midpoint and the third the end
 * value.
 */
using System.Numerics;
using Ostrel.Engine;
using Ostrel.Tests.UI.Core;
using Ostrel.UI.Components;

namespace Ostrel.Tests.UI.Components;

public class WorldAnimatorTests
{
    /// <summary>
    /// The clock goes first, so that the step that follows sees the added seconds.
    /// </summary>
    private static void Frame(UITestHarness harness, float seconds)
    {
        harness.Clock.Advance(seconds);
        EngineRuntime.Step();
    }

    [Fact]
    public void WorldAnimatorsMoveAndTurnInWorldSpaceUnderATransformedParent()
    {
        using var harness = new UITestHarness();
        var parent = new SceneNode("parent");
        parent.Transform.LocalPosition = new Vector3(1f, 2f, 3f);
        parent.Transform.LocalRotation = EngineMath.EulerToQuaternion(0f, 90f, 0f);
        parent.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        var node = new SceneNode("moved");
        node.Transform.SetParent(parent.Transform, false);
        // The node sits at its parent's origin, so this is (1, 2, 3) and the halfway point to (0,
        // 0, 5) is (0.5, 1, 4).
        var startPosition = node.Transform.Position;
        var endRotation = EngineMath.EulerToQuaternion(0f, 0f, 90f);
        // The children share a name with each other and with the composite. The replacement of
        // equal names on a bridge does not apply among them, and all three run.
        var parallel = new CompositeParallelAnimator("TransformAnimation", new CompositeParallelAnimator.Props(),
            new List<IEngineBridgeAnimator>
            {
                new WorldPositionAnimator("TransformAnimation", new WorldPositionAnimator.Props
                {
                    durationInSeconds = 1f, startFromCurrent = true, endValue = new Vector3(0f, 0f, 5f),
                }),
                new WorldRotationAnimator("TransformAnimation", new WorldRotationAnimator.Props
                {
                    durationInSeconds = 1f, startFromCurrent = true, endValue = endRotation,
                }),
                new WorldScaleAnimator("TransformAnimation", new WorldScaleAnimator.Props
                {
                    durationInSeconds = 1f, startFromCurrent = true, endValue = new Vector3(3f, 3f, 3f),
                }),
            });

        EngineBridge.AnimateOnSceneNode(parallel, node);
        Frame(harness, 0.5f);
        Frame(harness, 0.5f);
        Assert.True(EngineMath.Approximately(Vector3.Lerp(startPosition, new Vector3(0f, 0f, 5f), 0.5f), node.Transform.Position));
        // The scale runs from 1 to 3 as a local scale: it is 2 here and 3 at the end, and the
        // parent's factor of 2 is not divided out.
        Assert.Equal(new Vector3(2f, 2f, 2f), node.Transform.LocalScale);

        Frame(harness, 0.5f);
        Frame(harness, 0.5f);
        Assert.True(EngineMath.Approximately(new Vector3(0f, 0f, 5f), node.Transform.Position));
        Assert.True(EngineMath.Approximately(endRotation, node.Transform.Rotation));
        Assert.Equal(new Vector3(3f, 3f, 3f), node.Transform.LocalScale);
    }

    [Fact]
    public void TheWorldCenterIsTheMeanOfTheRectsWorldCornersWhateverItsPivot()
    {
        using var harness = new UITestHarness();
        var node = new SceneNode("rect");
        var rect = node.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(200f, 100f);
        // The pivot is the top left corner, so the node's position is not the center. The size of
        // 200 by 100 at scale 0.01 is 2 by 1 in the world, which puts the center 1 to the right
        // and 0.5 below.
        rect.Pivot = new Vector2(0f, 1f);
        rect.LocalPosition = new Vector3(0f, 0f, 10f);
        rect.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);

        Assert.True(EngineMath.Approximately(new Vector3(1f, -0.5f, 10f), TransformUtils.GetWorldCenter(rect)));
        // A null rect yields zero instead of throwing.
        Assert.Equal(Vector3.Zero, TransformUtils.GetWorldCenter(null));
    }
}
