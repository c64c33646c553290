/*
 * Checks camera projection, the copying of renderer materials and the limits on quality settings.
 * The camera test turns screen positions into rays and projects a point back, so an error in one
 * direction shows up against the other. The runtime is reset around each test because Camera.Main
 * looks through shared engine state. QualitySettings is static as well, and the tests that change
 * it restore the defaults themselves.
 */
using System.Numerics;

namespace Ostrel.Engine.Tests;

public sealed class CameraTests : IDisposable
{
    public CameraTests() => EngineRuntime.Reset(new ManualClock());

    public void Dispose() => EngineRuntime.Reset(new ManualClock());

    [Fact]
    public void ViewportRaysAndProjectedPointsAgree()
    {
        var node = new SceneNode("Head") { Tag = Camera.MainCameraTag };
        node.Transform.Position = new Vector3(1f, 2f, 3f);
        // A quarter turn of yaw makes +X the view direction and -Z the camera's right, which
        // explains the signs expected below.
        node.Transform.Rotation = EngineMath.EulerToQuaternion(0f, 90f, 0f);
        Camera camera = node.AddComponent<Camera>();
        camera.FieldOfView = 90f;
        camera.PixelWidth = 200;
        camera.PixelHeight = 100;

        Assert.Same(camera, Camera.Main);
        Ray centre = camera.ViewportPointToRay(new Vector2(0.5f, 0.5f));
        Assert.True(EngineMath.Approximately(Vector3.UnitX, centre.Direction));

        // Top-right corner of a 90° view with aspect 2: one unit up and two units right per unit ahead.
        Ray corner = camera.ScreenPointToRay(new Vector2(200f, 100f));
        Assert.True(EngineMath.Approximately(Vector3.Normalize(new Vector3(1f, 1f, -2f)), corner.Direction));

        Vector3 world = corner.GetPoint(7f);
        Vector3 viewport = camera.WorldToViewportPoint(world);
        Assert.Equal(1f, viewport.X, 1e-4f);
        Assert.Equal(1f, viewport.Y, 1e-4f);
        // The point lies two units along +X from the camera and becomes (0, 0, 2), so camera space
        // has +Z ahead.
        Assert.True(EngineMath.Approximately(new Vector3(0f, 0f, 2f), Vector3.Transform(new Vector3(3f, 2f, 3f), camera.WorldToCameraMatrix)));

        // The main camera is found by its current tag, so removing the tag is enough to lose it.
        node.Tag = SceneNode.Untagged;
        Assert.Null(Camera.Main);
    }

    [Fact]
    public void MaterialAccessGivesTheRendererItsOwnCopy()
    {
        var node = new SceneNode("Panel");
        var renderer = node.AddComponent<MeshRenderer>();
        var shared = new Material(new Shader("Test/Shared")) { Name = "Shared" };
        renderer.SharedMaterial = shared;

        // The first read makes a copy and stores it in the renderer. Later reads, also through
        // SharedMaterial, return that copy, and the shared material keeps its values.
        Material own = renderer.Material!;
        own.SetFloat("_Alpha", 0.5f);

        Assert.NotSame(shared, own);
        Assert.Same(own, renderer.Material);
        Assert.Same(own, renderer.SharedMaterial);
        Assert.Equal(0f, shared.GetFloat("_Alpha"));

        var second = new Material(new Shader("Test/Second"));
        renderer.SharedMaterials = [shared, second];
        // Both slots are copied, and the copies are kept, so GetMaterial(1) returns the same
        // object.
        Material?[] copies = renderer.Materials;
        Assert.NotSame(shared, copies[0]);
        Assert.NotSame(second, copies[1]);
        Assert.Same(copies[1], renderer.GetMaterial(1));
    }

    /// <summary>
    /// Requests are rounded down to 0, 2, 4 or 8: 3 becomes 2, 1 becomes 0 and 16 stops at 8.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(2, 2)]
    [InlineData(3, 2)]
    [InlineData(4, 4)]
    [InlineData(16, 8)]
    public void AntiAliasingTakesAnAllowedSampleCount(int requested, int expected)
    {
        QualitySettings.AntiAliasing = requested;
        Assert.Equal(expected, QualitySettings.AntiAliasing);
        QualitySettings.ResetToDefaults();
    }

    [Fact]
    public void DisplayFrequencyMustBeOneTheDeviceOffers()
    {
        QualitySettings.SetAvailableDisplayFrequencies([60f, 72f]);
        QualitySettings.DisplayFrequency = 72f;
        // 90 is not in the list, so the assignment is ignored and 72 stays.
        QualitySettings.DisplayFrequency = 90f;
        Assert.Equal(72f, QualitySettings.DisplayFrequency);

        // The new list no longer offers 72, so the current value has to move to one that is
        // offered.
        QualitySettings.SetAvailableDisplayFrequencies([90f]);
        Assert.Equal(90f, QualitySettings.DisplayFrequency);
        QualitySettings.ResetToDefaults();
        Assert.Equal(60f, QualitySettings.DisplayFrequency);
    }
}
