/*
 * Drives the ring that marks where the user points. Update drops a lock whose target is gone,
 * follows a switch between head and remote, advances the long gaze, re-aims at a locked target
 * that moved, and otherwise keeps the ring on the closest hit from GazeInputProvider.
 * SetLockTarget and RemoveLockTarget start the animations whose callbacks move the state on. The
 * Compute methods leave their pose in shared target fields, so they have to run before those
 * fields are read. Until Start has stored cachedTransform, the lock methods and Update do nothing.
 */
using System.Numerics;
using Ostrel.Engine;
using Ostrel.Foundation;
using Ostrel.UI.Core;
using Ostrel.Platform.Headset;

namespace Ostrel.UI.Components;

/// <summary>
/// The pointer cursor: a ring that sticks to the closest gaze hit at a constant apparent size, locks onto hovered
/// reticle targets (animating onto their centre and reshaping its ring to them), fills over a long gaze and runs the
/// target's long-gaze action, and turns the active colour while the select button is held.
/// </summary>
public class ReticleController : Component
{
    /// <summary>
    /// SetLockTarget enters LOCKING, the end of its animation LOCKED, and the end of the return
    /// animation DEFAULT. RemoveLockTarget itself leaves the state alone, so on the way back from a
    /// lock lockTarget is already null while the state is not yet DEFAULT.
    /// </summary>
    public enum State
    {
        DEFAULT = 0,
        LOCKING = 1,
        LOCKED = 2,
    }

    public const string RING_WIDTH_RATIO_SHADER_PARAM_NAME = "_RingWidthRatio";
    public const string RING_CORNER_RADIUS_SHADER_PARAM_NAME = "_RingCornerRadius";
    public const string RING_COLOR_SHADER_PARAM_NAME = "_RingColor";
    public const string RING_THICKNESS_SHADER_PARAM_NAME = "_RingThickness";
    public const string CENTER_PROGRESS_SHADER_PARAM_NAME = "_CenterProgress";
    public const string RING_PROGRESS_SHADER_PARAM_NAME = "_RingProgress";

    public const string ALPHA_ANIM_NAME = "AlphaAnimation";
    public const string COLOR_AND_WEIGHT_ANIM_NAME = "ColorAndWeightAnimation";
    public const string TRANSFORM_ANIM_NAME = "TransformAnimation";

    /// <summary>
    /// Resting distances along the parent's z axis, 5 for the head and 6 for the remote.
    /// ScaleForDistance divides by 1200, which gives scales of about 0.0042 and 0.005.
    /// </summary>
    public const float DEFAULT_RETICLE_DISTANCE = 5f;
    public const float SHELL_VR_CONTROLLER_RETICLE_DISTANCE = 6f;
    public const float DEFAULT_RETICLE_WIDTH_RATIO = 0.5f;
    public const float DEFAULT_RETICLE_CORNER_RADIUS_RATIO = 0.5f;
    public const float RETICLE_LOCK_DISTANCE_OFFSET = 0.05f;

    /// <summary>One, both index triggers and both hand triggers.</summary>
    public const int SELECT = 6316033;

    private const float RELOCK_DURATION_SECONDS = 0.1f;
    private const float UNLOCK_DURATION_SECONDS = 0.2f;
    private const float CURVING_RADIUS = CurvingShaderHelper.CURVING_RADIUS;

    /// <summary>The head camera; its node is the reticle's parent while the head points.</summary>
    public Camera? camera;

    /// <summary>
    /// The select state the tint was last set for; UpdateClickTint compares against it to act only
    /// on a change.
    /// </summary>
    private bool isActiveState;
    private ReticleConfiguration? backingConfiguration;
    private State state = State.DEFAULT;
    private Transform? cachedTransform;
    private IAnimatableImageMesh? imageMesh;
    /// <summary>
    /// The pose last worked out by ComputeStuckPose or ComputeLockedPose. It is a goal, not the
    /// current pose: in DEFAULT it is applied at once, in a lock it is the end value of the
    /// animators.
    /// </summary>
    private Vector3 targetWorldPosition;
    private Quaternion targetWorldRotation = Quaternion.Identity;
    private float targetRelativeScale = 1f;
    private Vector3 targetWorldScale = Vector3.One;
    private GazeInputProvider? backingGazeInputProvider;
    private float gazeTime;
    private bool isGazing;

