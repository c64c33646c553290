/*
 * Checks the pooled and default concurrent deques, the object pool and the spin-wait helper, first
 * on one thread and then under contention. The shared cases run against both deques through their
 * common interface. The stress tests start their workers through RunThreads, give each pushed item
 * a unique number, and judge the result only after the threads have been joined, when nothing is
 * still changing.
 */
using System.Collections.Concurrent;
using Ostrel.Foundation;

namespace Ostrel.Tests.Foundation;

public class ConcurrentDequeTests
{
    public static TheoryData<string> Kinds => new() { "pooled", "default" };

    private static IConcurrentDeque<int> Make(string kind) =>
        kind == "pooled" ? new PooledConcurrentDeque<int>() : new DefaultConcurrentDeque<int>();

    /// <summary>
    /// The snapshot is taken through the concrete types, so the interface has to be cast back
    /// before ToList is called.
    /// </summary>
    private static List<int> Picture(IConcurrentDeque<int> deque) =>
        deque is PooledConcurrentDeque<int> pooled ? pooled.ToList() : ((DefaultConcurrentDeque<int>)deque).ToList();

    [Theory]
    [MemberData(nameof(Kinds))]
    public void EndsBehaveAsADeque(string kind)
    {
        IConcurrentDeque<int> deque = Make(kind);
        Assert.False(deque.TryPopLeft(out int item));
        // A failed pop must still set its out value to the default.
        Assert.Equal(0, item);
        Assert.False(deque.TryPopRight(out _));
        Assert.False(deque.TryPeekLeft(out _));
        Assert.True(deque.IsEmpty);

        deque.PushRight(1);
        deque.PushRight(2);
        deque.PushRight(3);
        deque.PushLeft(0);
        deque.PushLeft(-1);
        Assert.Equal([-1, 0, 1, 2, 3], Picture(deque));
        Assert.True(deque.TryPeekLeft(out item));
        Assert.Equal(-1, item);
        Assert.True(deque.TryPeekRight(out item));
        Assert.Equal(3, item);

        Assert.True(deque.TryPopLeft(out item));
        Assert.Equal(-1, item);
        Assert.True(deque.TryPopRight(out item));
        Assert.Equal(3, item);
        Assert.Equal([0, 1, 2], Picture(deque));

        deque.Clear();
        Assert.True(deque.IsEmpty);
        Assert.Empty(Picture(deque));
        // Pushing on the left and popping on the right after Clear shows that both ends still meet
        // in the emptied deque.
        deque.PushLeft(7);
        Assert.True(deque.TryPopRight(out item));
        Assert.Equal(7, item);
        Assert.True(deque.IsEmpty);
    }

    [Fact]
    public void PushLeftComesOutOfTheLeftNewestFirst()
    {
        var deque = new PooledConcurrentDeque<string>();
        deque.PushLeft("a");
        deque.PushLeft("b");
        deque.PushLeft("c");
        var popped = new List<string>();
        while (deque.TryPopLeft(out string? item))
        {
            popped.Add(item);
        }
        Assert.Equal(["c", "b", "a"], popped);
    }

    [Fact]
    public void CollectionsCountAndCopy()
    {
        var deque = new DefaultConcurrentDeque<int>([4, 5, 6]);
        Assert.Equal(3, deque.Count);
        Assert.Equal([4, 5, 6], deque.ToArray());
        Assert.Equal([4, 5, 6], deque.ToList());
        var array = new int[5];
        deque.CopyTo(array, 1);
        // Copying three items from index 1 fills slots 1 to 3 and must leave slots 0 and 4 at
        // zero.
        Assert.Equal([0, 4, 5, 6, 0], array);
        Assert.True(deque.TryAdd(7));
        // TryAdd works on the right and TryTake on the left, so 4 leaves first and 7 stays last.
        Assert.True(deque.TryTake(out int first));
        Assert.Equal(4, first);
        Assert.Equal([5, 6, 7], deque);

        Assert.Empty(new PooledConcurrentDeque<int>([]));
        Assert.Equal("collection", Assert.Throws<ArgumentNullException>(() => new PooledConcurrentDeque<int>(null!)).ParamName);
        Assert.Equal("array", Assert.Throws<ArgumentNullException>(() => deque.CopyTo(null!, 0)).ParamName);
    }

    [Fact]
    public void SpinWaitCountsAndSleeps()
    {
        // Wait returns one more than its argument, except at int.MaxValue, where adding one would
        // overflow and the result is 10 instead.
        Assert.Equal(1, Ostrel.Foundation.SpinWait.Wait(0));
        Assert.Equal(11, Ostrel.Foundation.SpinWait.Wait(10));
        Assert.Equal(10, Ostrel.Foundation.SpinWait.Wait(int.MaxValue));
        // The result is no simple threshold: 29 and 49 give one millisecond, while 30, just after
        // 29, and 9 give zero.
        Assert.Equal(1, Ostrel.Foundation.SpinWait.SleepMilliseconds(29));
        Assert.Equal(1, Ostrel.Foundation.SpinWait.SleepMilliseconds(49));
        Assert.Equal(0, Ostrel.Foundation.SpinWait.SleepMilliseconds(30));
        Assert.Equal(0, Ostrel.Foundation.SpinWait.SleepMilliseconds(9));
    }

    private sealed class Pooled : IPooledObject
    {
        /// <summary>
        /// This is a field rather than a property because Interlocked needs a reference to it.
        /// </summary>
        public int owners;

        public IPooledObject? Next { get; set; }
    }

