/*
 * Steers two sibling EyeControllers from LateUpdate. It finds the eyes, periodically picks the
 * best-scored target with a sphere cast, turns each eye's angle to it into an iris offset, and
 * adds a random saccade. The result is eased and written to the controllers' iris and pupil
 * fields, which they send to their materials in their own update. The inverse fields of view must
 * be refreshed before the search and the offsets, because both depend on them.
 */
using System.Numerics;
using Ostrel.Engine;

namespace Ostrel.Avatar;

/// <summary>
/// Makes the eyes look at the nearest, most central collider in front of them: a target search a few times per
/// second, iris offsets toward it, small random saccades, and easing every frame.
/// </summary>
public sealed class EyeGazeController : Component
{
    /// <summary>
    /// One candidate of a search. The angles are unsigned degrees from the left eye's forward axis,
    /// measured separately across and up.
    /// </summary>
    public struct GazeTargetInfo
    {
        public SceneNode target;
        public float angleX;
        public float angleY;
        public float distance;
    }

    public const int REQUIRED_SKIP_UPDATE_COUNT = 2;

    public int eyeGazeLayer = AvatarLayers.GazeTargetsMask;
    public float halfFieldOfViewX = 45f;
    public float halfFieldOfViewY = 45f;
    public float gazeAngleWeight = 1f;
    public float gazeDistanceWeight = 1f;
    /// <summary>
    /// Recomputed on each active LateUpdate from the half fields, which must therefore not be zero;
    /// values set from outside are overwritten.
    /// </summary>
    public float invHalfFieldOfViewX;
    public float invHalfFieldOfViewY;
    public float gazeBeginRange = 0.15f;
    public float gazeEndRange = 3f;
    public float gazeMovementSpeed = 20f;
    public float gazeRecalculateTimeSec = 0.33f;
    /// <summary>
    /// Replaced by each search and kept between searches, so it can be destroyed in the meantime;
    /// UpdateEyeTarget checks for that.
    /// </summary>
    public Transform? PrimaryTarget;

    [NonSerialized]
    public List<GazeTargetInfo> gazeTargetsInView = new(256);

    [NonSerialized]
    public CountdownTimer gazeRecalculateTimer = new();

    // The search runs a few times a second for every avatar: its hits and its comparison are kept, not remade.
    private readonly RaycastHit[] gazeHits = new RaycastHit[256];
    private Comparison<GazeTargetInfo>? gazeTargetComparison;

    /// <summary>
    /// Added after the offset limits, so with no target the irises rest at (0, 0.4) rather than at
    /// the centre.
    /// </summary>
    public float gazeBiasU;
    public float gazeBiasV = 0.4f;
    public Vector2 gazeMinOffsetUV = new(-0.7f, -0.4f);
    public Vector2 gazeMaxOffsetUV = new(0.7f, 0.8f);
    public float saccadesMaxBiasUV = 0.02f;
    public float saccadesMinWaitSec = 0.1f;
    public float saccadesMaxWaitSec = 0.3f;
    public float saccadesVariationPerc = 0.1f;

    [NonSerialized]
    public CountdownTimer saccadesTimer = new();

    public EyeController? newEyeLeftController;
    public EyeController? newEyeRightController;
    public float eyesPupilScale = 1f;
    public float leftEyeGazeDistance;
    public Vector2 leftEyeGazeUvOffset;
    public Vector2 rightEyeGazeUvOffset;
    public Vector2 leftEyeSaccadesBiasUV;
    public Vector2 rightEyeSaccadesBiasUV;
    /// <summary>
    /// The eased positions without saccades. ResetGaze leaves them alone, so the eyes glide on from
    /// where they were instead of jumping.
    /// </summary>
    public Vector2 previousLeftEyeOffset;
    public Vector2 previousRightEyeOffset;
    public int skipUpdateCount;

    /// <summary>Scales the pupils with the gaze distance; nothing turns it on.</summary>
    public static bool avatarPupilScaleEnabled;

    public void ResetGaze()
    {
        eyesPupilScale = 1f;
        leftEyeGazeDistance = 0f;
        leftEyeGazeUvOffset = rightEyeGazeUvOffset = Vector2.Zero;
        leftEyeSaccadesBiasUV = rightEyeSaccadesBiasUV = Vector2.Zero;
    }

    protected override void OnEnable() => ResetGaze();

    protected override void LateUpdate()
    {
        if (!EngineObject.IsAlive(newEyeLeftController) || !EngineObject.IsAlive(newEyeRightController))
        {
            FindEyes();
            // Newly found eyes are first used on a later frame.
            return;
        }

        // Lets two LateUpdates pass once both eyes are known: the count goes 0, 1, 2 and the third
        // call does the work.
        if (skipUpdateCount <= 1)
        {
            skipUpdateCount++;
            return;
        }

        invHalfFieldOfViewX = 1f / halfFieldOfViewX;
        invHalfFieldOfViewY = 1f / halfFieldOfViewY;
        CalculateEyesTarget();
        UpdateEyeTarget(PrimaryTarget);
        UpdateEyeSaccades();
        UpdateEyeController();
    }

