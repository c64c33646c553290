using System.Collections.Concurrent;
using BenchmarkDotNet.Attributes;
using Ostrel.Foundation;

namespace Ostrel.Benchmarks.Foundation;

/// <summary>
/// Several writer threads hand items to one reader: the lock-free queue, the pooled deque (writers push
/// right, the reader pops left) and the runtime's concurrent queue. Figures are per item.
/// </summary>
[MemoryDiagnoser]
public class HandOverBenchmarks
{
    // Split evenly among the writers, so the figures are per item whatever the number of writers.
    private const int Items = 800_000;

    [Params(1, 4, 8)]
    public int Writers;

    private MWSRLockFreeQueue<object> queue = null!;
    private PooledConcurrentDeque<object> deque = null!;
    private DefaultConcurrentDeque<object> defaultDeque = null!;
    private ConcurrentQueue<object> concurrentQueue = null!;
    private readonly object item = new();

    [GlobalSetup]
    public void Setup()
    {
        queue = new MWSRLockFreeQueue<object>();
        deque = new PooledConcurrentDeque<object>();
        defaultDeque = new DefaultConcurrentDeque<object>();
        concurrentQueue = new ConcurrentQueue<object>();
        // Warm the deque's pools so the steady state is measured.
        for (int i = 0; i < 4; i++)
        {
            PooledDeque();
        }
    }

    [Benchmark(OperationsPerInvoke = Items)]
    public int MWSRLockFreeQueue() => Run(() => queue.Enqueue(item), () => queue.Dequeue() != null);

    [Benchmark(OperationsPerInvoke = Items)]
    public int PooledDeque() => Run(() => deque.PushRight(item), () => deque.TryPopLeft(out _));

    [Benchmark(OperationsPerInvoke = Items)]
    public int DefaultDeque() => Run(() => defaultDeque.PushRight(item), () => defaultDeque.TryPopLeft(out _));

    [Benchmark(Baseline = true, OperationsPerInvoke = Items)]
    public int ConcurrentQueue() => Run(() => concurrentQueue.Enqueue(item), () => concurrentQueue.TryDequeue(out _));

    private int Run(Action write, Func<bool> read)
    {
        int perWriter = Items / Writers;
        var threads = new Thread[Writers];
        for (int w = 0; w < Writers; w++)
        {
            threads[w] = new Thread(() =>
            {
                for (int i = 0; i < perWriter; i++)
                {
                    write();
                }
            });
            threads[w].Start();
        }
        int total = perWriter * Writers;
        int received = 0;
        while (received < total)
        {
            if (read())
            {
                received++;
            }
        }
        foreach (Thread thread in threads)
        {
            thread.Join();
        }
        return received;
    }
}
