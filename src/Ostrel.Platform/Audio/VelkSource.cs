using Ostrel.Engine;

namespace Ostrel.Platform.Audio;

/// <summary>
/// The VR platform's spatializer on one audio source: it takes the source over from the engine's own roll-off with its
/// gain (dB), near and far distances. <see cref="SetParameters"/> pushes the fields to the source; they are pushed
/// again every frame.
/// </summary>
public sealed class VelkSource : Component
{
    public bool EnableSpatialization = true;
    public bool EnableRfl;
    public bool UseInvSqr = true;
    public float Gain;
    public float Near;
    public float Far = 1000f;

    /// <summary>Hands the current settings to the source on this node.</summary>
    public void SetParameters()
    {
        AudioSource? source = GetComponent<AudioSource>();
        if (source is null) return;
        source.SetSpatializerParameters(new SpatializerParameters(EnableSpatialization && Enabled, Gain, Math.Max(0f, Near), Math.Max(0f, Far), UseInvSqr, EnableRfl));
    }

    protected override void OnEnable() => SetParameters();

    protected override void Update() => SetParameters();

    protected override void OnDisable()
    {
        GetComponent<AudioSource>()?.SetSpatializerParameters(SpatializerParameters.Off);
    }
}
