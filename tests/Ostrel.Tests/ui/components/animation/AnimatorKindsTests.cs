/*
 * Runs each kind of single animator on a scene node and checks the value it writes at known
 * moments. Tests set up a node with the component to be driven, start the animator through
 * EngineBridge, and advance time by hand with Frame. A frame applies the progress reached before
 * it, so with half-second frames and a duration of one second the first frame still shows the
 * start, the second the midpoint, the third the end value, and the fourth ends the animator. The
 * cases also cover clamping, masks, absent targets and unusable material values.
 */
using System.Numerics;
using Ostrel.Engine;
using Ostrel.Tests.UI.Core;
using Ostrel.UI.Components;
using Ostrel.UI.Core;

namespace Ostrel.Tests.UI.Components;

public class AnimatorKindsTests
{
    /// <summary>
    /// The clock moves before the engine steps, so the step sees exactly this much elapsed time.
    /// The durations used here are multiples of binary fractions, which keeps the progress values
    /// exact.
    /// </summary>
    private static void Frame(UITestHarness harness, float seconds)
    {
        harness.Clock.Advance(seconds);
        EngineRuntime.Step();
    }

    /// <summary>
    /// Adding a RectTransform replaces the node's plain transform, which is what lets callers cast
    /// node.Transform to RectTransform.
    /// </summary>
    private static SceneNode RectNode(string name = "animated")
    {
        var node = new SceneNode(name);
        node.AddComponent<RectTransform>();
        return node;
    }

    [Fact]
    public void AnOvershootingCurveIsClampedSoAlphaStopsAtItsEndValue()
    {
        using var harness = new UITestHarness();
        var node = new SceneNode("faded");
        var wrapper = node.AddComponent<AlphaWrapper>();
        // The curve climbs to 1.2, so at full progress an unclamped fade from 1 to 0 would land on
        // -0.2.
        var overshoot = AnimationCurve.Linear(0f, 0f, 1f, 1.2f);
        var animator = new AlphaAnimator("alpha", new AlphaAnimator.Props
        {
            durationInSeconds = 0.5f,
            curve = overshoot,
            startFromCurrent = true,
            endValue = 0f,
        });

        EngineBridge.AnimateOnSceneNode(animator, node);
        Frame(harness, 0.25f);
        Frame(harness, 0.25f);
        // Progress is 0.25 / 0.5 = 0.5, the curve turns it into 0.6, and 1 - 0.6 gives 0.4.
        Assert.Equal(0.4f, wrapper.alpha, 5);
        Frame(harness, 0.25f);
        Assert.Equal(0f, wrapper.alpha);
        // The end value was reached a frame ago; this extra frame is the one that ends the
        // animator, and it must leave alpha alone.
        Frame(harness, 0.25f);
        Assert.Equal(0f, wrapper.alpha);
        Assert.False(animator.IsActive());
    }