    public SceneNode? lockTarget { get; private set; }

    public State CurrentState => state;

    /// <summary>The long-gaze clock in seconds; negative while the delay runs.</summary>
    public float GazeTime => gazeTime;

    public bool IsGazing => isGazing;

    /// <summary>
    /// Without a lock this builds a default and keeps it until the next lock or unlock. Its weight
    /// of 0 means a derived thickness, and it has no long-gaze action.
    /// </summary>
    private ReticleConfiguration configuration => backingConfiguration ??= new ReticleConfiguration(
        reticleWeight: 0f, hideReticleOnHover: false, reticleLockEnabled: true);

    /// <summary>
    /// Looked up on first use and then kept; while the factory gives null, each read asks again.
    /// </summary>
    private GazeInputProvider? gazeInputProvider => backingGazeInputProvider ??= InputFactory.Instance.Get<GazeInputProvider>();

    private static bool pointsWithController =>
        GazeInputProvider.pointerOrigin == GazeInputProvider.PointerOrigin.SHELL_VR_CONTROLLER;

    /// <summary>
    /// Null when the pointer in use has no transform, which leaves the reticle without a parent.
    /// </summary>
    private Transform? parentTransform => pointsWithController ? BaseVrController.cachedTransform : camera?.Transform;

    private static float defaultDistance => pointsWithController ? SHELL_VR_CONTROLLER_RETICLE_DISTANCE : DEFAULT_RETICLE_DISTANCE;

    public const string RING_SHADER_NAME = "UI/Reticle";

    /// <summary>
    /// Builds the reticle as a scene sets it up: a ring of <see cref="ReticleConfiguration.RETICLE_SIZE_DEFAULT"/>
    /// units square drawn by the ring shader in front of the UI, with an alpha wrapper, tinted white.
    /// </summary>
    public static ReticleController Create(Camera? headCamera, string name = "Reticle")
    {
        var node = new SceneNode(name);
        var rect = node.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(ReticleConfiguration.RETICLE_SIZE_DEFAULT, ReticleConfiguration.RETICLE_SIZE_DEFAULT);
        node.AddComponent<AlphaWrapper>();
        var ring = node.AddComponent<TintedQuadMesh>();
        var shader = Shader.Find(RING_SHADER_NAME) ?? new Shader(RING_SHADER_NAME);
        ring.material = new Material(shader) { Name = "Reticle", RenderQueue = (int)RenderLayer.GLOBAL_FRONT + 100 };
        // The same colour UpdateClickTint sets for a released button, so the ring agrees with
        // isActiveState, which starts as false.
        ring.SetColor(StylesOstrel.RETICLE_PROGRESS_FILL_COLOR);
        var reticle = node.AddComponent<ReticleController>();
        reticle.camera = headCamera;
        return reticle;
    }

    /// <summary>Keeps the ring's apparent size constant at any distance.</summary>
    public static Vector3 ScaleForDistance(float distance) => new(1f / (6f / distance * 200f));

    /// <summary>Ring thickness for a lock target of the given size relative to the default ring.</summary>
    public static float GetTargetWeight(float relativeScale) => Math.Clamp(relativeScale * -0.03333f + 0.2333f, 0.05f, 0.2f);

    /// <summary>True when there is no lock or the lock's target lets the touch pad swipe.</summary>
    public bool AllowSwipe() => lockTarget == null || configuration.allowSwipeWhenLocked;

    protected override void Start()
    {
        // Stored first because UpdateParent and the lock methods return early without it. A
        // missing image mesh ends Start below, but the reticle still follows the pointer; only the
        // ring's drawing and the long gaze are skipped.
        cachedTransform = Transform;
        UpdateParent();
        imageMesh = GetComponent<IAnimatableImageMesh>();
        if (imageMesh == null)
        {
            Lumberjack.E(Tags.KLINTUI, "The reticle has no image mesh on ", Node.Name);
            return;
        }
        // Gives the ring finite values before any animation, since AnimateRing starts from the
        // current ones. GetTargetWeight(1) is 0.2333 - 0.0333, about 0.2.
        SetRingProperties(DEFAULT_RETICLE_WIDTH_RATIO, DEFAULT_RETICLE_CORNER_RADIUS_RATIO,
            StylesOstrel.RETICLE_PROGRESS_CIRCLE_COLOR, GetTargetWeight(1f));
        imageMesh.SetFloat(MaterialPropertyUtils.GetPropertyId(CENTER_PROGRESS_SHADER_PARAM_NAME), 0f);
    }

