/*
 * Checks when and in what order payloads reach stores: a dispatched payload goes to the stores
 * later on the system thread, while a queued one waits for a frame's batch. Recording stores note
 * what they receive, and the tests either start the UI and step the harness until enough has
 * arrived, or drain the system's actions by hand to control the passes. The last two tests build
 * their own KlintDispatch, so no other store can take part.
 */
using Ostrel.UI.Core;

namespace Ostrel.Tests.UI.Core;

public class KlintDispatchTests
{
    [Fact]
    public void DispatchRunsTheStoresLaterOnTheSystemThreadAndOvertakesQueuedPayloads()
    {
        using var harness = new UITestHarness();
        harness.StartUI();
        using var store = new RecordingStore();
        int seenWhenDispatchReturned = -1;

        KlintDispatch.Instance.Queue(new TestPayload("queued"));
        KlintDispatch.Instance.Dispatch(new TestPayload("dispatched"));
        KlintUISystem.RunOnSystemThread(() =>
        {
            KlintDispatch.Instance.Dispatch(new TestPayload("from system thread"));
            seenWhenDispatchReturned = store.Seen.Count;
        });
        harness.StepUntil(() => store.Seen.Count == 3);

        Assert.Equal("dispatched", store.Seen.First());
        Assert.Contains("queued", store.Seen);
        // The earlier dispatch has run by now, so at least 1; the queued payload may or may not
        // have arrived, so at most 2. A 3 would mean the nested dispatch ran its stores inside the
        // call.
        Assert.InRange(seenWhenDispatchReturned, 1, 2);
        Assert.DoesNotContain("from system thread", store.Seen.Take(seenWhenDispatchReturned));
        Assert.True(store.AllOnSystemThread);
    }

    [Fact]
    public void AQueuedPayloadWaitsForTheFrameBoundary()
    {
        using var harness = new UITestHarness();
        var system = harness.System;
        using var store = new RecordingStore();

        KlintDispatch.Instance.Queue(new TestPayload("queued"));
        KlintDispatch.Instance.Dispatch(new TestPayload("dispatched"));
        // Before the system thread runs, drain by hand: the dispatch runs in the first pass, the queued
        // payload only reaches the stores in the batch of a later frame.
        system.DispatchSystemThreadActions();
        system.DispatchSystemThreadActions();
        // Repeated passes without a new frame must not release the queued payload; only
        // SetFrameUpdate below opens the next batch.
        system.DispatchSystemThreadActions();
        Assert.Equal(new[] { "dispatched" }, store.Seen);

        system.SetFrameUpdate();
        system.DispatchSystemThreadActions();
        system.DispatchSystemThreadActions();
        Assert.Equal(new[] { "dispatched", "queued" }, store.Seen);
    }

    [Fact]
    public void AThrowingStoreIsLoggedAndTheStoresAfterItMissThePayload()
    {
        using var harness = new UITestHarness();
        harness.StartUI();
        var dispatch = new KlintDispatch();
        var before = new RecordingStore(dispatch);
        // Registration order matters: the thrower sits between the two recorders, so one gets the
        // payload before the exception and the other never does.
        _ = new ThrowingStore(dispatch);
        var after = new RecordingStore(dispatch);

        dispatch.Dispatch(new TestPayload("change 1"));
        dispatch.Dispatch(new TestPayload("unchanged"));
        harness.StepUntil(() => harness.Log.Count("DISPATCH FAILED! Exception: ") == 2);

        Assert.Equal(new[] { "change 1", "unchanged" }, before.Seen);
        Assert.Empty(after.Seen);
        Assert.Contains(harness.Log.Lines, line => line.Contains("store broke", StringComparison.Ordinal));
        // Both payloads were seen, but only "change 1" led to an update event.
        var emitted = Assert.Single(before.Emitted);
        Assert.Same(before, emitted.OriginStore);
        Assert.Equal(new TestPayload("change 1"), emitted.Dispatchable);
    }

    [Fact]
    public void ResetDropsSubscribersAndEmitUpdateWithoutPayloadCarriesNull()
    {
        var dispatch = new KlintDispatch();
        var store = new RecordingStore(dispatch);
        var seen = new List<KlintStore.KlintStoreUpdateEventArgs>();
        store.OnStoreUpdate += seen.Add;

        store.EmitUpdate(null);
        store.Reset();
        // Reset has removed the subscriber, so this second emit must leave the list at one entry.
        store.EmitUpdate(null);

        var args = Assert.Single(seen);
        Assert.Null(args.Dispatchable);
        Assert.False(store.HasSubscribers);
    }
}
