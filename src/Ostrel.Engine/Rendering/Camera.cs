using System.Numerics;

namespace Ostrel.Engine;

/// <summary>
/// A perspective camera looking along its node's +z. Screen coordinates are pixels from the bottom-left corner,
/// viewport coordinates fractions of the view (0,0 bottom-left, 1,1 top-right).
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    internal static readonly LiveSet<Camera> All = new();

    private static readonly Comparison<Camera> RenderOrderComparison = RenderOrder;

    private float fieldOfView = 60f;

    public Camera()
    {
        All.Add(this);
    }

    public long CreationIndex => InstanceId;

    /// <summary>Vertical field of view in degrees, kept within 1 to 179.</summary>
    public float FieldOfView
    {
        get => fieldOfView;
        set => fieldOfView = float.IsFinite(value) ? EngineMath.Clamp(value, 1f, 179f) : 60f;
    }

    public float NearClipPlane { get; set; } = 0.1f;

    public float FarClipPlane { get; set; } = 1000f;

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;

    public Color BackgroundColor { get; set; } = Color.Black;

    /// <summary>Layers this camera draws: bit n set draws layer n.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Cameras render in ascending depth, ties in creation order.</summary>
    public float Depth { get; set; }

    /// <summary>Where the camera renders; null renders to the window.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Size of the view in pixels, kept up to date by the backend (the target texture's size when there is one).</summary>
    public int PixelWidth { get; set; } = 1280;

    public int PixelHeight { get; set; } = 720;

    public float Aspect => PixelHeight > 0 ? (float)PixelWidth / PixelHeight : 1f;

    /// <summary>The first enabled camera on an active node tagged "MainCamera", or null.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? best = null;
            foreach (Camera camera in All.Live())
            {
                if (camera.IsRendering && camera.Node.Tag == MainCameraTag && (best is null || camera.CreationIndex < best.CreationIndex))
                {
                    best = camera;
                }
            }

            return best;
        }
    }

    /// <summary>Enabled cameras on active nodes in render order (depth, then creation).</summary>
    public static Camera[] AllCameras
    {
        get
        {
            var result = new List<Camera>();
            CollectRendering(result);
            return result.ToArray();
        }
    }

    /// <summary>True while the camera is enabled on an active node.</summary>
    public bool IsRendering => !IsDestroyed && Enabled && Node.ActiveInHierarchy;

    /// <summary>World to camera space: camera at the origin looking along +z, +y up (left-handed, scale ignored).</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            Matrix4x4 cameraToWorld = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            return Matrix4x4.Invert(cameraToWorld, out Matrix4x4 inverse) ? inverse : Matrix4x4.Identity;
        }
    }

    /// <summary>
    /// Camera space to clip space for row vectors: +z forward maps near to depth -1 and far to +1, with w = z.
    /// </summary>
    public Matrix4x4 ProjectionMatrix => CreatePerspective(FieldOfView, Aspect, NearClipPlane, FarClipPlane);

    public static Matrix4x4 CreatePerspective(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fieldOfViewDegrees * EngineMath.Deg2Rad * 0.5f);
        float range = far - near;
        return new Matrix4x4(
            f / aspect, 0f, 0f, 0f,
            0f, f, 0f, 0f,
            0f, 0f, (far + near) / range, 1f,
            0f, 0f, -2f * far * near / range, 0f);
    }

    /// <summary>A ray from the camera through a viewport point.</summary>
    public Ray ViewportPointToRay(Vector2 viewportPoint)
    {
        float tanHalf = MathF.Tan(FieldOfView * EngineMath.Deg2Rad * 0.5f);
        var local = new Vector3((viewportPoint.X * 2f - 1f) * tanHalf * Aspect, (viewportPoint.Y * 2f - 1f) * tanHalf, 1f);
        Vector3 direction = Vector3.Transform(Vector3.Normalize(local), Transform.Rotation);
        Vector3 position = Transform.Position;
        return new Ray(position + direction * (NearClipPlane / Vector3.Normalize(local).Z), direction);
    }

    /// <summary>A ray from the camera through a pixel (from the bottom-left corner).</summary>
    public Ray ScreenPointToRay(Vector2 screenPoint) =>
        ViewportPointToRay(new Vector2(screenPoint.X / Math.Max(PixelWidth, 1), screenPoint.Y / Math.Max(PixelHeight, 1)));

    /// <summary>Viewport coordinates of a world point; z is its depth in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 worldPoint)
    {
        Vector3 local = Vector3.Transform(worldPoint, WorldToCameraMatrix);
        if (MathF.Abs(local.Z) < 1e-12f)
        {
            return new Vector3(0.5f, 0.5f, 0f);
        }

        float tanHalf = MathF.Tan(FieldOfView * EngineMath.Deg2Rad * 0.5f);
        float x = local.X / (local.Z * tanHalf * Aspect);
        float y = local.Y / (local.Z * tanHalf);
        return new Vector3(x * 0.5f + 0.5f, y * 0.5f + 0.5f, local.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 worldPoint)
    {
        Vector3 viewport = WorldToViewportPoint(worldPoint);
        return new Vector3(viewport.X * PixelWidth, viewport.Y * PixelHeight, viewport.Z);
    }

    /// <summary>Fills <paramref name="target"/> with the cameras that render this frame, in render order.</summary>
    internal static void CollectRendering(List<Camera> target)
    {
        target.Clear();
        foreach (Camera camera in All.Live())
        {
            if (camera.IsRendering)
            {
                target.Add(camera);
            }
        }

        target.Sort(RenderOrderComparison);
    }

    protected internal override void OnDestroy()
    {
        All.Remove(this);
    }

    private static int RenderOrder(Camera a, Camera b)
    {
        int byDepth = a.Depth.CompareTo(b.Depth);
        return byDepth != 0 ? byDepth : a.CreationIndex.CompareTo(b.CreationIndex);
    }
}
