namespace Ostrel.Engine;

/// <summary>Everything the mixer needs for the blocks until the next frame's snapshot; reused, never reallocated.</summary>
internal sealed class MixSnapshot(int capacity)
{
    public readonly VoiceParams[] Voices = new VoiceParams[capacity];
    public int Count;
    public float MasterGain = 1f;

    public void Clear()
    {
        Array.Clear(Voices, 0, Count);
        Count = 0;
    }
}
