using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using Ostrel.Engine;
using Ostrel.Engine.Desktop;

namespace Ostrel.Tests.Window;

/// <summary>
/// One desktop window for the app's window tests. Its GL context belongs to the thread that opened it, so every test
/// body runs on that thread through <see cref="Run"/>, which also becomes the engine's main thread.
/// </summary>
public sealed class AppWindowFixture : IDisposable
{
    public const int Width = 480;
    public const int Height = 360;

    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(2);

    private readonly BlockingCollection<Action> work = new();
    private readonly Thread thread;
    private DesktopHost? host;

    public AppWindowFixture()
    {
        thread = new Thread(Loop) { IsBackground = true, Name = "App window tests" };
        thread.Start();
        Run(() =>
        {
            Engine.Engine.Reset(new ManualClock());
            host = DesktopHost.Start(new DesktopWindowOptions { Width = Width, Height = Height, VSync = false, Resizable = false, Title = "Ostrel app tests" })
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

    /// <summary>A fresh engine on the window's thread with the window's devices and renderer hooked in.</summary>
    public void ResetEngine(IClock clock)
    {
        Engine.Engine.Reset(clock);
        QualitySettings.ResetToDefaults();
        RenderSettings.ResetToDefaults();
        Host.Attach();
    }

    public void Dispose()
    {
        Run(() =>
        {
            host?.Dispose();
            Engine.Engine.Reset(new ManualClock());
        });
        work.CompleteAdding();
        thread.Join(Patience);
        work.Dispose();
    }

    private void Loop()
    {
        foreach (Action action in work.GetConsumingEnumerable())
        {
            action();
        }
    }
}

[CollectionDefinition(Name)]
public sealed class AppWindowCollection : ICollectionFixture<AppWindowFixture>
{
    public const string Name = "App window";
}
