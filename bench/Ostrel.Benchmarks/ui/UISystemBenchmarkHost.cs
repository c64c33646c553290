using Ostrel.Engine;
using Ostrel.UI.Components;
using Ostrel.UI.Core;

namespace Ostrel.Benchmarks.UI;

/// <summary>A headless engine with a preallocated pool and an initialised UI system.</summary>
internal static class UISystemBenchmarkHost
{
    public static KlintUISystem Start(ManualClock clock)
    {
        // The app's layers connected as the composition root connects them.
        Ostrel.App.AppWiring.Connect();
        EngineRuntime.Reset(clock);
        var pool = NativeComponentsFactory.Instance;
        while (!pool.IsPreallocated)
        {
            Step(clock);
        }
        var system = KlintUISystem.Instance;
        system.Init();
        return system;
    }

    public static void Step(ManualClock clock)
    {
        clock.Advance(Time.FixedDeltaTime);
        EngineRuntime.Step();
    }
}
