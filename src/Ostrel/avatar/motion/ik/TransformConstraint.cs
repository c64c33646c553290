using System.Numerics;
using Ostrel.Engine;

namespace Ostrel.Avatar.IK;

/// <summary>
/// Makes the driven node follow the driving one after all per-frame updates: rotation and/or position, optionally
/// keeping calibrated offsets plus explicit ones, scale-compensated, clamped into a local box, with an optional head
/// roll clamp; subscribers hear about every update.
/// </summary>
public sealed class TransformConstraint : Component
{
    public delegate void OnTransformConstraintLateUpdate(Transform? driving, Transform? driven, float scale);

    public string Label = "New Transform Constraint.";
    public Transform? drivingTransform;
    public Transform? drivenTransform;
    public bool constrainRotation = true;
    public bool maintainOffsetRot;
    public bool constrainPosition;
    public bool maintainOffsetPos;
    public Vector3 explicitPositionOffset;
    public Vector3 explicitRotationOffset;
    public bool useHighLimit;
    public Vector3 positionHighLimit;
    public bool useLowLimit;
    public Vector3 positionLowLimit;
    public bool alwaysShow;
    public bool showDrivenPosition;
    public float vectorLength = 0.5f;
    public float sphereRadius = 0.02f;
    public bool isHead;
    public Vector3 positionOffset;
    public Quaternion rotationOffset = new(0f, 0f, 0f, 0f);
    public float originalLossyScale = 1f;

    [ThreadStatic]
    private static int? pendingKey;

    /// <summary>Where this constraint runs among the avatar's after-update work, fixed when it is added.</summary>
    public readonly int executionKey = pendingKey ?? IKOrder.Tracking;

    public event OnTransformConstraintLateUpdate? OnTransformUpdateCb;

    public override int ExecutionOrder => executionKey;

    /// <summary>Adds a constraint that runs at <paramref name="executionKey"/>; added plainly, it runs with the tracking ones.</summary>
    public static TransformConstraint AddTo(SceneNode node, int executionKey)
    {
        pendingKey = executionKey;
        try
        {
            return node.AddComponent<TransformConstraint>();
        }
        finally
        {
            pendingKey = null;
        }
    }

    public bool HasDrivenTransform => IKMath.Alive(drivenTransform);

    public bool HasDrivingTransform => IKMath.Alive(drivingTransform);

    protected override void Awake() => RecalibrateOffsets();

    public void RecalibrateOffsets()
    {
        if (!HasDrivenTransform || !HasDrivingTransform)
        {
            return;
        }

        positionOffset = drivenTransform!.Position - drivingTransform!.Position;
        rotationOffset = drivenTransform.Rotation;
        originalLossyScale = IKMath.Mean(drivenTransform.LossyScale);
    }

    public void SetDrivenTransform(Transform? newTrans)
    {
        drivenTransform = newTrans;
        RecalibrateOffsets();
    }

    public void SetDrivingTransform(Transform? newTrans)
    {
        drivingTransform = newTrans;
        RecalibrateOffsets();
    }

    protected override void LateUpdate() => Apply();

    /// <summary>One update, as run after all per-frame updates.</summary>
    public void Apply()
    {
        bool hasDriven = HasDrivenTransform;
        if (hasDriven && HasDrivingTransform)
        {
            Transform driving = drivingTransform!, driven = drivenTransform!;
            float k = originalLossyScale != 0f ? IKMath.Mean(driven.LossyScale) / originalLossyScale : 1f;
            if (constrainRotation)
            {
                Quaternion explicitRotation = EngineMath.EulerToQuaternion(explicitRotationOffset);
                // An offset never calibrated is all zeros; it stands for no offset rather than a degenerate rotation.
                Quaternion offset = rotationOffset.LengthSquared() < 1e-12f ? Quaternion.Identity : rotationOffset;
                driven.Rotation = maintainOffsetRot ? driving.Rotation * offset * explicitRotation : driving.Rotation * explicitRotation;
            }

            if (constrainPosition)
            {
                Vector3 position = maintainOffsetPos ? driving.Position + positionOffset * k : driving.Position;
                driven.Position = position + Vector3.Transform(explicitPositionOffset * k, driven.Rotation);
            }
        }

        if (hasDriven && (useHighLimit || useLowLimit))
        {
            Vector3 local = drivenTransform!.LocalPosition;
            if (useHighLimit)
            {
                local = Vector3.Min(local, positionHighLimit);
            }

            if (useLowLimit)
            {
                local = Vector3.Max(local, positionLowLimit);
            }

            drivenTransform.LocalPosition = local;
        }

        if (isHead && hasDriven)
        {
            Vector3 euler = drivenTransform!.LocalEulerAngles;
            drivenTransform.LocalRotation = EngineMath.EulerToQuaternion(euler.X, euler.Y, EngineMath.Clamp(euler.Z, 230f, 320f));
        }

        OnTransformUpdateCb?.Invoke(drivingTransform, drivenTransform, hasDriven ? drivenTransform!.LossyScale.X : 1f);
    }
}
