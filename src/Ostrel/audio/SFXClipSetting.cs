using Ostrel.Engine;

namespace Ostrel.Audio;

/// <summary>One row of the clip table: the key and what it plays.</summary>
public sealed class SFXClipSetting
{
    public SFXGroup Group;
    public SFXSubGroup SubGroup;
    public SFXEventType EventType;
    public SFXSourceObject SourceObject;
    public AudioClip? Clip;

    /// <summary>Linear factor (1 is unchanged).</summary>
    [Decibel]
    public float Volume = 1f;
    public bool Loop;
}
