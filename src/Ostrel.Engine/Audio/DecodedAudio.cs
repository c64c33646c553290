namespace Ostrel.Engine;

/// <summary>Interleaved float samples fresh from a decoder.</summary>
internal sealed record DecodedAudio(int Channels, int Frequency, int Frames, float[] Samples);
