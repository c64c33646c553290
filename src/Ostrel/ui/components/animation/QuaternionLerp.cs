using System.Numerics;
using Ostrel.Engine;

namespace Ostrel.UI.Components;

public static class QuaternionLerp
{
    /// <summary>
    /// Component-wise interpolation with t clamped to [0, 1], then normalisation; a result of zero length (opposite
    /// or zero inputs) is returned as it is rather than turned into NaNs.
    /// </summary>
    public static Quaternion Normalised(Quaternion a, Quaternion b, float t)
    {
        t = EngineMath.Clamp01(t);
        var q = new Quaternion(
            a.X + (b.X - a.X) * t,
            a.Y + (b.Y - a.Y) * t,
            a.Z + (b.Z - a.Z) * t,
            a.W + (b.W - a.W) * t);
        return q.LengthSquared() > 1e-12f ? Quaternion.Normalize(q) : q;
    }
}
