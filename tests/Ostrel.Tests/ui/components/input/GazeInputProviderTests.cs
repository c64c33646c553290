/*
 * Tests the gaze pointer, which casts one ray per InputUpdate against straight colliders and
 * against curved panels, and merges both into a list sorted by distance. Box panels are placed
 * around a camera rig at the origin, and the tests read the provider's hit array, hit count and
 * last closest hit. Headset input and controller state are static, so they are reset before and
 * after each test. The rig must exist before the first update, as the ray starts from its centre
 * eye unless a tracked remote takes over.
 */
using System.Numerics;
using Ostrel.Engine;
using Ostrel.Platform.Headset;
using Ostrel.UI.Components;

namespace Ostrel.Tests.UI.Components;

public sealed class GazeInputProviderTests : IDisposable
{
    private readonly HeadsetCameraRig rig;
    private readonly GazeInputProvider gaze = new();

    public GazeInputProviderTests()
    {
        // The engine is reset before the rig is made, so that the rig belongs to the fresh scene.
        EngineRuntime.Reset(new ManualClock());
        HeadsetInput.Reset();
        BaseVrController.ResetStaticState();
        rig = new SceneNode("CameraRig").AddComponent<HeadsetCameraRig>();
        gaze.StartInputUpdates();
    }

    public void Dispose()
    {
        HeadsetInput.Reset();
        BaseVrController.ResetStaticState();
    }

