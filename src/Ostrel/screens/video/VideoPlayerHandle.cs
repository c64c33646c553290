using System.Collections.Concurrent;
using Ostrel.Platform.Native;

namespace Ostrel.Screens;

/// <summary>
/// An owned native player and the pointer the native side hands back in every report. The pointer resolves through a
/// table of live players, so a late report of a released player finds nothing instead of a freed object.
/// </summary>
public sealed class VideoPlayerHandle : IDisposable
{
    private static readonly ConcurrentDictionary<nint, VideoPlayerObject> Live = new();
    private static long lastPointer;
    private int released;

    public VideoPlayerHandle(nint handle, VideoPlayerObject owner)
    {
        Handle = handle;
        ManagedPointer = (nint)Interlocked.Increment(ref lastPointer);
        Live[ManagedPointer] = owner;
    }

    public nint Handle { get; }

    public nint ManagedPointer { get; }

    public bool IsInvalid => Handle == 0;

    /// <summary>The player a report's pointer stands for, or null once it was released.</summary>
    public static VideoPlayerObject? Resolve(nint pointer) => Live.TryGetValue(pointer, out VideoPlayerObject? player) ? player : null;

    public void Dispose()
    {
        if (Interlocked.Exchange(ref released, 1) != 0) return;
        Live.TryRemove(ManagedPointer, out _);
        if (!IsInvalid) OstrelAppLib.VideoPlayer_Delete(Handle);
    }
}
