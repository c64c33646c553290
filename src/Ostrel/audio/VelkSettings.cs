namespace Ostrel.Audio;

/// <summary>How the spatializer treats the sounds of one sub-group.</summary>
public sealed class VelkSettings
{
    /// <summary>Linear factor (1 is unchanged).</summary>
    [Decibel]
    public float Volume = 1f;
    public float velkGain;
    public float velkNear;
    public float velkFar = 1000f;
    public VelkAdditionalSettings additionalSettings = new();
}
