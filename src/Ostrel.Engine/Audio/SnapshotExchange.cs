namespace Ostrel.Engine;

/// <summary>
/// Three snapshots passed between one writer (the main thread) and one reader (the mixer) without locks: the writer
/// fills its back buffer and swaps it into the middle; the reader swaps the middle in only when it is newer.
/// </summary>
internal sealed class SnapshotExchange
{
    private const int Fresh = 4;
    private readonly MixSnapshot[] buffers;
    private int back;
    private int middle = 1;
    private int front = 2;

    public SnapshotExchange(int capacity)
    {
        buffers = [new MixSnapshot(capacity), new MixSnapshot(capacity), new MixSnapshot(capacity)];
    }

    /// <summary>The writer's buffer, to fill before <see cref="Publish"/>.</summary>
    public MixSnapshot Back => buffers[back];

    public void Publish()
    {
        int old = Interlocked.Exchange(ref middle, back | Fresh);
        back = old & 3;
    }

    /// <summary>The newest published snapshot (the reader keeps the one it had when nothing newer came).</summary>
    public MixSnapshot AcquireFront()
    {
        if ((Volatile.Read(ref middle) & Fresh) != 0)
        {
            int old = Interlocked.Exchange(ref middle, front);
            front = old & 3;
        }
        return buffers[front];
    }
}