    [Fact]
    public void ObjectPoolIsLastInFirstOut()
    {
        var pool = new ObjectPool<Pooled>();
        var a = new Pooled();
        var b = new Pooled();
        pool.Push(a);
        pool.Push(b);
        Assert.True(pool.TryPop(out Pooled? first));
        Assert.Same(b, first);
        // A popped object must come back unlinked, although it was pushed on top of another one.
        Assert.Null(first.Next);
        Assert.True(pool.TryPop(out Pooled? second));
        Assert.Same(a, second);
        Assert.False(pool.TryPop(out Pooled? none));
        Assert.Null(none);
    }

    [Fact]
    public void ObjectPoolNeverHandsOneObjectToTwoThreads()
    {
        var pool = new ObjectPool<Pooled>();
        for (int i = 0; i < 4; i++)
        {
            // Four objects among eight threads keep the pool close to empty, so the same objects
            // are popped and pushed back constantly and some pops fail.
            pool.Push(new Pooled());
        }
        int failures = 0;
        RunThreads(8, _ =>
        {
            for (int i = 0; i < 50_000; i++)
            {
                if (!pool.TryPop(out Pooled? item))
                {
                    continue;
                }
                // The sole holder raises the count from 0 to 1. If a second thread held the same
                // object, its increment would return 2 and count as a failure.
                if (Interlocked.Increment(ref item.owners) != 1)
                {
                    Interlocked.Increment(ref failures);
                }
                // The count must drop before the push, because another thread may pop the object
                // straight afterwards and would then see a false second owner.
                Interlocked.Decrement(ref item.owners);
                pool.Push(item);
            }
        });
        Assert.Equal(0, failures);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void PushesAndPopsAtBothEndsLoseAndDuplicateNothing(string kind)
    {
        const int threads = 8;
        const int perThread = 40_000;
        IConcurrentDeque<int> deque = Make(kind);
        var popped = new ConcurrentBag<int>();
        RunThreads(threads, thread =>
        {
            // Seeding with the thread index repeats each thread's choices from run to run, though
            // not the interleaving.
            var random = new Random(thread);
            // Popped items stay in a private list until the loop ends, so the shared bag adds no
            // synchronisation between deque operations.
            var mine = new List<int>(perThread);
            for (int i = 0; i < perThread; i++)
            {
                // Each thread owns its own block of numbers: thread 2 at step 5 pushes 80005, and
                // the eight blocks together cover 0 to 319999 without overlap.
                int item = thread * perThread + i;
                if ((i & 1) == 0)
                {
                    deque.PushRight(item);
                }
                else
                {
                    deque.PushLeft(item);
                }
                // A draw of 0 pops nothing, so pushes outnumber pops and items are left for the
                // final drain.
                int pop = random.Next(3);
                if (pop == 1 && deque.TryPopLeft(out int left))
                {
                    mine.Add(left);
                }
                else if (pop == 2 && deque.TryPopRight(out int right))
                {
                    mine.Add(right);
                }
            }
            foreach (int item in mine)
            {
                popped.Add(item);
            }
        });

        List<int> picture = Picture(deque);
        var rest = new List<int>();
        while (deque.TryPopLeft(out int item))
        {
            rest.Add(item);
        }
        Assert.Equal(picture, rest);
        // Popped and remaining items, once sorted, must equal the full range, so a lost item and a
        // duplicated one both break the match.
        Assert.Equal(Enumerable.Range(0, threads * perThread), popped.Concat(rest).Order());
        Assert.True(deque.IsEmpty);
    }

    [Fact]
    public void ProducersOnBothEndsAndOneConsumerKeepEveryItem()
    {
        const int producers = 8;
        const int perProducer = 40_000;
        var deque = new PooledConcurrentDeque<int>();
        var seen = new bool[producers * perProducer];
        int produced = 0;
        int duplicates = 0;
        var consumer = new Thread(() =>
        {
            int taken = 0;
            // A lost item would leave the count short for good. The deadline ends the loop so that
            // the assertions below can report it.
            var deadline = DateTime.UtcNow.AddMinutes(2);
            while (taken < producers * perProducer && DateTime.UtcNow < deadline)
            {
                if (deque.TryPopLeft(out int item))
                {
                    // The consumer alone touches the array and the duplicate count while it runs,
                    // so neither needs a lock. The test reads them after Join.
                    if (seen[item])
                    {
                        duplicates++;
                    }
                    seen[item] = true;
                    taken++;
                }
            }
        });
        consumer.Start();
        RunThreads(producers, thread =>
        {
            for (int i = 0; i < perProducer; i++)
            {
                int item = thread * perProducer + i;
                if (thread % 2 == 0)
                {
                    deque.PushRight(item);
                }
                else
                {
                    deque.PushLeft(item);
                }
                Interlocked.Increment(ref produced);
            }
        });
        consumer.Join();
        Assert.Equal(producers * perProducer, produced);
        Assert.Equal(0, duplicates);
        Assert.All(seen, Assert.True);
        Assert.True(deque.IsEmpty);
    }

    private static void RunThreads(int count, Action<int> body)
    {
        // The barrier holds every thread until all have started, which makes their work overlap.
        using var start = new Barrier(count);
        var errors = new ConcurrentQueue<Exception>();
        var threads = Enumerable.Range(0, count).Select(index => new Thread(() =>
        {
            start.SignalAndWait();
            // An exception escaping a raw thread would end the whole test process, so it is queued
            // here and asserted on after the joins.
            try
            {
                body(index);
            }
            catch (Exception e)
            {
                errors.Enqueue(e);
            }
        })).ToList();
        threads.ForEach(thread => thread.Start());
        threads.ForEach(thread => thread.Join());
        Assert.Empty(errors);
    }
}