    private void FindEyes()
    {
        newEyeLeftController = newEyeRightController = null;
        Transform? parent = Transform.Parent;
        EyeController[] eyes = parent is null ? [] : parent.Node.GetComponentsInChildren<EyeController>();
        // Exactly two eyes are needed, and the first in child order is taken as the left one. With
        // any other count both stay null and the search repeats next frame.
        if (eyes.Length == 2)
        {
            (newEyeLeftController, newEyeRightController) = (eyes[0], eyes[1]);
        }
    }

    private void CalculateEyesTarget()
    {
        // An unstarted timer falls through, so the first search happens at once.
        if (gazeRecalculateTimer.HasStarted() && !gazeRecalculateTimer.IsElapsed())
        {
            return;
        }

        gazeRecalculateTimer.Start(gazeRecalculateTimeSec);
        gazeTargetsInView.Clear();
        Transform left = newEyeLeftController!.Transform;
        Transform right = newEyeRightController!.Transform;
        // Casts from the midpoint between the eyes but with the left eye's axes, which stand for
        // both.
        Vector3 origin = (left.Position + right.Position) * 0.5f;
        Vector3 forward = left.Forward;
        Vector3 up = left.Up;
        Vector3 side = left.Right;
        // The sphere has a radius of 1, and the buffer caps a search at 256 hits.
        int hitCount = Physics.SphereCastNonAlloc(new Ray(origin, forward), 1f, gazeHits, gazeEndRange, eyeGazeLayer);
        for (int i = 0; i < hitCount; i++)
        {
            if (gazeHits[i].Node is not { } node)
            {
                continue;
            }

            // Measured to the node's position, not the hit point, so the range is tested again
            // even though the cast was limited to gazeEndRange.
            Vector3 d = node.Transform.Position - origin;
            float distance = d.Length();
            // A positive gazeBeginRange also keeps the division below away from zero.
            if (distance < gazeBeginRange || distance > gazeEndRange)
            {
                continue;
            }

            Vector3 direction = d / distance;
            // Removing the up part leaves the sideways angle, and removing the side part leaves
            // the vertical one. A target 1 to the right and 2 ahead gives about 26.6 and 0
            // degrees.
            float angleX = UnsignedAngle(forward, ProjectOnPlane(direction, up));
            float angleY = UnsignedAngle(forward, ProjectOnPlane(direction, side));
            if (angleX < halfFieldOfViewX && angleY < halfFieldOfViewY)
            {
                gazeTargetsInView.Add(new GazeTargetInfo { target = node, angleX = angleX, angleY = angleY, distance = distance });
            }
        }

        // Drops the node references so the kept buffer does not hold nodes in memory until the
        // next search.
        Array.Clear(gazeHits, 0, hitCount);
        gazeTargetsInView.Sort(gazeTargetComparison ??= GazeTargetSortFunc);
        PrimaryTarget = gazeTargetsInView.Count > 0 ? gazeTargetsInView[0].target.Transform : null;
    }

    // Equal scores compare equal: a comparison that never answers 0 breaks the sort's contract.
    private int GazeTargetSortFunc(GazeTargetInfo a, GazeTargetInfo b) => Score(a).CompareTo(Score(b));

    /// <summary>
    /// Lower is better. With the defaults, a target 2 away straight ahead scores 2.0, while one 1.8
    /// away at 36 degrees on both axes scores 1.8 + 0.5 × 1.6 = 2.6 and loses.
    /// </summary>
    private float Score(GazeTargetInfo info) =>
        info.distance * gazeDistanceWeight + gazeAngleWeight * 0.5f * (info.angleX * invHalfFieldOfViewX + info.angleY * invHalfFieldOfViewY);

    private void UpdateEyeTarget(Transform? target)
    {
        if (EngineObject.IsAlive(target))
        {
            // Each eye gets its own angle, so the eyes converge on a near target; only the left
            // distance is kept.
            GetLookAtAngleAndDistance(newEyeLeftController!.Transform, target, out Vector2 leftAngle, out float leftDistance);
            GetLookAtAngleAndDistance(newEyeRightController!.Transform, target, out Vector2 rightAngle, out _);
            leftEyeGazeDistance = leftDistance;
            leftEyeGazeUvOffset = CalculateUvOffsetFromAngle(leftAngle);
            rightEyeGazeUvOffset = CalculateUvOffsetFromAngle(rightAngle);
        }
        else
        {
            leftEyeGazeUvOffset = rightEyeGazeUvOffset = Vector2.Zero;
            leftEyeGazeDistance = 0f;
        }

        eyesPupilScale = 1f;
        if (EngineObject.IsAlive(target) && avatarPupilScaleEnabled)
        {
            // The clamped distance maps 0.15 to a scale of 0.9025 and 0.75 to 1.1125.
            eyesPupilScale = Math.Clamp(leftEyeGazeDistance, 0.15f, 0.75f) * 0.35f + 0.85f;
        }
    }

