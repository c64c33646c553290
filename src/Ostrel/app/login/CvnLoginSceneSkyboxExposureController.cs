/*
 * Casts a ray from the camera along its forward axis each frame and chooses a fade from what it
 * hits and from the last exposure written. Update starts a routine through AnimateSkyboxExposure,
 * and that routine writes each value through SetSkyBoxExposureValue, which keeps the stored value,
 * the material and the event's subscribers in step. The stored value and the animating flag are
 * static, so they are shared between instances and outlive the component; Start resets both.
 */
using System.Collections;
using System.Numerics;
using Ostrel.Engine;

namespace Ostrel.App;

/// <summary>
/// Dims the sign-in scene's backdrop while the head camera points at the panel area and brightens it again when
/// the gaze leaves into the open, animating the backdrop material's exposure between two levels.
/// </summary>
public sealed class CvnLoginSceneSkyboxExposureController : Component
{
    public const float SKYBOX_GREYED_OUT_VALUE = 0.35f;
    public const float SKYBOX_AT_REST_VALUE = 1.0f;
    public const int SKYBOX_ANIMATION_STEPS = 40;
    public const float SKYBOX_ANIMATION_DURATION_SECS = 0.5f;
    public const float ANIMATIONM_MARGIN = 0.05f;
    public const string SKYBOX_EXPOSURE_KEY_STR = "_Exposure";

    private static bool mIsSkyboxAnimating;
    private static float mCurrentSkyBoxValue = 0.65f;

    public Camera? camera;
    public SceneNode? fadeInOutColliderSceneNode;
    public MeshRenderer? skyboxRenderer;

    /// <summary>Raised with each exposure written.</summary>
    public event Action<float>? ExposureWritten;

    public static bool IsSkyboxAnimating => mIsSkyboxAnimating;

    public static float CurrentSkyBoxValue => mCurrentSkyBoxValue;

    protected override void Start()
    {
        // A sign-in scene left mid-animation would otherwise leave the flag set and never animate again.
        mIsSkyboxAnimating = false;
        SetSkyBoxExposureValue(SKYBOX_AT_REST_VALUE);
    }

    protected override void Update()
    {
        if (mIsSkyboxAnimating || camera == null)
        {
            return;
        }
        Transform head = camera.Transform;
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, head.Rotation);
        if (Physics.Raycast(head.Position, forward, out RaycastHit hit))
        {
            // A hit on any other collider changes nothing, because brightening needs a ray that
            // meets no collider at all.
            if (hit.Collider is { } collider && ReferenceEquals(collider.Node, fadeInOutColliderSceneNode) && CanGreyOutSkybox())
            {
                AnimateSkyboxExposure(SKYBOX_AT_REST_VALUE, SKYBOX_GREYED_OUT_VALUE);
            }
        }
        else if (!CanGreyOutSkybox())
        {
            AnimateSkyboxExposure(SKYBOX_GREYED_OUT_VALUE, SKYBOX_AT_REST_VALUE);
        }
    }

    public void SetSkyBoxExposureValue(float value)
    {
        mCurrentSkyBoxValue = value;
        skyboxRenderer?.Material?.SetFloat(SKYBOX_EXPOSURE_KEY_STR, value);
        ExposureWritten?.Invoke(value);
    }

    /// <summary>
    /// The margin absorbs rounding left by the stepped fade: 0.97 still counts as at rest, while
    /// the dimmed 0.35 is 0.65 away and does not.
    /// </summary>
    public static bool CanGreyOutSkybox() => Math.Abs(mCurrentSkyBoxValue - SKYBOX_AT_REST_VALUE) < ANIMATIONM_MARGIN;

    public void AnimateSkyboxExposure(float startValue, float endValue)
    {
        if (startValue == endValue || mIsSkyboxAnimating)
        {
            return;
        }
        // Set before the routine starts, so that the next Update cannot launch a second fade over
        // this one.
        mIsSkyboxAnimating = true;
        StartRoutine(Animate(startValue, endValue));
    }

    private IEnumerator Animate(float start, float end)
    {
        // Dimming from 1 to 0.35 gives a step of -0.01625. The loop runs from 0 through 40, so it
        // makes 41 writes, the first at the start value and the last at the end value.
        float step = Math.Abs(start - end) / SKYBOX_ANIMATION_STEPS * (start > end ? -1f : 1f);
        var delay = new WaitForSeconds(SKYBOX_ANIMATION_DURATION_SECS / SKYBOX_ANIMATION_STEPS);
        for (int i = 0; i <= SKYBOX_ANIMATION_STEPS; i++)
        {
            yield return delay;
            SetSkyBoxExposureValue(start + step * i);
        }
        mIsSkyboxAnimating = false;
        yield return null;
    }
}
