/*
 * Rotates its node about the local negative Z axis, scaled by frame time so that a full turn takes
 * about 1.33 seconds.
 */
using System.Numerics;
using Ostrel.Engine;

namespace Ostrel.App;

/// <summary>Turns the sign-in spinner about its facing axis.</summary>
public sealed class LoadingSpinnerRotation : Component
{
    public const float DEGREES_PER_SECOND = 270f;

    protected override void Update()
    {
        float radians = DEGREES_PER_SECOND * MathF.PI / 180f * Time.DeltaTime;
        Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(-Vector3.UnitZ, radians);
    }
}
