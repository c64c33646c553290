/*
 * Supplies a payload and stores with scripted behaviour for dispatch tests: one kind records what
 * it handles, one throws on every dispatch, and one throws when hashed. RecordingStore fills
 * concurrent queues, so a test thread can read them while the UI system thread handles payloads.
 */
using System.Collections.Concurrent;
using Ostrel.UI.Core;

namespace Ostrel.Tests.UI.Core;

public sealed record TestPayload(string Text) : IKlintDispatchable;

/// <summary>Records every test payload it sees and whether it saw it on the UI system thread; changes on "change".</summary>
public class RecordingStore : KlintStore, IDisposable
{
    public readonly ConcurrentQueue<string> Seen = new();
    public volatile bool AllOnSystemThread = true;
    public readonly ConcurrentQueue<KlintStoreUpdateEventArgs> Emitted = new();

    public RecordingStore()
    {
        OnStoreUpdate += Emitted.Enqueue;
    }

    public RecordingStore(KlintDispatch dispatch) : base(dispatch)
    {
        OnStoreUpdate += Emitted.Enqueue;
    }

    public override bool HandleDispatch(KlintDispatch.KlintDispatchEventArgs eventArgs)
    {
        // Other dispatchables leave no trace in Seen and report no change.
        if (eventArgs.Dispatchable is not TestPayload payload)
        {
            return false;
        }
        // One payload handled off the system thread turns this false, and the &= keeps it so. It
        // is updated before the enqueue, so a test that finds the text in Seen also sees its
        // thread check.
        AllOnSystemThread &= KlintUISystem.IsSystemThread;
        Seen.Enqueue(payload.Text);
        // The comparison is ordinal: "change 1" returns true, "Change 1" and "ping" return false.
        return payload.Text.StartsWith("change", StringComparison.Ordinal);
    }

    public void Dispose() => DetachFromDispatch();
}

public sealed class OtherRecordingStore : RecordingStore
{
}

public sealed class ThrowingStore : KlintStore
{
    public ThrowingStore(KlintDispatch dispatch) : base(dispatch)
    {
    }

    public override bool HandleDispatch(KlintDispatch.KlintDispatchEventArgs eventArgs) =>
        throw new InvalidOperationException("store broke");
}

/// <summary>A store whose equality breaks once armed: adding it to a component's changed stores throws.</summary>
public sealed class UnhashableStore : KlintStore, IDisposable
{
    public volatile bool Broken;

    public override bool HandleDispatch(KlintDispatch.KlintDispatchEventArgs eventArgs) => false;

    /// <summary>
    /// Hashing works until Broken is set, so a test can set the store up normally and choose when
    /// hashing starts to fail.
    /// </summary>
    public override int GetHashCode() => Broken ? throw new InvalidOperationException("unhashable store") : base.GetHashCode();

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public void Dispose() => DetachFromDispatch();
}
