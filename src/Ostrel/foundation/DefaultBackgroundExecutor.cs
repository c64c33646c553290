/*
 * Hands out one shared executor whose six threads start during the first read of Instance. It is
 * never replaced, so after ShutDown later submissions are dropped.
 */
namespace Ostrel.Foundation;

/// <summary>The process-wide pool of background threads, made on first use.</summary>
public sealed class DefaultBackgroundExecutor : BasicExecutor
{
    public const int THREAD_POOL_SIZE = 6;

    private static readonly object SYNC_ROOT = new();
    private static DefaultBackgroundExecutor? instance;

    private DefaultBackgroundExecutor() : base(THREAD_POOL_SIZE, "DefaultBackgroundExecutor")
    {
    }

    public static DefaultBackgroundExecutor Instance
    {
        get
        {
            DefaultBackgroundExecutor? current = Volatile.Read(ref instance);
            if (current != null)
            {
                return current;
            }
            lock (SYNC_ROOT)
            {
                // Read again under the lock: a thread that waited here would otherwise start a
                // second pool.
                current = Volatile.Read(ref instance);
                if (current == null)
                {
                    current = new DefaultBackgroundExecutor();
                    // Published only once constructed, for the lock-free read above.
                    Volatile.Write(ref instance, current);
                }
                return current;
            }
        }
    }
}
