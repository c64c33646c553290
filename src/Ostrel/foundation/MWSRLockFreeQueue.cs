namespace Ostrel.Foundation;

/// <summary>
/// Multi-writer single-reader lock-free queue: any number of threads enqueue, one thread at a time
/// dequeues, oldest first. Writers meet only at <c>head</c>; the reader owns <c>tail</c>.
/// Taken nodes are left to the garbage collector, so a writer that still holds one from a failed swap
/// never touches reused memory.
/// </summary>
public sealed class MWSRLockFreeQueue<T>
{
    public static int LOOP_THRESHOLD = 100000;

    private readonly ICompareAndSwap compareAndSwap;
    private Node? head;
    private Node? tail;

    public MWSRLockFreeQueue()
    {
        compareAndSwap = new CompareAndSwapInterlocked();
    }

    public void Enqueue(T item)
    {
        var node = new Node(item);
        int counter = 0;
        Node? oldHead;
        while (true)
        {
            counter++;
            if (counter == LOOP_THRESHOLD)
            {
                Lumberjack.E(Tags.MWSRLOCKFREEQUEUE, "Detected infinite-loop in Enqueue");
            }
            oldHead = Volatile.Read(ref head);
            node.next = oldHead;
            if (compareAndSwap.CompareAndSwap(ref head, node, oldHead) == oldHead)
            {
                break;
            }
        }
        if (oldHead != null)
        {
            Volatile.Write(ref oldHead.prev, node);
        }
    }

    /// <summary>The oldest item, or the default value when the queue is empty. Single reader only.</summary>
    public T? Dequeue()
    {
        if (Volatile.Read(ref head) == null)
        {
            return default;
        }
        if (tail == null)
        {
            updateTail();
        }
        Node t = tail!;

        // A tail already linked to a newer node is not the last one; otherwise try to empty the queue, and
        // when a writer got in first, wait for its link back to the tail: taking the tail as the last node
        // would deliver it again once the link becomes visible.
        Node? newer = Volatile.Read(ref t.prev);
        if (newer == null && compareAndSwap.CompareAndSwap(ref head, null, t) != t)
        {
            int counter = 0;
            int backOff = 0;
            while ((newer = Volatile.Read(ref t.prev)) == null)
            {
                counter++;
                if (counter == LOOP_THRESHOLD)
                {
                    Lumberjack.E(Tags.MWSRLOCKFREEQUEUE, "Detected infinite-loop in Dequeue");
                }
                backOff = SpinWait.Wait(backOff);
            }
        }
        if (newer != null)
        {
            newer.next = null;
        }
        T result = t.data;
        t.data = default!;
        tail = newer;
        return result;
    }

    public bool IsEmpty() => Volatile.Read(ref head) == null;

    private void updateTail()
    {
        if (tail == null)
        {
            tail = Volatile.Read(ref head);
            if (tail == null)
            {
                return;
            }
        }
        int counter = 1;
        Node? older;
        while ((older = Volatile.Read(ref tail.next)) != null)
        {
            if (counter == LOOP_THRESHOLD)
            {
                Lumberjack.E(Tags.MWSRLOCKFREEQUEUE, "Detected infinite-loop in updateTail");
            }
            tail = older;
            counter++;
        }
    }

    public sealed class Node
    {
        internal T data;
        internal Node? next;
        internal Node? prev;

        internal Node(T data)
        {
            this.data = data;
        }
    }

    public interface ICompareAndSwap
    {
        /// <summary>Atomically stores value at location when it holds comparand; returns what was there before.</summary>
        Node? CompareAndSwap(ref Node? location, Node? value, Node? comparand);
    }

    public sealed class CompareAndSwapInterlocked : ICompareAndSwap
    {
        public Node? CompareAndSwap(ref Node? location, Node? value, Node? comparand) =>
            Interlocked.CompareExchange(ref location, value, comparand);
    }
}
