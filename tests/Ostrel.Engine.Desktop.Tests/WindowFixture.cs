using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Ostrel.Engine.Desktop.Tests;

/// <summary>
/// One window for every window test of the run (a window per test would be slow under Xvfb). The window's GL
/// context belongs to the thread that opened it, and xunit may run tests on any thread, so every test runs its
/// body on the window's own thread through <see cref="Run"/>.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    public const int Width = 320;
    public const int Height = 240;

    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(2);

    private readonly BlockingCollection<Action> work = new();
    private readonly Thread thread;
    private DesktopHost? host;

    public WindowFixture()
    {
        thread = new Thread(Loop) { IsBackground = true, Name = "Window tests" };
        thread.Start();
        Run(() =>
        {
            Engine.Reset(new ManualClock());
            host = DesktopHost.Start(new DesktopWindowOptions { Width = Width, Height = Height, VSync = false, Resizable = false, Title = "Ostrel tests" })
                ?? throw new InvalidOperationException("no window: the window tests need a display (run them under xvfb-run)");
        });
    }

    public DesktopHost Host => host ?? throw new InvalidOperationException("the window did not open");

    /// <summary>Runs <paramref name="body"/> on the window's thread with a fresh engine, rethrowing what it throws.</summary>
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
        if (!done.Wait(Patience)) throw new TimeoutException("the window thread did not finish the test in time");
        if (failure is not null) ExceptionDispatchInfo.Capture(failure).Throw();
    }

    /// <summary>Runs a test's body on the window's thread after <see cref="ResetEngine"/>.</summary>
    public void RunTest(Action body) => Run(() =>
    {
        ResetEngine();
        body();
    });

    /// <summary>A fresh engine with the window's devices and renderer hooked in; call inside <see cref="Run"/>.</summary>
    public void ResetEngine()
    {
        Engine.Reset(new ManualClock());
        QualitySettings.ResetToDefaults();
        RenderSettings.ResetToDefaults();
        Host.Attach();
    }

    public void Dispose()
    {
        Run(() =>
        {
            host?.Dispose();
            Engine.Reset(new ManualClock());
        });
        work.CompleteAdding();
        thread.Join(Patience);
        work.Dispose();
    }

    private void Loop()
    {
        foreach (Action action in work.GetConsumingEnumerable()) action();
    }
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "Window";
}
