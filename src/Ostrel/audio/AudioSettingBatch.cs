namespace Ostrel.Audio;

/// <summary>What one playback of an effect uses.</summary>
public sealed class AudioSettingBatch
{
    public VelkSettings Velk = new();
    public AudioSourceSettings Source = new();
    public float Volume = 1f;
}
