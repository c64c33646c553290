using System.Numerics;

namespace Ostrel.Engine;

/// <summary>Distance roll-off and equal-power panning of one source as heard by the listener.</summary>
public static class SpatialMath
{
    /// <summary>Left and right gains of a source at <paramref name="relative"/> (listener space: +x right, +z ahead).</summary>
    public static (float Left, float Right) Pan(Vector3 relative)
    {
        float horizontal = MathF.Sqrt(relative.X * relative.X + relative.Z * relative.Z);
        float side = horizontal > 1e-6f ? relative.X / horizontal : 0f; // sin(azimuth)
        float angle = (side + 1f) * MathF.PI / 4f;
        return (MathF.Cos(angle), MathF.Sin(angle));
    }

    /// <summary>The amplitude factor at distance <paramref name="distance"/>.</summary>
    public static float Attenuation(float distance, float minDistance, float maxDistance, AudioRolloffMode mode, in SpatializerParameters spatializer, bool spatialize)
    {
        if (spatialize && spatializer.Enabled)
        {
            if (distance > spatializer.Far) return 0f;
            float near = spatializer.Near > 0f ? spatializer.Near : minDistance;
            float gain = MathF.Pow(10f, spatializer.GainDb / 20f);
            // Power falls as (near/d)², so amplitude as near/d.
            return distance <= near ? gain : gain * near / distance;
        }

        float d = Math.Clamp(distance, minDistance, Math.Max(minDistance, maxDistance));
        return mode switch
        {
            AudioRolloffMode.Linear => maxDistance > minDistance ? 1f - (d - minDistance) / (maxDistance - minDistance) : 1f,
            _ => minDistance / d,
        };
    }

    /// <summary>The source's left and right gains (volume, groups and placement) for the current listener pose.</summary>
    internal static (float Left, float Right) SourceGains(AudioSource source, Vector3 listenerPosition, Quaternion listenerInverse)
    {
        float gain = source.Mute ? 0f : source.Volume;
        if (source.OutputAudioMixerGroup is { } group) gain *= group.EffectiveVolume;
        float blend = source.SpatialBlend;
        if (blend <= 0f || gain == 0f) return (gain, gain);

        Vector3 relative = Vector3.Transform(source.Transform.Position - listenerPosition, listenerInverse);
        float attenuation = Attenuation(relative.Length(), source.MinDistance, source.MaxDistance, source.RolloffMode, source.Spatializer, source.Spatialize);
        (float left, float right) = Pan(relative);
        float flat = 1f - blend;
        return (gain * (flat + blend * attenuation * left), gain * (flat + blend * attenuation * right));
    }
}
