namespace Ostrel.Engine;

/// <summary>Where the mixed blocks go: a device, or nowhere at the pace of a clock.</summary>
public interface IAudioOutput : IDisposable
{
    string Name { get; }

    /// <summary>Frames per block the output asks the mixer for.</summary>
    int BlockFrames { get; }
}
