/*
 * Collects what the backend reports about one player so that a test can read it from another
 * thread. Callbacks supplies the delegates to register; they append to concurrent queues or update
 * two plain fields atomically, and tests poll those while playback runs.
 */
using System.Collections.Concurrent;
using Ostrel.Platform.Video;

namespace Ostrel.Tests.Platform.Video;

/// <summary>Keeps every report of one backend player, safe from the backend's threads.</summary>
internal sealed class PlayerRecorder
{
    public ConcurrentQueue<int> States { get; } = new();
    public ConcurrentQueue<(long Duration, long Position, long Buffer)> Progress { get; } = new();
    public ConcurrentQueue<string> Errors { get; } = new();
    public ConcurrentQueue<string> Projections { get; } = new();
    public ConcurrentQueue<string> StereoModes { get; } = new();
    public ConcurrentQueue<(int Name, int Width, int Height)> Sizes { get; } = new();
    /// <summary>
    /// This and FirstFrames are fields, not properties, because Volatile and Interlocked need a
    /// reference to them. The value stays -1 until a channel report comes.
    /// </summary>
    public int Channels = -1;
    public int FirstFrames;

    /// <summary>
    /// Builds a new set on each read, but the delegates write to the same recorder. They are
    /// matched by position, so their order must follow the constructor's parameters. The projection
    /// delegate also has to return a value and hands back what it was given.
    /// </summary>
    public VideoPlayerCallbacks Callbacks => new(
        (_, projection) => { Projections.Enqueue(projection); return projection; },
        (_, mode) => StereoModes.Enqueue(mode),
        (_, channels) => Volatile.Write(ref Channels, channels),
        (_, state) => States.Enqueue(state),
        (_, name, width, height) => Sizes.Enqueue((name, width, height)),
        _ => Interlocked.Increment(ref FirstFrames),
        (_, duration, position, buffer) => Progress.Enqueue((duration, position, buffer)),
        (_, message) => Errors.Enqueue(message));
}