    /// <summary>A 2 x 2 m box collider, 0.1 m thick, centred at <paramref name="center"/>.</summary>
    private static SceneNode Panel(string name, Vector3 center, int layer = 0)
    {
        var node = new SceneNode(name) { Layer = layer };
        node.Transform.Position = center;
        // With a thickness of 0.1 m the front face lies 0.05 m before the centre: a panel at z = 4
        // is hit at 3.95.
        node.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 0.1f);
        return node;
    }

    /// <summary>
    /// The hit array is a buffer larger than the usual result, so only the first raycastHitCount
    /// entries belong to the current list.
    /// </summary>
    private string[] HitNames() => gaze.raycastHits.Take(gaze.raycastHitCount).Select(h => h.Node!.Name).ToArray();

    [Fact]
    public void Hits_of_both_passes_come_nearest_first_and_the_masks_keep_their_layers_apart()
    {
        // The panels are created out of distance order, so a sorted result cannot come from the
        // order of creation.
        Panel("straight far", new Vector3(0f, 0f, 20f));
        Panel("straight near", new Vector3(0f, 0f, 4f));
        Panel("ignored", new Vector3(0f, 0f, 3f), Physics.IgnoreRaycastLayer);
        // A curved panel's collider lies in flat layout space: x is arc length on the cylinder, z its depth.
        Panel("curved", new Vector3(0f, 0f, 8f), CurvingShaderHelper.CURVING_OBJECT_LAYER);
        // Seen 30 degrees to the right on the cylinder, its flat collider sits at x = R * pi / 6.
        Panel("curved right", new Vector3(CurvingShaderHelper.CURVING_RADIUS * MathF.PI / 6f, 0f, 6f),
            CurvingShaderHelper.CURVING_OBJECT_LAYER);
        // The straight pass never sees layer 8, even right in front.
        gaze.InputUpdate();
        Assert.Equal(["straight near", "curved", "straight far"], HitNames());
        Assert.Equal(3.95f, gaze.raycastHits[0].Distance, 3);
        Assert.Equal(7.95f, gaze.raycastHits[1].Distance, 3);

        // At 30 degrees the ray is about 2.3 m to the side when it reaches the near straight
        // panel, whose half width is 1 m, so it misses. In flat space the same turn moves the
        // curved ray to x = R * pi / 6, onto the right panel.
        rig.CenterEyeAnchor.Rotation = EngineMath.EulerToQuaternion(0f, 30f, 0f);
        gaze.InputUpdate();
        Assert.Equal(["curved right"], HitNames());
        Assert.Equal("curved right", gaze.lastClosestHitTransform!.Node.Name);
    }

    [Fact]
    public void Curved_hits_sort_by_their_flat_distance_against_straight_ones()
    {
        // A straight collider at 9 m and a curved panel whose flat collider lies at 9.5 m: the flat distance decides.
        Panel("straight", new Vector3(0f, 0f, 9f));
        SceneNode curved = Panel("curved", new Vector3(0f, 0f, 9.5f), CurvingShaderHelper.CURVING_OBJECT_LAYER);
        gaze.InputUpdate();
        Assert.Equal(["straight", "curved"], HitNames());
        // The curved front face moves from 9.45 to 8.45 m, past the straight one at 8.95 m, so the
        // order turns round.
        curved.Transform.Position = new Vector3(0f, 0f, 8.5f);
        gaze.InputUpdate();
        Assert.Equal(["curved", "straight"], HitNames());
    }

    [Fact]
    public void A_frame_without_hits_keeps_the_last_closest_hit_and_reset_forgets_it()
    {
        SceneNode panel = Panel("panel", new Vector3(0f, 0f, 5f));
        gaze.InputUpdate();
        Assert.Equal(new Vector3(0f, 0f, 4.95f), gaze.lastClosestHitPoint);
        // At x = 10 the panel spans 9 to 11 m and the ray along z passes it by.
        panel.Transform.Position = new Vector3(10f, 0f, 5f);
        gaze.InputUpdate();
        Assert.Equal(0, gaze.raycastHitCount);
        // An empty result clears the count but not the last closest hit, so a reader has to check
        // raycastHitCount to know whether it is current.
        Assert.Equal(new Vector3(0f, 0f, 4.95f), gaze.lastClosestHitPoint);
        Assert.Same(panel.Transform, gaze.lastClosestHitTransform);

        gaze.Reset();
        Assert.False(gaze.IsActive);
        Assert.Equal(0, gaze.raycastHitCount);
        Assert.Equal(Vector3.Zero, gaze.lastClosestHitPoint);
        Assert.Null(gaze.lastClosestHitTransform);
    }

    [Fact]
    public void The_ray_comes_from_the_tracked_remote_while_it_is_active_else_from_the_head()
    {
        Panel("ahead", new Vector3(0f, 0f, 5f));
        // The panel is turned to face the origin, so a ray along +x meets its broad side.
        Panel("right", new Vector3(5f, 0f, 0f)).Transform.Rotation = EngineMath.EulerToQuaternion(0f, 90f, 0f);
        HeadsetInput.SetActiveController(HeadsetController.Touchpad);
        SceneNode controller = EngineRuntime.Instantiate(ControllerModels.CreateShellVrControllerTemplate());
        controller.SetActive(true);
        // The hand already points right while the touchpad is active, so hitting the panel ahead
        // proves that the head gives the ray.
        rig.RightHandAnchor.Rotation = EngineMath.EulerToQuaternion(0f, 90f, 0f);

        EngineRuntime.Step();
        Assert.Equal(GazeInputProvider.PointerOrigin.HEAD, GazeInputProvider.pointerOrigin);
        gaze.InputUpdate();
        Assert.Equal(["ahead"], HitNames());

        HeadsetInput.SetActiveController(HeadsetController.RTrackedRemote);
        // The pointer origin is checked after an engine step, which has to run once the active
        // controller has changed.
        EngineRuntime.Step();
        Assert.Equal(GazeInputProvider.PointerOrigin.SHELL_VR_CONTROLLER, GazeInputProvider.pointerOrigin);
        // The ray follows the controller node, which is turned by hand here to match the anchor.
        controller.Transform.Rotation = rig.RightHandAnchor.Rotation;
        gaze.InputUpdate();
        Assert.Equal(["right"], HitNames());
        // The gaze position is the point at the given distance along the ray, here 2 m from the
        // origin along +x.
        Assert.True(EngineMath.Approximately(new Vector3(2f, 0f, 0f), gaze.GetGazePosition(2f)));

        // The headset still reports the remote as active, but without a controller node the ray
        // falls back to the head.
        EngineRuntime.Destroy(controller);
        EngineRuntime.Step();
        gaze.InputUpdate();
        Assert.Equal(["ahead"], HitNames());
    }

    [Fact]
    public void Without_a_head_camera_nothing_is_cast_and_the_hits_stay()
    {
        Panel("panel", new Vector3(0f, 0f, 5f));
        gaze.InputUpdate();
        Assert.Equal(1, gaze.raycastHitCount);
        EngineRuntime.Destroy(rig.Node);
        EngineRuntime.Step();
        // A new cast would put this panel first, so its absence below shows that no ray was sent
        // and the old hits were left as they were.
        Panel("nearer", new Vector3(0f, 0f, 2f));
        gaze.InputUpdate();
        Assert.Null(gaze.cameraCenterEye);
        Assert.Equal(["panel"], HitNames());

        // A camera with the main camera tag is picked up by the next update, without starting the
        // provider again.
        var camera = new SceneNode("New camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        gaze.InputUpdate();
        Assert.Equal(["nearer", "panel"], HitNames());
    }

    [Fact]
    public void The_merged_list_never_holds_more_than_the_maximum()
    {
        // Front faces lie at 0.95 + 0.2i for curved and 1.05 + 0.2i for straight panels, so the
        // two passes interleave all the way and must be truly merged.
        for (int i = 0; i < 70; i++)
        {
            Panel("curved " + i, new Vector3(0f, 0f, 1f + i * 0.2f), CurvingShaderHelper.CURVING_OBJECT_LAYER);
            Panel("straight " + i, new Vector3(0f, 0f, 1.1f + i * 0.2f));
        }
        gaze.InputUpdate();
        Assert.Equal(GazeInputProvider.MAX_RAYCAST_HITS, gaze.raycastHitCount);
        // All 70 curved hits stay in the list, so what the maximum cuts off comes from the
        // straight pass.
        Assert.Equal(70, HitNames().Count(n => n.StartsWith("curved", StringComparison.Ordinal)));
        // The whole array can be read here because the list is full; with fewer hits, entries
        // behind the count would spoil the order.
        float[] distances = gaze.raycastHits.Select(h => h.Distance).ToArray();
        Assert.Equal(distances.Order(), distances);
    }
}
