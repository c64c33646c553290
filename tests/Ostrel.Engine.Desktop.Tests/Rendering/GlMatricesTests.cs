/*
 * Pins down the axis and depth conventions of GlMatrices with plain arithmetic, without a window.
 * ToNdc carries a world point through view and projection to normalised device coordinates, and
 * the first two tests judge the matrices by where such points land. The third checks the pixel
 * matrix alone, at two corners and the centre.
 */
using System.Numerics;

namespace Ostrel.Engine.Desktop.Tests.Rendering;

public sealed class GlMatricesTests
{
    private static Vector3 ToNdc(Vector3 world, Matrix4x4 view, Matrix4x4 projection)
    {
        // Vector4.Transform treats the point as a row vector, so view must stand left of
        // projection to apply first.
        Vector4 clip = Vector4.Transform(new Vector4(world, 1f), view * projection);
        Assert.True(clip.W > 0f, "the point should lie in front of the camera");
        return new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
    }

    [Fact]
    public void LeftHandedWorldLooksDownPlusZWithXRightAndYUp()
    {
        Matrix4x4 view = GlMatrices.View(Vector3.Zero, Quaternion.Identity);
        Matrix4x4 projection = GlMatrices.Perspective(60f, 16f / 9f, 0.1f, 100f);

        Vector3 ahead = ToNdc(new Vector3(0, 0, 5), view, projection);
        Vector3 right = ToNdc(new Vector3(1, 0, 5), view, projection);
        Vector3 up = ToNdc(new Vector3(0, 1, 5), view, projection);
        Vector3 farther = ToNdc(new Vector3(0, 0, 50), view, projection);

        Assert.Equal(0f, ahead.X, 5);
        Assert.Equal(0f, ahead.Y, 5);
        Assert.True(right.X > 0f);
        Assert.True(up.Y > 0f);
        Assert.InRange(ahead.Z, -1f, 1f);
        Assert.True(farther.Z > ahead.Z, "depth grows away from the viewer");
        // ToNdc would fail on its W check here, so the clip coordinates are read directly.
        Vector4 behind = Vector4.Transform(new Vector4(0, 0, -5, 1), view * projection);
        Assert.True(behind.W < 0f);
    }

    [Fact]
    public void ViewFollowsTheCameraPose()
    {
        // Turned 90 degrees to the right (about +y), the camera looks along +x.
        Quaternion turnedRight = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        Matrix4x4 view = GlMatrices.View(new Vector3(0, 2, 0), turnedRight);
        Matrix4x4 projection = GlMatrices.Perspective(60f, 1f, 0.1f, 100f);

        Vector3 ahead = ToNdc(new Vector3(5, 2, 0), view, projection);
        Assert.Equal(0f, ahead.X, 4);
        Assert.Equal(0f, ahead.Y, 4);
        // The turn that carries +z to +x also carries the camera's right, +x, to -z.
        Assert.True(ToNdc(new Vector3(5, 2, -1), view, projection).X > 0f, "-z is on the right when facing +x");
    }

    [Fact]
    public void PixelSpacePutsTheOriginTopLeft()
    {
        Matrix4x4 pixels = GlMatrices.PixelSpace(200, 100);
        Assert.Equal(new Vector2(-1, 1), Project(pixels, 0, 0));
        Assert.Equal(new Vector2(1, -1), Project(pixels, 200, 100));
        Assert.Equal(new Vector2(0, 0), Project(pixels, 100, 50));

        static Vector2 Project(Matrix4x4 m, float x, float y)
        {
            // X and Y are taken without dividing by W. For 200x100, x maps to x / 100 - 1 and y to
            // 1 - y / 50.
            Vector4 v = Vector4.Transform(new Vector4(x, y, 0, 1), m);
            return new Vector2(v.X, v.Y);
        }
    }
}
