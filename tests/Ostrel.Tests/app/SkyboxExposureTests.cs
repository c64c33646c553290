/*
 * Turns a simulated head towards and away from a panel and checks how the exposure controller
 * fades the backdrop between 1 and 0.35. BuildScene wires the controller to the camera, the
 * panel's collider and the backdrop's renderer, and records each exposure write. Look sets the
 * gaze, and the Step helpers advance the manual clock and the engine together. The animating flag
 * is static on the controller, so it can outlast a scene.
 */
using System.Numerics;
using Ostrel.App;
using Ostrel.Engine;

namespace Ostrel.Tests.App;

public sealed class SkyboxExposureTests : IDisposable
{
    private const float Tolerance = 1e-5f;

    private readonly ManualClock clock = new();
    private readonly List<float> writes = new();
    private Camera head = null!;
    private CvnLoginSceneSkyboxExposureController controller = null!;
    private MeshRenderer backdrop = null!;

    public SkyboxExposureTests() => EngineRuntime.Reset(clock);

    public void Dispose() => EngineRuntime.Reset(new ManualClock());

    private void BuildScene()
    {
        head = new SceneNode("Head").AddComponent<Camera>();
        var panelArea = new SceneNode("PanelArea");
        // Yaw 0 faces this panel on +Z, yaw 90 faces the button on +X, and yaw 180 faces nothing.
        panelArea.Transform.Position = new Vector3(0f, 0f, 3f);
        panelArea.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 0.1f);
        var button = new SceneNode("OutsideButton");
        button.Transform.Position = new Vector3(3f, 0f, 0f);
        button.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        var sphere = new SceneNode("Backdrop");
        sphere.AddComponent<MeshFilter>();
        backdrop = sphere.AddComponent<MeshRenderer>();
        backdrop.SharedMaterial = new Material(new Shader("Unlit", 1000)) { Name = "backdrop" };

        controller = new SceneNode("Exposure").AddComponent<CvnLoginSceneSkyboxExposureController>();
        controller.camera = head;
        controller.fadeInOutColliderSceneNode = panelArea;
        controller.skyboxRenderer = backdrop;
        controller.ExposureWritten += writes.Add;
    }

    private void Look(float yawDegrees) => head.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);

    private void Step(double seconds = 0.005)
    {
        clock.Advance(seconds);
        EngineRuntime.Step();
    }

    /// <summary>
    /// The first step lets a gaze change start an animation before the flag is read; otherwise the
    /// loop could end at once. The frame limit turns an endless animation into a failure.
    /// </summary>
    private void StepUntilIdle()
    {
        Step();
        for (int frame = 0; CvnLoginSceneSkyboxExposureController.IsSkyboxAnimating; frame++)
        {
            Assert.True(frame < 1000, "the exposure animation did not end");
            Step();
        }
        Step();
    }

    /// <summary>
    /// Expects both end values and 40 equal steps, hence 41 writes. From 1 to 0.35 a step is 0.65 /
    /// 40 = 0.01625, so the second value is 0.98375.
    /// </summary>
    private static void AssertSteps(float from, float to, IReadOnlyList<float> values)
    {
        Assert.Equal(41, values.Count);
        for (int i = 0; i <= 40; i++)
        {
            Assert.Equal(from + (to - from) * i / 40f, values[i], Tolerance);
        }
    }

    [Fact]
    public void Looking_at_the_panel_dims_the_backdrop_in_41_writes_and_looking_into_the_open_brightens_it_again()
    {
        BuildScene();
        Look(180f);
        Step();
        // Looking into the open at the start writes the resting value once; it is cleared so that
        // the fade's writes can be counted alone.
        Assert.Equal([1f], writes);
        writes.Clear();

        Look(0f);
        StepUntilIdle();
        AssertSteps(1f, 0.35f, writes);
        Assert.Equal(0.98375f, writes[1], Tolerance);
        Assert.Equal(0.35f, backdrop.Material!.GetFloat(CvnLoginSceneSkyboxExposureController.SKYBOX_EXPOSURE_KEY_STR), Tolerance);
        Assert.True(clock.Now >= 0.5);

        writes.Clear();
        // The button is a collider outside the panel: looking at it must not brighten the
        // backdrop, which stays at 0.35.
        Look(90f);
        StepUntilIdle();
        Assert.Empty(writes);

        Look(180f);
        StepUntilIdle();
        AssertSteps(0.35f, 1f, writes);
        Assert.Equal(0.01625f, writes[1] - writes[0], Tolerance);
    }

    [Fact]
    public void A_gaze_change_during_an_animation_waits_for_its_end()
    {
        BuildScene();
        Look(0f);
        Step();
        Step();
        Assert.True(CvnLoginSceneSkyboxExposureController.IsSkyboxAnimating);

        // The head turns away mid-fade, yet the running fade must still reach 0.35. The second
        // wait then sees the brightening to 1.
        Look(180f);
        StepUntilIdle();
        Assert.Equal(0.35f, writes[^1], Tolerance);

        StepUntilIdle();
        Assert.Equal(1f, writes[^1], Tolerance);
    }

    [Fact]
    public void An_exposure_near_rest_counts_as_rest_and_a_new_scene_animates_after_one_left_mid_animation()
    {
        BuildScene();
        Look(0f);
        Step();
        Step();
        Assert.True(CvnLoginSceneSkyboxExposureController.IsSkyboxAnimating);
        // Drops the scene while the static flag is set; the next scene must still be able to
        // animate.
        EngineRuntime.Reset(clock);

        BuildScene();
        Look(180f);
        Step();
        // At 0.96 the backdrop still counts as fully bright and may dim, while at 0.95, tested
        // below, it no longer does.
        controller.SetSkyBoxExposureValue(0.96f);
        Assert.True(CvnLoginSceneSkyboxExposureController.CanGreyOutSkybox());
        Look(0f);
        StepUntilIdle();

        Assert.Equal(0.35f, writes[^1], Tolerance);
        controller.SetSkyBoxExposureValue(0.95f);
        Assert.False(CvnLoginSceneSkyboxExposureController.CanGreyOutSkybox());
    }
}
