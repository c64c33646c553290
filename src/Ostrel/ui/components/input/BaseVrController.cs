using System.Numerics;
using Ostrel.Engine;
using Ostrel.Platform.Headset;

namespace Ostrel.UI.Components;

/// <summary>
/// The tracked remote's model: follows the headset SDK's active controller, switches itself on while a tracked
/// remote is active, shows the model on movement and hides it after a second of stillness, reports controller
/// changes to analytics and reads the touch pad. The process-wide flags tell the pointer and the reticle whether a
/// controller points.
/// </summary>
public abstract class BaseVrController : Component
{
    public const float MOVING_THRESHOLD = 7f;
    public const float STOPPING_THRESHOLD = 0.7f;
    public const float HIDE_DELAY_SECS = 1f;
    public const float CENTER_TOUCH_THRESHOLD = 0.35f;

    private static bool controllerActive;
    private static BaseVrController? instance;
    private static bool initialized;

    public Vector2 touchPosition;
    public bool isTouching;
    public bool touchpadClickDown;
    public bool touchpadClickUp;
    public Action? onControllerHide;
    public Action? onControllerShow;
    public Transform? backingTransform;
    public SceneNode? model;

    protected HeadsetController prevActiveController;
    protected Quaternion prevRotation;
    protected bool prevMovingState;
    protected float remainingDelayInSeconds;

    /// <summary>
    /// Told the enumeration names of the new and the previous active controller whenever the SDK's active
    /// controller changes; the composition root points it at analytics.
    /// </summary>
    public static Action<string, string>? ActiveControllerChanged { get; set; }

    public static bool isControllerActive
    {
        get => controllerActive;
        private set => controllerActive = value;
    }

    public static bool isDisplayed { get; set; }

    public static bool IsInitialized => initialized;

    public static BaseVrController? Instance => instance;

    /// <summary>The followed transform of the component set up last; none before any was set up or once it is gone.</summary>
    public static Transform? cachedTransform =>
        instance is { } current && EngineObject.IsAlive(current) && EngineObject.IsAlive(current.backingTransform)
            ? current.backingTransform
            : null;

    public bool touchingCenter => isTouching && MathF.Abs(touchPosition.X) < CENTER_TOUCH_THRESHOLD
        && MathF.Abs(touchPosition.Y) < CENTER_TOUCH_THRESHOLD;

    public float touchAngle
    {
        get
        {
            if (!isTouching)
            {
                return 0f;
            }
            float angle = MathF.Atan2(touchPosition.Y, touchPosition.X) * 57.29578f;
            return angle < 0f ? angle + 360f : angle;
        }
    }

    protected override void Awake()
    {
        backingTransform ??= Transform;
        instance = this;
        isDisplayed = true;
        remainingDelayInSeconds = HIDE_DELAY_SECS;
        prevActiveController = InputWrapper.GetActiveController();
        prevRotation = backingTransform.Rotation;
        prevMovingState = true;
        SetControllerActive(false);
        initialized = true;
    }

    // The process-wide flag describes the live controller: once it is gone, no controller points.
    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
            isControllerActive = false;
        }
    }

    protected override void Update()
    {
        HeadsetController active = InputWrapper.GetActiveController();
        if (active != prevActiveController)
        {
            ActiveControllerChanged?.Invoke(active.ToString(), prevActiveController.ToString());
            prevActiveController = active;
        }
        if (CheckAndSyncController())
        {
            UpdateModelDisplay();
            CheckTouchpadStatus();
        }
    }

    protected virtual void CheckTouchpadStatus()
    {
    }

    protected virtual bool CheckAndSyncController()
    {
        HeadsetController active = InputWrapper.GetActiveController();
        if (active is HeadsetController.LTrackedRemote or HeadsetController.RTrackedRemote)
        {
            SetControllerActive(true);
            return true;
        }
        SetControllerActive(false);
        return false;
    }

    protected void SetControllerActive(bool active)
    {
        if (isControllerActive == active)
        {
            return;
        }
        if (EngineObject.IsAlive(model))
        {
            model!.SetActive(active);
        }
        isControllerActive = active;
    }

    private void UpdateModelDisplay()
    {
        Transform? followed = backingTransform;
        if (!EngineObject.IsAlive(followed) || followed!.ChildCount == 0 || !EngineObject.IsAlive(model))
        {
            return;
        }
        Quaternion current = followed.Rotation;
        float angle = AngleBetween(prevRotation, current);
        prevRotation = current;
        bool moving = angle >= MOVING_THRESHOLD || (angle > STOPPING_THRESHOLD && prevMovingState);
        if (moving || isDisplayed)
        {
            if (!model!.ActiveSelf)
            {
                model.SetActive(true);
                onControllerShow?.Invoke();
            }
            remainingDelayInSeconds = HIDE_DELAY_SECS;
            prevMovingState = true;
        }
        else if (model!.ActiveSelf)
        {
            if (remainingDelayInSeconds > 0f)
            {
                remainingDelayInSeconds -= Time.DeltaTime;
            }
            if (remainingDelayInSeconds <= 0f)
            {
                model.SetActive(false);
                prevMovingState = false;
                onControllerHide?.Invoke();
            }
        }
    }

    private static float AngleBetween(Quaternion a, Quaternion b)
    {
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        return dot > 0.9999999f ? 0f : 2f * MathF.Acos(dot) * EngineMath.Rad2Deg;
    }

    /// <summary>Forgets the process-wide controller state (engine reset in tests).</summary>
    internal static void ResetStaticState()
    {
        controllerActive = false;
        instance = null;
        initialized = false;
        isDisplayed = false;
    }
}
