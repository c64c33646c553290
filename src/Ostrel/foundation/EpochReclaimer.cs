namespace Ostrel.Foundation;

/// <summary>
/// Epoch-based reclamation for the pooled lock-free structures. A thread announces itself with
/// <see cref="Enter"/> before it reads shared nodes and anchors and leaves with <see cref="Exit"/>.
/// An object retired during epoch e is handed back to its pool only once the global epoch has reached
/// e + 3; the epoch advances only when every thread inside an operation has seen the current one, so
/// by then no thread that could have read the object is still inside.
/// </summary>
public static class EpochReclaimer
{
    private const int RetiresPerAdvanceAttempt = 32;
    private const int Buckets = 3;

    private static long globalEpoch = 1;
    private static ThreadRecord? records;

    [ThreadStatic]
    private static ThreadRecord? current;

    public static long CurrentEpoch => Volatile.Read(ref globalEpoch);

    public static void Enter()
    {
        ThreadRecord record = CurrentRecord();
        if (record.nesting++ == 0)
        {
            // The exchange is a full fence: the announcement is visible before any shared read that follows.
            Interlocked.Exchange(ref record.activeEpoch, Volatile.Read(ref globalEpoch));
        }
    }

    public static void Exit()
    {
        ThreadRecord record = CurrentRecord();
        if (--record.nesting == 0)
        {
            Volatile.Write(ref record.activeEpoch, 0);
        }
    }

    /// <summary>Hands the object back to its pool once no thread can reach it. Call between Enter and Exit.</summary>
    public static void Retire(IReclaimable item)
    {
        ThreadRecord record = CurrentRecord();
        long epoch = Volatile.Read(ref globalEpoch);
        int bucket = (int)(epoch % Buckets);
        if (record.limboEpoch[bucket] != epoch)
        {
            // This bucket holds what was retired three or more epochs ago.
            List<IReclaimable> old = record.limbo[bucket];
            foreach (IReclaimable reclaimable in old)
            {
                reclaimable.Reclaim();
            }
            old.Clear();
            record.limboEpoch[bucket] = epoch;
        }
        record.limbo[bucket].Add(item);
        if (++record.retiresSinceAttempt >= RetiresPerAdvanceAttempt)
        {
            record.retiresSinceAttempt = 0;
            TryAdvance(epoch);
        }
    }

    private static void TryAdvance(long epoch)
    {
        for (ThreadRecord? r = Volatile.Read(ref records); r != null; r = r.nextRecord)
        {
            long active = Volatile.Read(ref r.activeEpoch);
            if (active != 0 && active != epoch)
            {
                Thread? holder = Volatile.Read(ref r.holder);
                if (holder != null && holder.IsAlive)
                {
                    return;
                }
            }
        }
        Interlocked.CompareExchange(ref globalEpoch, epoch + 1, epoch);
    }

    private static ThreadRecord CurrentRecord() => current ??= Acquire();

    private static ThreadRecord Acquire()
    {
        Thread thread = Thread.CurrentThread;
        for (ThreadRecord? r = Volatile.Read(ref records); r != null; r = r.nextRecord)
        {
            // A record is free when its thread gave it up or has ended; an ended thread was never inside an operation.
            Thread? holder = Volatile.Read(ref r.holder);
            if ((holder == null || !holder.IsAlive) && Interlocked.CompareExchange(ref r.holder, thread, holder) == holder)
            {
                r.nesting = 0;
                Volatile.Write(ref r.activeEpoch, 0);
                return r;
            }
        }
        var record = new ThreadRecord { holder = thread };
        ThreadRecord? head;
        do
        {
            head = Volatile.Read(ref records);
            record.nextRecord = head;
        }
        while (Interlocked.CompareExchange(ref records, record, head) != head);
        return record;
    }

    private sealed class ThreadRecord
    {
        internal long activeEpoch;
        internal int nesting;
        internal Thread? holder;
        internal int retiresSinceAttempt;
        internal ThreadRecord? nextRecord;
        internal readonly List<IReclaimable>[] limbo = [new(), new(), new()];
        internal readonly long[] limboEpoch = new long[Buckets];
    }
}
