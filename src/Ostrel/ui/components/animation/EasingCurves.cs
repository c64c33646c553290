/*
 * Builds animation curves by sampling a value formula and its derivative at evenly spaced times.
 * Each public method supplies the two formulas and Sampled turns them into keyframes.
 */
using Ostrel.Engine;

namespace Ostrel.UI.Components;

/// <summary>Keyframed easing curves over time 0..1, sampled from their formulas with matching tangents.</summary>
public static class EasingCurves
{
    private const int Samples = 16;

    /// <summary>
    /// Pinned at t = 1, where the formula alone gives about 0.999.
    /// </summary>
    public static AnimationCurve ExpoOut() => Sampled(
        t => t >= 1f ? 1f : 1f - MathF.Pow(2f, -10f * t),
        t => 10f * MathF.Log(2f) * MathF.Pow(2f, -10f * t));

    public static AnimationCurve ExpoIn() => Sampled(
        t => t <= 0f ? 0f : MathF.Pow(2f, 10f * (t - 1f)),
        t => 10f * MathF.Log(2f) * MathF.Pow(2f, 10f * (t - 1f)));

    /// <summary>
    /// The halves meet at t = 0.5 with value 0.5 and slope 2.
    /// </summary>
    public static AnimationCurve QuadraticInOut() => Sampled(
        t => t < 0.5f ? 2f * t * t : 1f - (2f - 2f * t) * (2f - 2f * t) / 2f,
        t => t < 0.5f ? 4f * t : 4f * (1f - t));

    private static AnimationCurve Sampled(Func<float, float> value, Func<float, float> slope)
    {
        var keys = new Keyframe[Samples + 1];
        for (int i = 0; i <= Samples; i++)
        {
            // The cast avoids integer division, which would give 0 for every key but the last.
            float t = i / (float)Samples;
            float d = slope(t);
            keys[i] = new Keyframe(t, value(t), d, d);
        }
        return new AnimationCurve(keys);
    }
}
