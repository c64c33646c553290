using System.Numerics;

namespace Ostrel.Engine;

/// <summary>What a backend needs of the camera a draw list was built for, captured when the list was built.</summary>
public readonly record struct CameraView(
    Camera Camera,
    Vector3 Position,
    Quaternion Rotation,
    Matrix4x4 WorldToCamera,
    float FieldOfView,
    float NearClipPlane,
    float FarClipPlane,
    CameraClearFlags ClearFlags,
    Color BackgroundColor,
    RenderTexture? TargetTexture)
{
    public static CameraView Of(Camera camera) => new(
        camera,
        camera.Transform.Position,
        camera.Transform.Rotation,
        camera.WorldToCameraMatrix,
        camera.FieldOfView,
        camera.NearClipPlane,
        camera.FarClipPlane,
        camera.ClearFlags,
        camera.BackgroundColor,
        camera.TargetTexture);
}
