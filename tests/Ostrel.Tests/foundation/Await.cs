/*
 * Polls a condition against a 20-second limit, either sleeping while other threads work or also
 * stepping engine frames on the calling thread, so that work queued for that thread can run.
 */
using Ostrel.Engine;

namespace Ostrel.Tests.Foundation;

internal static class Await
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(20);

    /// <summary>Waits for the condition, failing after a generous time-out.</summary>
    public static void Until(Func<bool> condition, string what)
    {
        DateTime deadline = DateTime.UtcNow + Timeout;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting for " + what);
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps engine frames until the condition holds.</summary>
    public static void Frames(Func<bool> condition, string what)
    {
        DateTime deadline = DateTime.UtcNow + Timeout;
        // The condition is tested before the first step, so one that already holds costs no frame.
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting for " + what);
            EngineRuntime.Step();
            Thread.Sleep(1);
        }
    }
}
