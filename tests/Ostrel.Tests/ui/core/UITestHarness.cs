using System.Collections.Concurrent;
using System.Diagnostics;
using Ostrel.Engine;
using Ostrel.Platform.Logging;
using Ostrel.UI.Components;
using Ostrel.UI.Core;

namespace Ostrel.Tests.UI.Core;

/// <summary>A fresh headless engine with the engine-object pool and the UI system, stepped frame by frame.</summary>
internal sealed class UITestHarness : IDisposable
{
    private static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(20);

    public readonly ManualClock Clock = new();
    public readonly CapturingLogSink Log = new();

    public UITestHarness()
    {
        EngineRuntime.Reset(Clock);
        NativeComponentsFactory.RestoreDefaultCounts();
        AndroidLog.AddSink(Log);
    }

    public NativeComponentsFactory Pool => NativeComponentsFactory.Instance;

    public KlintUISystem System => KlintUISystem.Instance;

    /// <summary>Creates the pool, steps until it has preallocated every kind, then initialises the UI system.</summary>
    public KlintUISystem StartUI()
    {
        var pool = Pool;
        StepUntil(() => pool.IsPreallocated);
        var system = System;
        system.Init();
        return system;
    }

    /// <summary>While set, frames run without time passing: nothing timed runs out while a test waits on the UI thread.</summary>
    public bool HoldClock { get; set; }

    public void Step()
    {
        if (!HoldClock) Clock.Advance(Time.FixedDeltaTime);
        EngineRuntime.Step();
    }

    public void StepFrames(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Step();
        }
    }

    /// <summary>Steps frames until the condition holds; fails after a generous wall-clock time-out.</summary>
    public void StepUntil(Func<bool> condition, TimeSpan? timeout = null)
    {
        var watch = Stopwatch.StartNew();
        var limit = timeout ?? DefaultTimeout;
        while (!condition())
        {
            Assert.True(watch.Elapsed < limit, "condition not reached within " + limit);
            Step();
            Thread.Yield();
        }
    }

    /// <summary>
    /// Runs <paramref name="work"/> on the UI thread, behind everything queued there before (dispatches included),
    /// stepping frames until it ran. Components live on that thread: each render hands an element to another
    /// instance, and only the UI thread sees which one is live.
    /// </summary>
    public T OnUIThread<T>(Func<T> work)
    {
        T result = default!;
        Exception? failure = null;
        int done = 0;
        KlintUISystem.RunOnSystemThread(() =>
        {
            try
            {
                result = work();
            }
            catch (Exception e)
            {
                failure = e;
            }
            Volatile.Write(ref done, 1);
        });
        StepUntil(() => Volatile.Read(ref done) == 1);
        if (failure is not null)
        {
            throw new InvalidOperationException("UI-thread work failed", failure);
        }
        return result;
    }

    /// <summary>Steps frames until the UI thread has run everything queued on it before this call.</summary>
    public void StepUntilUIThreadCaughtUp() => OnUIThread(() => true);

    public static void WaitUntil(Func<bool> condition, TimeSpan? timeout = null)
    {
        Assert.True(SpinWait.SpinUntil(condition, timeout ?? DefaultTimeout), "condition not reached in time");
    }

    public void Dispose()
    {
        AndroidLog.RemoveSink(Log);
        EngineRuntime.Reset(new ManualClock());
    }
}

internal sealed class CapturingLogSink : ILogSink
{
    private readonly ConcurrentQueue<string> lines = new();

    public void Write(int priority, string tag, string text) => lines.Enqueue(text);

    public IReadOnlyList<string> Lines => lines.ToArray();

    public bool Contains(string fragment) => lines.Any(line => line.Contains(fragment, StringComparison.Ordinal));

    public int Count(string fragment) => lines.Count(line => line.Contains(fragment, StringComparison.Ordinal));
}