    [Fact]
    public void RectTransformKindsDriveTheirPropertyFromTheGivenOrTheCurrentValue()
    {
        using var harness = new UITestHarness();
        var node = RectNode();
        var rect = (RectTransform)node.Transform;
        rect.LocalScale = new Vector3(2f, 2f, 2f);
        rect.SizeDelta = new Vector2(100f, 50f);
        var quarterTurn = EngineMath.EulerToQuaternion(0f, 90f, 0f);
        // The four animators share one bridge and run side by side because their names differ; a
        // repeated name would replace the earlier animator.
        EngineBridge.AnimateOnSceneNode(new LocalPositionAnimator("position", new LocalPositionAnimator.Props
        {
            durationInSeconds = 1f,
            startValue = new Vector3(0f, 0f, 10f),
            endValue = new Vector3(100f, 0f, 10f),
        }), node);
        // With startFromCurrent the start is the scale of 2 set above, so the midpoint towards
        // zero is 1. The size likewise runs from 100 to 300 and passes 200.
        EngineBridge.AnimateOnSceneNode(new ScaleAnimator("scale", new ScaleAnimator.Props
        {
            durationInSeconds = 1f,
            startFromCurrent = true,
            endValue = Vector3.Zero,
        }), node);
        EngineBridge.AnimateOnSceneNode(new SizeDeltaAnimator("size", new SizeDeltaAnimator.Props
        {
            durationInSeconds = 1f,
            startFromCurrent = true,
            endValue = new Vector2(300f, 50f),
        }), node);
        EngineBridge.AnimateOnSceneNode(new LocalRotationAnimator("rotation", new LocalRotationAnimator.Props
        {
            durationInSeconds = 1f,
            startValue = Quaternion.Identity,
            endValue = quarterTurn,
        }), node);

        Frame(harness, 0.5f);
        Frame(harness, 0.5f);
        Assert.Equal(new Vector3(50f, 0f, 10f), rect.AnchoredPosition3D);
        Assert.Equal(new Vector3(1f, 1f, 1f), rect.LocalScale);
        Assert.Equal(new Vector2(200f, 50f), rect.SizeDelta);
        Assert.Equal(45f, rect.LocalEulerAngles.Y, 1);
        // Blending quaternions component by component would shorten them, so the length shows that
        // the halfway rotation is still a unit quaternion.
        Assert.Equal(1f, rect.LocalRotation.Length(), 5);

        Frame(harness, 0.5f);
        Frame(harness, 0.5f);
        Assert.True(EngineMath.Approximately(quarterTurn, rect.LocalRotation));
        Assert.Equal(new Vector3(100f, 0f, 10f), rect.AnchoredPosition3D);
    }

    [Fact]
    public void ARectRecordAnimatorLerpsOnlyWhatDiffersAndWritesThroughItsMask()
    {
        using var harness = new UITestHarness();
        var node = RectNode();
        var rect = (RectTransform)node.Transform;
        rect.SizeDelta = new Vector2(100f, 100f);
        // Two fields are changed on a record built from rect, but just one of them is covered by
        // the mask below, so the scale of 3 must never reach the transform.
        var end = new KlintUIRectTransform(rect) { sizeDelta = new Vector2(300f, 100f), localScale = new Vector3(3f, 3f, 3f) };
        var animator = new RectTransformAnimator("rect", new RectTransformAnimator.Props
        {
            durationInSeconds = 1f,
            startFromCurrent = true,
            endValue = end,
            transformMask = KlintUIRectTransform.TransformMask.SIZE_DELTA,
        });
        // The default mask is LAYOUT, so a caller that wants a different set of fields written has
        // to name it.
        Assert.Equal(KlintUIRectTransform.TransformMask.LAYOUT, new RectTransformAnimator.Props().transformMask);

        EngineBridge.AnimateOnSceneNode(animator, node);
        Frame(harness, 0.5f);
        Frame(harness, 0.5f);
        // Halfway from 100 to 300 is 200, while the scale stays at one although the end record
        // asks for three.
        Assert.Equal(new Vector2(200f, 100f), rect.SizeDelta);
        Assert.Equal(Vector3.One, rect.LocalScale);
    }

    [Fact]
    public void ATargetlessAnimatorRunsItsTimingAndCallback()
    {
        using var harness = new UITestHarness();
        int callbacks = 0;
        var animator = new ColorAnimator("color", new ColorAnimator.Props
        {
            durationInSeconds = 0.25f,
            endValue = Color.Red,
            callback = _ => callbacks++,
        });
        // The bare node has no image mesh to tint. The animator must still run to its end, since
        // callers may wait for the callback.
        EngineBridge.AnimateOnSceneNode(animator, new SceneNode("bare"));
        Frame(harness, 0.25f);
        Frame(harness, 0.25f);
        // Two frames bring the progress to 1, but the callback belongs to the following frame,
        // which ends the animator.
        Assert.Equal(0, callbacks);
        Frame(harness, 0.25f);
        Assert.False(animator.IsActive());
        Assert.Equal(1, callbacks);
    }

    [Fact]
    public void AColorAnimatorTintsTheImageMeshFromItsCurrentColor()
    {
        using var harness = new UITestHarness();
        var node = new SceneNode("tinted");
        var mesh = node.AddComponent<FakeImageMesh>();
        mesh.Tint = Color.Black;
        EngineBridge.AnimateOnSceneNode(new ColorAnimator("color", new ColorAnimator.Props
        {
            durationInSeconds = 1f,
            startFromCurrent = true,
            endValue = Color.White,
        }), node);
        Frame(harness, 0.5f);
        Frame(harness, 0.5f);
        // Black and white both have an alpha of 1, so only the three color channels move to 0.5.
        Assert.True(EngineMath.Approximately(new Color(0.5f, 0.5f, 0.5f, 1f), mesh.Tint));
    }

