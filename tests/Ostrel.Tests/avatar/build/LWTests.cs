/*
 * Tests the LW log in its two modes: queued messages that a drain thread writes later, and
 * immediate ones written before the call returns. Each test opens an AvatarLog, sends through LW's
 * static methods and reads the capture back, polling with Await.Until where the writing may happen
 * on another thread. LW.Instance is shared between tests, so the one that stops the drain has to
 * start it again.
 */
using Ostrel.Avatar;
using Ostrel.Engine;
using Ostrel.Tests.Foundation;

namespace Ostrel.Tests.Avatar;

public class LWTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void DebugMessagesAreNeverOutput(bool immediate)
    {
        using var log = new AvatarLog(immediate);
        LW.LogDebug("debug {0}", 1);
        LW.Log("after debug");
        // Messages keep their order, so once the marker shows up an earlier debug line would be
        // there too. Checking for absence without the marker could pass merely by looking too
        // soon.
        Await.Until(() => log.Messages.Contains("after debug"), "the marker line");
        Assert.DoesNotContain("debug 1", log.Messages);
    }

    [Fact]
    public void BufferedMessagesComeOutOnceEachInOrderWithTheirSeverity()
    {
        using var log = new AvatarLog(immediate: false);
        LW.Log("first {0:F2}", 1.5f);
        LW.LogWarning("second");
        LW.LogError("third {0}", "x");
        Await.Until(() => log.Lines.Count >= 3, "three drained lines");
        Assert.Equal(
            [(LogKind.Message, "first 1.50"), (LogKind.Warning, "second"), (LogKind.Error, "third x")],
            log.Lines.ToArray());
    }

    [Fact]
    public void ImmediateModeWritesBeforeTheCallReturnsAndLeavesBracesAloneWithoutArguments()
    {
        using var log = new AvatarLog(immediate: true);
        LW.Log("{not a placeholder}");
        Assert.Equal("{not a placeholder}", Assert.Single(log.Messages));
    }

    [Fact]
    public void TheFlushAtQuitWritesOutWhatIsStillQueuedInOrder()
    {
        using var log = new AvatarLog(immediate: false);
        LW.Instance.Stop();
        try
        {
            LW.Log("queued 1");
            LW.Log("queued 2");
            // With the drain stopped nothing may have arrived yet, which proves that the Flush
            // below does the writing.
            Assert.Empty(log.Messages);
            LW.Instance.Flush();
            Assert.Equal(["queued 1", "queued 2"], log.Messages.ToArray());
        }
        finally
        {
            RestartDrain();
        }
    }

    private static void RestartDrain()
    {
        // Stop keeps the thread reference, as the log's own contract says; tests put a fresh drain thread back.
        var field = typeof(LW).GetField("logThread", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        field.SetValue(LW.Instance, null);
        LW.Instance.Start();
    }
}
