/*
 * Checks a queue that many threads write and one thread reads: oldest first, nothing lost and
 * nothing repeated. Dequeue on an empty queue returns the default value instead of waiting, so for
 * numbers a stored 0 would look like an empty queue. The stress test therefore counts its items
 * from 1 and polls until all have arrived.
 */
using Ostrel.Foundation;

namespace Ostrel.Tests.Foundation;

public class MWSRLockFreeQueueTests
{
    [Fact]
    public void EmptyQueueGivesDefaultAndStaysEmpty()
    {
        var queue = new MWSRLockFreeQueue<string>();
        Assert.Null(queue.Dequeue());
        Assert.True(queue.IsEmpty());

        var numbers = new MWSRLockFreeQueue<int>();
        Assert.Equal(0, numbers.Dequeue());
    }

    [Fact]
    public void ItemsComeOutOldestFirstAndTheQueueEmpties()
    {
        var queue = new MWSRLockFreeQueue<string>();
        queue.Enqueue("A");
        Assert.Equal("A", queue.Dequeue());
        Assert.True(queue.IsEmpty());

        // Refills the queue after it ran empty, then adds C between two reads, so both changes of
        // state are covered.
        queue.Enqueue("A");
        queue.Enqueue("B");
        Assert.Equal("A", queue.Dequeue());
        queue.Enqueue("C");
        Assert.False(queue.IsEmpty());
        Assert.Equal("B", queue.Dequeue());
        Assert.Equal("C", queue.Dequeue());
        Assert.Null(queue.Dequeue());
        Assert.True(queue.IsEmpty());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(8)]
    public void ConcurrentWritersAndOneReaderLoseAndDuplicateNothing(int writers)
    {
        const int perWriter = 50_000;
        var queue = new MWSRLockFreeQueue<long>();
        // The extra place is for the reader, so that reading and writing begin together.
        using var start = new Barrier(writers + 1);
        var threads = new Thread[writers];
        for (int w = 0; w < writers; w++)
        {
            // The lambda captures the variable, not its value; without this copy a thread could
            // see a later w.
            int writer = w;
            threads[w] = new Thread(() =>
            {
                start.SignalAndWait();
                for (int i = 1; i <= perWriter; i++)
                {
                    // Item value encodes its writer and its sequence number, starting at 1 so 0 means empty.
                    queue.Enqueue(((long)writer << 32) | (long)i);
                }
            });
            threads[w].Start();
        }

        var lastSeen = new int[writers];
        long received = 0;
        start.SignalAndWait();
        // Turns a lost item into a failed assertion instead of an endless loop.
        var deadline = DateTime.UtcNow.AddMinutes(2);
        while (received < (long)writers * perWriter)
        {
            long item = queue.Dequeue();
            if (item == 0)
            {
                Assert.True(DateTime.UtcNow < deadline, "items did not arrive in time");
                Thread.Yield();
                continue;
            }
            // Undoes the packing: writer 3 with sequence 5 gives back 3 from the upper 32 bits and
            // 5 from the lower.
            int writer = (int)(item >> 32);
            int sequence = (int)(item & 0xFFFFFFFF);
            // One writer's items keep their order: each is exactly the next one, so none is lost or repeated.
            Assert.Equal(lastSeen[writer] + 1, sequence);
            lastSeen[writer] = sequence;
            received++;
        }
        foreach (Thread thread in threads)
        {
            thread.Join();
        }
        Assert.Equal(0, queue.Dequeue());
        Assert.True(queue.IsEmpty());
        Assert.All(lastSeen, last => Assert.Equal(perWriter, last));
    }
}