    private void UpdateEyeSaccades()
    {
        if (saccadesTimer.HasStarted() && !saccadesTimer.IsElapsed())
        {
            return;
        }

        Random random = AvatarBuilder.RandomSource;
        leftEyeSaccadesBiasUV = saccadesMaxBiasUV * new Vector2(Uniform(random, -1f, 1f), Uniform(random, -1f, 1f));
        // The right eye reuses the left eye's direction with a length varied by up to 10 percent
        // by default, so the eyes jump together.
        rightEyeSaccadesBiasUV = leftEyeSaccadesBiasUV * Uniform(random, 1f - saccadesVariationPerc, 1f + saccadesVariationPerc);
        saccadesTimer.Start(Uniform(random, saccadesMinWaitSec, saccadesMaxWaitSec));
    }

    private void UpdateEyeController()
    {
        EyeController left = newEyeLeftController!;
        EyeController right = newEyeRightController!;
        // One eye in a non-gaze mode stops both, so they are not steered separately.
        if (!left.IsGazeEnabled() || !right.IsGazeEnabled())
        {
            return;
        }

        Vector2 bias = new(gazeBiasU, gazeBiasV);
        // The share of the remaining way covered this frame: at speed 20, a sixtieth of a second
        // covers a third. The clamp stops a long frame from overshooting.
        float k = Math.Clamp(Time.DeltaTime * gazeMovementSpeed, 0f, 1f);
        previousLeftEyeOffset += (ClampOffset(leftEyeGazeUvOffset) + bias - previousLeftEyeOffset) * k;
        previousRightEyeOffset += (ClampOffset(rightEyeGazeUvOffset) + bias - previousRightEyeOffset) * k;
        // The saccade is added after easing, so it shows as an instant jump and does not build up
        // in the eased position.
        left.irisOffsetU = previousLeftEyeOffset.X + leftEyeSaccadesBiasUV.X;
        left.irisOffsetV = previousLeftEyeOffset.Y + leftEyeSaccadesBiasUV.Y;
        right.irisOffsetU = previousRightEyeOffset.X + rightEyeSaccadesBiasUV.X;
        right.irisOffsetV = previousRightEyeOffset.Y + rightEyeSaccadesBiasUV.Y;
        left.eyePupilScale = right.eyePupilScale = eyesPupilScale;
    }

    /// <summary>
    /// Limits each axis, then the length: (0.7, 0.8) has a squared length of 1.13 and shrinks to
    /// about (0.66, 0.75).
    /// </summary>
    private Vector2 ClampOffset(Vector2 offset)
    {
        Vector2 clamped = Vector2.Clamp(offset, gazeMinOffsetUV, gazeMaxOffsetUV);
        return clamped.LengthSquared() >= 1f ? Vector2.Normalize(clamped) : clamped;
    }

    /// <summary>
    /// Signed angles toward the target in the source's space: x positive to its right, y positive above it, so a
    /// target above raises the irises.
    /// </summary>
    private void GetLookAtAngleAndDistance(Transform source, Transform target, out Vector2 angle, out float distance)
    {
        Vector3 p = source.InverseTransformPoint(target.Position);
        // Atan2 keeps the sign and handles targets beside or behind the eye, which are then held
        // at the edge of the field.
        angle = new Vector2(
            Math.Clamp(MathF.Atan2(p.X, p.Z) * EngineMath.Rad2Deg, -halfFieldOfViewX, halfFieldOfViewX),
            Math.Clamp(MathF.Atan2(p.Y, p.Z) * EngineMath.Rad2Deg, -halfFieldOfViewY, halfFieldOfViewY));
        distance = p.Length();
    }

    /// <summary>
    /// Maps the half field to 1, so 22.5 of 45 degrees gives 0.5.
    /// </summary>
    private Vector2 CalculateUvOffsetFromAngle(Vector2 angle) => new(angle.X * invHalfFieldOfViewX, angle.Y * invHalfFieldOfViewY);

    /// <summary>
    /// Needs a normal of unit length.
    /// </summary>
    private static Vector3 ProjectOnPlane(Vector3 vector, Vector3 normal) => vector - normal * Vector3.Dot(vector, normal);

    private static float UnsignedAngle(Vector3 a, Vector3 b)
    {
        float lengths = a.Length() * b.Length();
        // A projection can vanish when the target lies along the removed axis, and 0 is returned
        // then. The clamp keeps rounding from pushing Acos outside its domain, which would give
        // NaN.
        return lengths < 1e-12f ? 0f : MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / lengths, -1f, 1f)) * EngineMath.Rad2Deg;
    }

    private static float Uniform(Random random, float min, float max) => min + (float)random.NextDouble() * (max - min);
}