    protected override void Update()
    {
        if (cachedTransform == null)
        {
            return;
        }
        var gaze = gazeInputProvider;
        // A lock ends when its node is inactive, no longer belongs to a UI element, or the ray
        // hits nothing at all. A hit on some other node does not end it here.
        if (lockTarget != null && (!lockTarget.ActiveInHierarchy
            || KlintUISystem.ExistingInstance?.GetElementForSceneNode(lockTarget) == null
            || gaze == null || gaze.raycastHitCount == 0))
        {
            RemoveLockTarget(UNLOCK_DURATION_SECONDS);
            return;
        }
        // The parent is compared only in DEFAULT, because a locked reticle has no parent on
        // purpose and would otherwise be pulled off its target.
        if (state == State.DEFAULT && cachedTransform.Parent != parentTransform)
        {
            UpdateParent();
            return;
        }
        // Runs before the pose checks and in LOCKING too, so the delay and the fill start with the
        // lock and not with the end of its animation.
        AdvanceLongGaze();
        if (state == State.LOCKED && lockTarget != null)
        {
            // ComputeLockedPose overwrites the field, so the old position is kept for the
            // comparison. A target that moved, as in a scrolling list, gets a new short animation
            // instead of a jump.
            var previousPosition = targetWorldPosition;
            ComputeLockedPose(lockTarget, configuration);
            if (!EngineMath.Approximately(previousPosition, targetWorldPosition))
            {
                SetLockTarget(lockTarget, configuration, RELOCK_DURATION_SECONDS, relock: true);
                return;
            }
        }
        // The last hit outlives its frame and its node may have been destroyed since, hence the
        // check for life as well as for a count. Without a hit the reticle keeps its place
        // relative to its parent and so goes on following the pointer.
        if (state == State.DEFAULT && gaze != null && gaze.raycastHitCount >= 1 && EngineObject.IsAlive(gaze.lastClosestHitTransform))
        {
            targetRelativeScale = 1f;
            ComputeStuckPose(gaze);
            cachedTransform.Position = targetWorldPosition;
            cachedTransform.LocalScale = targetWorldScale;
            cachedTransform.Rotation = targetWorldRotation;
        }
        UpdateClickTint();
    }

    public void SetLockTarget(SceneNode target, ReticleConfiguration lockConfiguration, float animationDurationSeconds) =>
        SetLockTarget(target, lockConfiguration, animationDurationSeconds, relock: false);

