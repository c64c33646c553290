using System.Numerics;

namespace Ostrel.Engine.Desktop;

/// <summary>
/// Matrices in System.Numerics' row-vector form (v·M), uploaded to GL as they lie in memory. The world is
/// left-handed; OpenGL's eye space is right-handed looking down −z, so the view matrix flips z once here.
/// </summary>
internal static class GlMatrices
{
    private static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>World to GL eye space for a camera at <paramref name="position"/> with <paramref name="rotation"/>.</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        Matrix4x4 cameraToWorld = Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(rotation));
        cameraToWorld.Translation = position;
        Matrix4x4.Invert(cameraToWorld, out Matrix4x4 worldToCamera);
        return worldToCamera * FlipZ;
    }

    /// <summary>World to GL eye space from a camera's world-to-local matrix (scale ignored by the caller's choice).</summary>
    public static Matrix4x4 ViewFromWorldToCamera(Matrix4x4 worldToCamera) => worldToCamera * FlipZ;

    /// <summary>OpenGL perspective projection (clip z in [−w, w]) for a vertical field of view in degrees.</summary>
    public static Matrix4x4 Perspective(float verticalFovDegrees, float aspect, float near, float far)
    {
        if (!(aspect > 0f) || !float.IsFinite(aspect)) aspect = 1f;
        if (!(near > 0f)) near = 0.01f;
        if (!(far > near)) far = near + 1000f;
        float fov = Math.Clamp(verticalFovDegrees, 0.1f, 179f) * MathF.PI / 180f;
        float f = 1f / MathF.Tan(fov * 0.5f);
        var m = new Matrix4x4
        {
            M11 = f / aspect,
            M22 = f,
            M33 = (far + near) / (near - far),
            M34 = -1f,
            M43 = 2f * far * near / (near - far),
        };
        return m;
    }

    /// <summary>OpenGL orthographic projection with the given half height (world units) around the view axis.</summary>
    public static Matrix4x4 Orthographic(float halfHeight, float aspect, float near, float far)
    {
        if (!(aspect > 0f) || !float.IsFinite(aspect)) aspect = 1f;
        if (!(halfHeight > 0f)) halfHeight = 1f;
        if (!(far > near)) far = near + 1000f;
        float halfWidth = halfHeight * aspect;
        return new Matrix4x4
        {
            M11 = 1f / halfWidth,
            M22 = 1f / halfHeight,
            M33 = -2f / (far - near),
            M43 = -(far + near) / (far - near),
            M44 = 1f,
        };
    }

    /// <summary>Pixel space of a target, x right from 0 to width, y down from 0 (top) to height.</summary>
    public static Matrix4x4 PixelSpace(int width, int height)
    {
        return new Matrix4x4
        {
            M11 = 2f / Math.Max(1, width),
            M22 = -2f / Math.Max(1, height),
            M33 = -1f,
            M41 = -1f,
            M42 = 1f,
            M44 = 1f,
        };
    }
}