    [Fact]
    public void MaterialPropertiesStartFromTheGivenValuesOrTheBlockAndSkipMismatchedTypes()
    {
        using var harness = new UITestHarness();
        var node = new SceneNode("material");
        var mesh = node.AddComponent<FakeImageMesh>();
        int width = MaterialPropertyUtils.GetPropertyId("_Width");
        int ring = MaterialPropertyUtils.GetPropertyId("_RingColor");
        int fade = MaterialPropertyUtils.GetPropertyId("_FadeRect");
        int mismatched = MaterialPropertyUtils.GetPropertyId("_Mismatched");
        // _Width has no entry in startValues, so its start of 100 must be read from the block;
        // halfway to 300 is 200.
        mesh.Block.SetFloat(width, 100f);
        // Three properties are valid. _Mismatched pairs a float with a color and _Ignored is text,
        // so neither can be interpolated, and they must not disturb the others.
        var animator = new MaterialPropertiesAnimator("material", new MaterialPropertiesAnimator.Props
        {
            durationInSeconds = 1f,
            startValues = new Dictionary<string, object>
            {
                ["_RingColor"] = Color.Black,
                ["_FadeRect"] = Vector4.Zero,
                ["_Mismatched"] = 1f,
            },
            endValues = new Dictionary<string, object>
            {
                ["_Width"] = 300f,
                ["_RingColor"] = Color.White,
                ["_FadeRect"] = new Vector4(2f, 4f, 6f, 8f),
                ["_Mismatched"] = Color.Red,
                ["_Ignored"] = "text",
            },
            clearMaterialPropertiesOnEnd = true,
        });

        EngineBridge.AnimateOnSceneNode(animator, node);
        Frame(harness, 0.5f);
        Frame(harness, 0.5f);
        Assert.Equal(200f, mesh.Block.GetFloat(width));
        Assert.True(EngineMath.Approximately(new Color(0.5f, 0.5f, 0.5f, 1f), mesh.Block.GetColor(ring)));
        Assert.Equal(new Vector4(1f, 2f, 3f, 4f), mesh.Block.GetVector(fade));
        // Both kinds of storage are checked, since the pair could have been written as its start
        // type or as its end type.
        Assert.False(mesh.Block.HasVector(mismatched) || mesh.Block.HasFloat(mismatched));

        // The third frame applies the end values and the fourth ends the animator, which is when
        // clearMaterialPropertiesOnEnd clears the block, once.
        Frame(harness, 0.5f);
        Frame(harness, 0.5f);
        Assert.Equal(1, mesh.Clears);
        Assert.True(MaterialPropertiesAnimator.AreProperTypes(1f, 2f));
        Assert.False(MaterialPropertiesAnimator.AreProperTypes(1f, Color.Red));
        // Matching types are not enough: two strings agree with each other but cannot be
        // interpolated.
        Assert.False(MaterialPropertiesAnimator.AreProperTypes("a", "b"));
    }

    [Fact]
    public void MaterialPropertiesWithoutStartValuesOrStartFromCurrentLogAnErrorAndWriteNothing()
    {
        using var harness = new UITestHarness();
        var node = new SceneNode("material");
        var mesh = node.AddComponent<FakeImageMesh>();
        // Neither startValues nor startFromCurrent is set, so there is no start to interpolate
        // from. The animator reports that in the log and leaves the mesh untouched.
        EngineBridge.AnimateOnSceneNode(new MaterialPropertiesAnimator("material", new MaterialPropertiesAnimator.Props
        {
            durationInSeconds = 0.25f,
            endValues = new Dictionary<string, object> { ["_Width"] = 1f },
        }), node);
        Frame(harness, 0.25f);
        Assert.Equal(0, mesh.Writes);
        Assert.Contains(harness.Log.Lines, line => line.Contains("MaterialPropertiesAnimator"));
    }
}
