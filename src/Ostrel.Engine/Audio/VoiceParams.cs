namespace Ostrel.Engine;

/// <summary>One playing source as the main thread saw it at the end of a frame.</summary>
internal struct VoiceParams
{
    public VoiceSlot Slot;
    public float[]? Data;
    public int Channels;
    public int Frames;
    public double Step;
    public bool Loop;
    public bool Audible;
    public float GainLeft;
    public float GainRight;
    public int Token;
    public long StartDspFrame;
    public int StartPosition;
}
