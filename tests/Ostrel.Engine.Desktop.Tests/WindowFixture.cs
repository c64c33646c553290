[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Ostrel.Engine.Desktop.Tests;

/// <summary>One window for every window test of the run (a window per test would be slow under Xvfb).</summary>
public sealed class WindowFixture : IDisposable
{
    public const int Width = 320;
    public const int Height = 240;

    public WindowFixture()
    {
        Engine.Reset(new ManualClock());
        Host = DesktopHost.Start(new DesktopWindowOptions { Width = Width, Height = Height, VSync = false, Resizable = false, Title = "Ostrel tests" })
            ?? throw new InvalidOperationException("no window: the window tests need a display (run them under xvfb-run)");
    }

    public DesktopHost Host { get; }

    /// <summary>A fresh engine with the window's devices and renderer hooked in.</summary>
    public void ResetEngine()
    {
        Engine.Reset(new ManualClock());
        QualitySettings.ResetToDefaults();
        RenderSettings.ResetToDefaults();
        Host.Attach();
    }

    public void Dispose()
    {
        Host.Dispose();
        Engine.Reset(new ManualClock());
    }
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "Window";
}
