using System.Collections.Concurrent;

namespace Ostrel.Platform.Native;

/// <summary>
/// Serial executors: each handle owns one worker thread that runs posted work in order.
/// A zero handle is never handed out.
/// </summary>
public static class ZelqAsyncExecutor
{
    private static readonly ConcurrentDictionary<nint, SerialWorker> Workers = new();
    private static long lastHandle;

    public static nint create_simple_serial_executor()
    {
        nint handle = (nint)Interlocked.Increment(ref lastHandle);
        Workers[handle] = new SerialWorker("SerialExecutor-" + handle);
        return handle;
    }

    /// <summary>Stops accepting work; what is queued still runs.</summary>
    public static void shutdown_simple_serial_executor(nint handle)
    {
        if (Workers.TryGetValue(handle, out SerialWorker? worker))
        {
            worker.ShutDown();
        }
    }

    public static void delete_simple_serial_executor(nint handle)
    {
        if (Workers.TryRemove(handle, out SerialWorker? worker))
        {
            worker.ShutDown();
        }
    }

    /// <summary>Queues work on the executor; false for an unknown, deleted or shut-down handle.</summary>
    public static bool post_to_simple_serial_executor(nint handle, Action work) =>
        Workers.TryGetValue(handle, out SerialWorker? worker) && worker.Post(work);

    public static bool IsLive(nint handle) => Workers.TryGetValue(handle, out SerialWorker? worker) && !worker.IsShutDown;
}