    /// <summary>
    /// Starts the move onto the target and the reshaping of the ring, both over the given duration.
    /// With relock set, the target is the same one in a new place, and onReticleDidLock is not run
    /// a second time.
    /// </summary>
    private void SetLockTarget(SceneNode target, ReticleConfiguration lockConfiguration, float duration, bool relock)
    {
        if (cachedTransform == null)
        {
            return;
        }
        lockTarget = target;
        backingConfiguration = lockConfiguration;
        state = State.LOCKING;
        // Detached with its world pose kept: the animators below work in world space, and a parent
        // would go on carrying the reticle along with the head or remote.
        cachedTransform.SetParent(null, true);

        ComputeLockedPose(target, lockConfiguration);
        // Reads targetRelativeScale, so it has to follow ComputeLockedPose. A relative scale of 1
        // gives about 0.2, 3 gives about 0.133, and from 5.5 up the thickness stays at 0.05.
        float weight = GetLockWeight(lockConfiguration, targetRelativeScale);
        if (lockConfiguration.fitTargetSize)
        {
            // Makes room for the ring's thickness on both sides of a fitted target: a weight of
            // 0.1 enlarges the scale by 1.2.
            targetWorldScale *= 2f * weight + 1f;
        }

        var curve = StylesOstrel.Instance.EXPO_OUT_CURVE;
        var transformAnimation = new CompositeParallelAnimator(TRANSFORM_ANIM_NAME, new CompositeParallelAnimator.Props
        {
            callback = _ =>
            {
                state = State.LOCKED;
                if (!relock)
                {
                    lockConfiguration.onReticleDidLock?.Invoke();
                }
            },
        }, new List<IEngineBridgeAnimator>
        {
            new WorldPositionAnimator(TRANSFORM_ANIM_NAME, new WorldPositionAnimator.Props
            {
                durationInSeconds = duration, curve = curve, startFromCurrent = true, endValue = targetWorldPosition,
            }),
            new WorldRotationAnimator(TRANSFORM_ANIM_NAME, new WorldRotationAnimator.Props
            {
                durationInSeconds = duration, curve = curve, startFromCurrent = true, endValue = targetWorldRotation,
            }),
            new WorldScaleAnimator(TRANSFORM_ANIM_NAME, new WorldScaleAnimator.Props
            {
                durationInSeconds = duration, curve = curve, startFromCurrent = true, endValue = targetWorldScale,
            }),
        });
        // The end values were copied into the animators above, so later changes to the target
        // fields do not bend a running animation.
        EngineBridge.AnimateOnSceneNode(transformAnimation, Node);

        Vector2 ringSize;
        if (lockConfiguration.fitTargetSize)
        {
            var targetSize = TargetRectSize(target);
            float largest = MathF.Max(targetSize.X, targetSize.Y);
            // Both sides grow by the same amount, taken from the longer one, so the border is
            // equally thick all round. A 140 by 40 target with weight 0.1 gives 168 by 68.
            ringSize = new Vector2(targetSize.X + 2f * weight * largest, targetSize.Y + 2f * weight * largest);
        }
        else
        {
            ringSize = lockConfiguration.reticleSize;
        }
        // A ring of no size (a target not laid out yet) keeps the round shape: the ratios would be NaN or infinite,
        // and the animator, starting from the current values, could never bring them back.
        float largestSide = MathF.Max(ringSize.X, ringSize.Y);
        // The shader gets the radius as a share of the longer side: 35 on a ring of 70 gives 0.5.
        // An infinite radius at weight 0.2 gives 0.3.
        float cornerRatio = float.IsPositiveInfinity(lockConfiguration.reticleRadius) || !(largestSide > 0f)
            ? 0.5f - weight
            : lockConfiguration.reticleRadius / largestSide;
        // A fitted ring lies outside the target, so its corner grows by the thickness; with an
        // infinite radius this brings the ratio back to 0.5.
        if (lockConfiguration.fitTargetSize)
        {
            cornerRatio += weight;
        }
        // The width's share of width plus height: a square gives 0.5, a ring of 140 by 70 about
        // 0.67.
        float widthRatio = ringSize.X + ringSize.Y > 0f ? ringSize.X / (ringSize.X + ringSize.Y) : DEFAULT_RETICLE_WIDTH_RATIO;
        AnimateRing(duration, widthRatio, cornerRatio,
            lockConfiguration.fillOnLock ? StylesOstrel.RETICLE_PROGRESS_FILL_COLOR : StylesOstrel.RETICLE_PROGRESS_CIRCLE_COLOR, weight);

        if (lockConfiguration.onLongGaze != null)
        {
            // The clock starts below zero, so the delay passes before any fill shows.
            gazeTime = -lockConfiguration.longGazeDelaySeconds;
            isGazing = true;
        }
        else if (isGazing)
        {
            // Moving straight from a long-gaze target to one without: its fill would otherwise stay frozen.
            CancelLongGaze();
        }
    }

