namespace Ostrel.Audio;

/// <summary>How the sources of one sound-effect group play.</summary>
public sealed class AudioSourceSettings
{
    /// <summary>Linear factor (1 is unchanged).</summary>
    [Decibel]
    public float Volume = 1f;
    public bool spatialize = true;
    public float loopFadeTime = 0.1f;
    public int priority = 128;
    public float pitch = 1f;
    public AudioSourceAdditionalSettings additionalSettings = new();
}
