using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using Ostrel.Engine;
using Ostrel.Engine.Desktop;

namespace Ostrel.WindowTesting;

/// <summary>
/// One window shared by every window test of a run (a window per test would be slow under Xvfb). The window's GL
/// context belongs to the thread that opened it, and xunit may run tests on any thread, so every test runs its
/// body on the window's own thread through <see cref="Run"/>; that thread is also the engine's main thread.
/// </summary>
public class WindowTestHost : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(2);

    private readonly BlockingCollection<Action> work = new();
    private readonly Thread thread;
    private DesktopHost? host;

    protected WindowTestHost(int width, int height, string title)
    {
        thread = new Thread(Loop) { IsBackground = true, Name = title };
        thread.Start();
        Run(() =>
        {
            EngineRuntime.Reset(new ManualClock());
            host = DesktopHost.Start(new DesktopWindowOptions { Width = width, Height = height, VSync = false, Resizable = false, Title = title })
                ?? throw new InvalidOperationException("no window: the window tests need a display (run them under xvfb-run)");
        });
    }

    public DesktopHost Host => host ?? throw new InvalidOperationException("the window did not open");

    /// <summary>Runs <paramref name="body"/> on the window's thread, rethrowing what it throws.</summary>
    public void Run(Action body)
    {
        Exception? failure = null;
        using var done = new ManualResetEventSlim();
        work.Add(() =>
        {
            try
            {
                body();
            }
            catch (Exception e)
            {
                failure = e;
            }
            finally
            {
                done.Set();
            }
        });
        if (!done.Wait(Patience))
        {
            throw new TimeoutException("the window thread did not finish the test in time");
        }
        if (failure is not null)
        {
            ExceptionDispatchInfo.Capture(failure).Throw();
        }
    }

    /// <summary>Runs a test's body on the window's thread after <see cref="ResetEngine(IClock)"/>.</summary>
    public void RunTest(Action body) => Run(() =>
    {
        ResetEngine();
        body();
    });

    /// <summary>A fresh engine with the window's devices and renderer hooked in; call inside <see cref="Run"/>.</summary>
    public void ResetEngine(IClock clock)
    {
        EngineRuntime.Reset(clock);
        QualitySettings.ResetToDefaults();
        RenderSettings.ResetToDefaults();
        Host.Attach();
    }

    public void ResetEngine() => ResetEngine(new ManualClock());

    public void Dispose()
    {
        Run(() =>
        {
            host?.Dispose();
            EngineRuntime.Reset(new ManualClock());
        });
        work.CompleteAdding();
        thread.Join(Patience);
        work.Dispose();
        GC.SuppressFinalize(this);
    }

    private void Loop()
    {
        foreach (Action action in work.GetConsumingEnumerable())
        {
            action();
        }
    }
}
