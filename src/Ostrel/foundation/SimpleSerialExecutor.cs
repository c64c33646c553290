using Ostrel.Platform.Native;

namespace Ostrel.Foundation;

/// <summary>A handle on one native serial executor; releasing the object deletes it.</summary>
public sealed class SimpleSerialExecutor : IDisposable
{
    private nint handle;

    public SimpleSerialExecutor()
    {
        handle = ZelqAsyncExecutor.create_simple_serial_executor();
    }

    ~SimpleSerialExecutor()
    {
        Release();
    }

    /// <summary>The native handle, passed on to the services that post work to it; zero once released.</summary>
    public nint Handle => handle;

    public bool IsValid => handle != 0;

    public void Shutdown()
    {
        if (handle != 0)
        {
            ZelqAsyncExecutor.shutdown_simple_serial_executor(handle);
        }
    }

    public void Dispose()
    {
        Release();
        GC.SuppressFinalize(this);
    }

    private void Release()
    {
        nint released = Interlocked.Exchange(ref handle, 0);
        if (released != 0)
        {
            ZelqAsyncExecutor.delete_simple_serial_executor(released);
        }
    }
}