    /// <summary>
    /// Gives up the target and sends the ring back to its resting place before the pointer. Hide
    /// calls it without checking for a lock, so it has to work with none as well.
    /// </summary>
    public void RemoveLockTarget(float animationDurationSeconds)
    {
        if (cachedTransform == null)
        {
            return;
        }
        lockTarget = null;
        backingConfiguration = null;
        var parent = parentTransform;
        // Takes the pointer's parent again before the animators start, because their end values
        // are local to it; the ring then follows the pointer while it returns.
        if (cachedTransform.Parent != parent)
        {
            cachedTransform.SetParent(parent, true);
        }
        float distance = defaultDistance;
        var curve = StylesOstrel.Instance.EXPO_OUT_CURVE;
        // Sticking to hits resumes only when this callback sets DEFAULT; until then Update leaves
        // the pose to the animation.
        var returnAnimation = new CompositeParallelAnimator(TRANSFORM_ANIM_NAME, new CompositeParallelAnimator.Props
        {
            callback = _ => state = State.DEFAULT,
        }, new List<IEngineBridgeAnimator>
        {
            new LocalPositionAnimator(TRANSFORM_ANIM_NAME, new LocalPositionAnimator.Props
            {
                durationInSeconds = animationDurationSeconds, curve = curve, startFromCurrent = true,
                endValue = new Vector3(0f, 0f, distance),
            }),
            new LocalRotationAnimator(TRANSFORM_ANIM_NAME, new LocalRotationAnimator.Props
            {
                durationInSeconds = animationDurationSeconds, curve = curve, startFromCurrent = true, endValue = Quaternion.Identity,
            }),
            new ScaleAnimator(TRANSFORM_ANIM_NAME, new ScaleAnimator.Props
            {
                durationInSeconds = animationDurationSeconds, curve = curve, startFromCurrent = true,
                endValue = ScaleForDistance(distance),
            }),
        });
        EngineBridge.AnimateOnSceneNode(returnAnimation, Node);
        AnimateRing(animationDurationSeconds, DEFAULT_RETICLE_WIDTH_RATIO, DEFAULT_RETICLE_CORNER_RADIUS_RATIO,
            StylesOstrel.RETICLE_PROGRESS_CIRCLE_COLOR, GetTargetWeight(1f));
        // The configuration was cleared above, so the clock goes back to the default delay and not
        // to that of the target just left.
        CancelLongGaze();
    }

    /// <summary>
    /// The node is activated before the fade, since a finished Hide leaves it inactive.
    /// </summary>
    public void Show(float duration)
    {
        Node.SetActive(true);
        SetAlphaAtOnceWhenInstant(duration, 1f);
        EngineBridge.AnimateOnSceneNode(new AlphaAnimator(ALPHA_ANIM_NAME, new AlphaAnimator.Props
        {
            durationInSeconds = duration, curve = StylesOstrel.Instance.EXPO_OUT_CURVE, startFromCurrent = true, endValue = 1f,
        }), Node);
    }

    /// <summary>
    /// Lets go of the target first, so the reticle is not still locked when it is shown again. The
    /// node goes inactive only in the fade's callback, which keeps it drawn until then.
    /// </summary>
    public void Hide(float duration)
    {
        RemoveLockTarget(UNLOCK_DURATION_SECONDS);
        SetAlphaAtOnceWhenInstant(duration, 0f);
        EngineBridge.AnimateOnSceneNode(new AlphaAnimator(ALPHA_ANIM_NAME, new AlphaAnimator.Props
        {
            durationInSeconds = duration,
            curve = StylesOstrel.Instance.EXPO_OUT_CURVE,
            startFromCurrent = true,
            endValue = 0f,
            callback = node => node.SetActive(false),
        }), Node);
    }

    /// <summary>
    /// An animator without a positive duration never writes its end value, so an instant fade would leave the
    /// alpha where it was (a reticle shown at once after a fade-out would stay invisible).
    /// </summary>
    private void SetAlphaAtOnceWhenInstant(float duration, float alpha)
    {
        var alphaWrapper = GetComponent<AlphaWrapper>();
        if (duration <= 0f && EngineObject.IsAlive(alphaWrapper))
        {
            alphaWrapper.alpha = alpha;
        }
    }

    /// <summary>
    /// Stops the clock, sets it back to the start of the delay and empties the fill. Without an
    /// image mesh it returns early, which leaves nothing running because AdvanceLongGaze needs the
    /// mesh too.
    /// </summary>
    public void CancelLongGaze()
    {
        if (imageMesh == null)
        {
            return;
        }
        gazeTime = -configuration.longGazeDelaySeconds;
        isGazing = false;
        imageMesh.SetFloat(MaterialPropertyUtils.GetPropertyId(CENTER_PROGRESS_SHADER_PARAM_NAME), 0f);
    }

