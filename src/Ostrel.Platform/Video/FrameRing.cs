using System.Collections.Concurrent;

namespace Ostrel.Platform.Video;

/// <summary>
/// Preallocated picture buffers between a decoder's reader thread and the presenter: the reader fills free buffers in
/// order and blocks while none is free, which is what holds a paused decoder back.
/// </summary>
internal sealed class FrameRing : IDisposable
{
    private readonly byte[][] buffers;
    private readonly BlockingCollection<int> free;
    private readonly ConcurrentQueue<(int Index, long PtsMs)> filled = new();

    public FrameRing(int count, int frameBytes)
    {
        buffers = new byte[count][];
        free = new BlockingCollection<int>(new ConcurrentQueue<int>(), count);
        for (int i = 0; i < count; i++)
        {
            buffers[i] = new byte[frameBytes];
            free.Add(i);
        }
    }

    public int FilledCount => filled.Count;

    public int FrameBytes => buffers[0].Length;

    /// <summary>A free buffer to fill; -1 when cancelled.</summary>
    public int TakeFree(CancellationToken cancellation)
    {
        try
        {
            return free.Take(cancellation);
        }
        catch (Exception exception) when (exception is OperationCanceledException or ObjectDisposedException or InvalidOperationException)
        {
            return -1;
        }
    }

    public byte[] Buffer(int index) => buffers[index];

    /// <summary>Puts <paramref name="replacement"/> in the place of a filled buffer that was handed on whole.</summary>
    public void Replace(int index, byte[] replacement)
    {
        if (replacement.Length != buffers[index].Length) throw new ArgumentException("a replacement buffer must have the ring's size", nameof(replacement));
        buffers[index] = replacement;
    }

    public void Publish(int index, long ptsMs) => filled.Enqueue((index, ptsMs));

    public bool TryPeek(out int index, out long ptsMs)
    {
        bool any = filled.TryPeek(out var item);
        (index, ptsMs) = item;
        return any;
    }

    /// <summary>Drops the oldest filled picture, handing its buffer back to the reader.</summary>
    public void Release()
    {
        if (filled.TryDequeue(out var item))
        {
            try
            {
                free.Add(item.Index);
            }
            catch (ObjectDisposedException)
            {
            }
        }
    }

    public void Dispose() => free.Dispose();
}
