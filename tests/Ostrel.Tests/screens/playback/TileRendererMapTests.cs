using System.Text.Json;
using Ostrel.Engine;
using Ostrel.Screens;

namespace Ostrel.Tests.Screens.Playback;

public sealed class TileRendererMapTests
{
    [Theory]
    [InlineData("""{"partial_pano_limits":{"min_yaw":-90,"max_yaw":90,"min_pitch":-30,"max_pitch":45}}""", -90f, 90f, -30f, 45f)]
    // Out of range values are held to the sphere; missing ones keep the full sphere.
    [InlineData("""{"partial_pano_limits":{"min_yaw":-400,"max_pitch":200}}""", -180f, 180f, -90f, 90f)]
    // Limits out of order, of the wrong kind, or no limits at all: the full sphere.
    [InlineData("""{"partial_pano_limits":{"min_yaw":50,"max_yaw":-50}}""", -180f, 180f, -90f, 90f)]
    [InlineData("""{"partial_pano_limits":{"min_yaw":"west","max_yaw":[1]}}""", -180f, 180f, -90f, 90f)]
    [InlineData("""{"partial_pano_limits":7}""", -180f, 180f, -90f, 90f)]
    [InlineData("""[]""", -180f, 180f, -90f, 90f)]
    public void Partial_limits_are_read_from_the_metadata_and_bad_ones_keep_the_full_sphere(string json, float minYaw, float maxYaw, float minPitch, float maxPitch)
    {
        EngineRuntime.Reset(new ManualClock());
        var map = new SceneNode("Tiles").AddComponent<TileRendererMap>();
        map.SetPartialLimits(JsonDocument.Parse("""{"partial_pano_limits":{"min_yaw":-10,"max_yaw":10,"min_pitch":-5,"max_pitch":5}}""").RootElement);

        map.SetPartialLimits(JsonDocument.Parse(json).RootElement);

        Assert.Equal((minYaw, maxYaw, minPitch, maxPitch), map.PartialLimits);
    }
}