    /// <summary>
    /// The lock's ring weight: the configured one, or one derived from the target's size when it is 0 or below
    /// (the configuration's default is negative, which as a thickness would draw an inside-out ring).
    /// </summary>
    private static float GetLockWeight(ReticleConfiguration lockConfiguration, float relativeScale) =>
        lockConfiguration.reticleWeight <= 0f || EngineMath.Approximately(lockConfiguration.reticleWeight, 0f)
            ? GetTargetWeight(relativeScale)
            : lockConfiguration.reticleWeight;

    /// <summary>
    /// Adds the frame's time and shows gazeTime / duration as the fill. With a delay of 0.2 and a
    /// duration of 1.5, the fill stays at 0 for 0.2 seconds, is half full at 0.75 on the clock, and
    /// the action runs about 1.7 seconds after the start. A duration of 0 or less disables the
    /// action.
    /// </summary>
    private void AdvanceLongGaze()
    {
        var lockConfiguration = configuration;
        var action = lockConfiguration.onLongGaze;
        float duration = lockConfiguration.longGazeDurationSeconds;
        if (!isGazing || action == null || duration <= 0f || imageMesh == null)
        {
            return;
        }
        gazeTime += Time.DeltaTime;
        int progressId = MaterialPropertyUtils.GetPropertyId(CENTER_PROGRESS_SHADER_PARAM_NAME);
        if (gazeTime < duration)
        {
            imageMesh.SetFloat(progressId, Math.Clamp(gazeTime / duration, 0f, 1f));
            return;
        }
        // The clock is reset before the action runs, so an action that locks another target or
        // removes the lock keeps the clock set by that call. A repeating gaze stays active; a
        // single one is switched off.
        if (lockConfiguration.longGazeRepeat)
        {
            gazeTime = -lockConfiguration.longGazeRepeatDelaySeconds;
        }
        else
        {
            CancelLongGaze();
        }
        action();
        imageMesh.SetFloat(progressId, 0f);
    }

    /// <summary>
    /// Puts the reticle at rest before the current pointer at once, without animation. Used at the
    /// start and when the pointer changes between head and remote.
    /// </summary>
    private void UpdateParent()
    {
        if (cachedTransform == null)
        {
            return;
        }
        cachedTransform.SetParent(parentTransform, true);
        float distance = defaultDistance;
        if (cachedTransform is RectTransform rect)
        {
            rect.AnchoredPosition3D = new Vector3(0f, 0f, distance);
        }
        else
        {
            cachedTransform.LocalPosition = new Vector3(0f, 0f, distance);
        }
        cachedTransform.Rotation = Quaternion.Identity;
        cachedTransform.LocalScale = ScaleForDistance(distance);
    }

    /// <summary>
    /// Sets the tint only when the held state changes. This is the mesh's own colour, apart from
    /// the ring colour property that AnimateRing writes.
    /// </summary>
    private void UpdateClickTint()
    {
        bool held = InputWrapper.Get((HeadsetButton)SELECT, HeadsetController.Active);
        if (held == isActiveState)
        {
            return;
        }
        isActiveState = held;
        imageMesh?.SetColor(held ? StylesOstrel.RETICLE_PROGRESS_ACTIVE_COLOR : StylesOstrel.RETICLE_PROGRESS_FILL_COLOR);
    }

    /// <summary>
    /// Works out the pose for a ring lying on the surface that was hit, facing as that surface
    /// does. The caller has checked that the hit transform is alive.
    /// </summary>
    private void ComputeStuckPose(GazeInputProvider gaze)
    {
        var hitTransform = gaze.lastClosestHitTransform!;
        var point = gaze.lastClosestHitPoint;
        if (CurvingShaderHelper.IsCurved(hitTransform.Node))
        {
            // Hits on curved panels are in flat layout space, so point and rotation are bent here
            // to where the panel is drawn.
            targetWorldPosition = CurvingMath.TransformVertex(point, CURVING_RADIUS);
            targetWorldRotation = EngineMath.EulerToQuaternion(CurvingMath.GetRotationAt(point, CURVING_RADIUS)) * hitTransform.Rotation;
        }
        else
        {
            targetWorldPosition = point;
            targetWorldRotation = hitTransform.Rotation;
        }
        targetWorldPosition = PullTowardsViewer(targetWorldPosition);
        // Taken after the pull and measured from the world origin: a ring at distance 4.95 gets
        // the scale 4.95 / 1200.
        targetWorldScale = ScaleForDistance(targetWorldPosition.Length());
    }

