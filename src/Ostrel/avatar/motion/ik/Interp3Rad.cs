using System.Numerics;

namespace Ostrel.Avatar.IK.Physics;

/// <summary>Empty parameter record of the pass-through interpolators.</summary>
public readonly record struct InterpParams;

/// <summary>Angles in radians that take each new value at once.</summary>
public struct Interp3Rad
{
    public Vector3 value;

    public Interp3Rad(float x, float y, float z) => value = new Vector3(x, y, z);

    public Interp3Rad(Vector3 v) => value = v;

    public Vector3 Step(Vector3 newValue, float time, InterpParams parameters)
    {
        value = newValue;
        return value;
    }
}