    /// <summary>
    /// Works out position, rotation and scale over the target's centre and also sets
    /// targetRelativeScale, from which SetLockTarget derives the ring's weight.
    /// </summary>
    private void ComputeLockedPose(SceneNode target, ReticleConfiguration lockConfiguration)
    {
        var size = lockConfiguration.fitTargetSize ? 2f * TargetRectSize(target) + lockConfiguration.reticleSize : lockConfiguration.reticleSize;
        // Size relative to 70, twice the default ring. The default reticleSize of 70 gives 1;
        // fitted to a 140 by 40 target, the longer side is 2 * 140 + 70 = 350, which gives 5.
        targetRelativeScale = MathF.Max(size.X, size.Y) / (2f * ReticleConfiguration.RETICLE_SIZE_DEFAULT);
        targetWorldScale = target.Transform.LossyScale * targetRelativeScale;
        var centre = TransformUtils.GetWorldCenter(target.Transform as RectTransform);
        if (CurvingShaderHelper.IsCurved(target))
        {
            targetWorldPosition = CurvingMath.TransformVertex(centre, CURVING_RADIUS);
            targetWorldRotation = EngineMath.EulerToQuaternion(CurvingMath.GetRotationAt(centre, CURVING_RADIUS)) * target.Transform.Rotation;
        }
        else
        {
            targetWorldPosition = centre;
            targetWorldRotation = target.Transform.Rotation;
        }
        targetWorldPosition = PullTowardsViewer(targetWorldPosition);
    }

    /// <summary>
    /// Moves the point 0.05 towards the world origin, which is taken as the viewer's place, so the
    /// ring does not lie in the target's own surface: (0, 0, 5) becomes (0, 0, 4.95). A point at
    /// the origin has no direction and is returned as it is, which avoids a division by zero.
    /// </summary>
    private static Vector3 PullTowardsViewer(Vector3 position)
    {
        float length = position.Length();
        return length > 1e-6f ? position - position / length * RETICLE_LOCK_DISTANCE_OFFSET : position;
    }

    /// <summary>
    /// A target without a RectTransform counts as zero in size; a fitted ring then takes its scale
    /// from reticleSize alone and keeps the round shape.
    /// </summary>
    private static Vector2 TargetRectSize(SceneNode target) =>
        target.Transform is RectTransform rect ? rect.Rect.Size : Vector2.Zero;

    /// <summary>
    /// Animates the four ring properties from their current values, keyed by shader property name.
    /// </summary>
    private void AnimateRing(float duration, float widthRatio, float cornerRatio, Color ringColor, float thickness)
    {
        EngineBridge.AnimateOnSceneNode(new MaterialPropertiesAnimator(COLOR_AND_WEIGHT_ANIM_NAME, new MaterialPropertiesAnimator.Props
        {
            durationInSeconds = duration,
            startFromCurrent = true,
            endValues = new Dictionary<string, object>(StringComparer.Ordinal)
            {
                [RING_WIDTH_RATIO_SHADER_PARAM_NAME] = widthRatio,
                [RING_CORNER_RADIUS_SHADER_PARAM_NAME] = cornerRatio,
                [RING_COLOR_SHADER_PARAM_NAME] = ringColor,
                [RING_THICKNESS_SHADER_PARAM_NAME] = thickness,
            },
        }), Node);
    }

    /// <summary>
    /// Writes the same four properties at once, by property id; Start uses it for the first values.
    /// </summary>
    private void SetRingProperties(float widthRatio, float cornerRatio, Color ringColor, float thickness)
    {
        if (imageMesh == null)
        {
            return;
        }
        imageMesh.SetFloat(MaterialPropertyUtils.GetPropertyId(RING_WIDTH_RATIO_SHADER_PARAM_NAME), widthRatio);
        imageMesh.SetFloat(MaterialPropertyUtils.GetPropertyId(RING_CORNER_RADIUS_SHADER_PARAM_NAME), cornerRatio);
        imageMesh.SetColor(MaterialPropertyUtils.GetPropertyId(RING_COLOR_SHADER_PARAM_NAME), ringColor);
        imageMesh.SetFloat(MaterialPropertyUtils.GetPropertyId(RING_THICKNESS_SHADER_PARAM_NAME), thickness);
    }
}
