/*
 * Keeps a doubly linked list whose two ends and status sit in one anchor, so that a single
 * compare-and-swap on _anchor decides each push or pop. A push on a non-empty deque takes two
 * stages: swap in an anchor marked LPush or RPush, then let Stabilize set the missing link and
 * swap in a stable anchor. Threads that meet an unstable anchor in Push or TryPop help finish it
 * before retrying, so a stalled pusher does not block them. ToList waits for a stable anchor and
 * copies the items; Count, ToArray, CopyTo and enumeration build on that copy.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Ostrel.Foundation;

/// <summary>
/// Lock-free double-ended queue after the anchor-based algorithm: one immutable anchor (leftmost node,
/// rightmost node, status) is replaced by compare-and-swap; a push leaves the deque unstable until the
/// old end node links to the new one. Anchors and nodes come from the allocators; with recycling
/// allocators every operation runs inside an <see cref="EpochReclaimer"/> section so that nothing is
/// reused while another thread can still read it.
/// </summary>
public class ConcurrentDeque<T, TAnchorAllocator, TNodeAllocator> : IConcurrentDeque<T>, IEnumerable<T>
    where TAnchorAllocator : struct, IAnchorAllocator<T>
    where TNodeAllocator : struct, INodeAllocator<T>
{
    private readonly TAnchorAllocator _anchorAllocator;
    private readonly TNodeAllocator _nodeAllocator;
    /// <summary>
    /// The ends are both null when the deque is empty and the same node when it holds one item.
    /// </summary>
    private Anchor<T> _anchor;
    private readonly bool _reclaims;

    public ConcurrentDeque()
    {
        _anchorAllocator = new TAnchorAllocator();
        _nodeAllocator = new TNodeAllocator();
        // One recycling allocator is enough to turn on the epoch sections in Enter and Exit.
        _reclaims = _anchorAllocator.Recycles || _nodeAllocator.Recycles;
        _anchor = _anchorAllocator.Allocate();
    }

    public ConcurrentDeque(IEnumerable<T> collection) : this()
    {
        ArgumentNullException.ThrowIfNull(collection);
        Node<T>? first = null;
        Node<T>? last = null;
        foreach (T item in collection)
        {
            Node<T> node = _nodeAllocator.Allocate(item);
            if (last == null)
            {
                first = node;
            }
            else
            {
                // Plain writes suffice here because no other thread can reach these nodes before
                // the constructor ends.
                node._left = last;
                last._right = node;
            }
            last = node;
        }
        if (first != null)
        {
            Anchor<T> empty = _anchor;
            Volatile.Write(ref _anchor, _anchorAllocator.Allocate(first, last, DequeStatus.Stable));
            // Freed at once instead of retired, since no other thread can have read this anchor.
            _anchorAllocator.Free(empty);
        }
    }

    public bool IsEmpty => Volatile.Read(ref _anchor)._left == null;

    /// <summary>
    /// Copies the whole deque to count it, so the cost grows with its length; use IsEmpty to test
    /// for emptiness.
    /// </summary>
    public int Count => ToList().Count;

    public void PushRight(T item) => Push(item, right: true);

    public void PushLeft(T item) => Push(item, right: false);

    public bool TryPopRight([MaybeNullWhen(false)] out T item) => TryPop(right: true, out item);

    public bool TryPopLeft([MaybeNullWhen(false)] out T item) => TryPop(right: false, out item);

    public bool TryPeekRight([MaybeNullWhen(false)] out T item) => TryPeek(right: true, out item);

    public bool TryPeekLeft([MaybeNullWhen(false)] out T item) => TryPeek(right: false, out item);

    /// <summary>Starts over with a new empty anchor, stored without a swap; the old anchor and nodes are left to the collector.</summary>
    public void Clear() => Volatile.Write(ref _anchor, _anchorAllocator.Allocate());

    public bool TryAdd(T item)
    {
        PushRight(item);
        return true;
    }

    /// <summary>
    /// Takes from the left while TryAdd pushes on the right, which gives first-in, first-out order
    /// through this pair.
    /// </summary>
    public bool TryTake([MaybeNullWhen(false)] out T item) => TryPopLeft(out item);

    public T[] ToArray() => ToList().ToArray();

    public void CopyTo(T[] array, int index)
    {
        ArgumentNullException.ThrowIfNull(array);
        ToList().CopyTo(array, index);
    }

    /// <summary>
    /// Enumerates a copy made at this call, so later pushes and pops do not show up in a running
    /// loop.
    /// </summary>
    public IEnumerator<T> GetEnumerator() => ToList().GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private void Push(T item, bool right)
    {
        // Allocated once and reused by each retry below; only the anchor is made afresh.
        Node<T> node = _nodeAllocator.Allocate(item);
        Enter();
        try
        {
            int backOff = 0;
            while (true)
            {
                Anchor<T> a = Volatile.Read(ref _anchor);
                // Empty deque: the node becomes both ends. It has no neighbour to link back, so no
                // stabilising follows.
                if (a._right == null)
                {
                    Anchor<T> replacement = _anchorAllocator.Allocate(node, node, a._status);
                    if (Interlocked.CompareExchange(ref _anchor, replacement, a) == a)
                    {
                        _anchorAllocator.Retire(a);
                        return;
                    }
                    _anchorAllocator.Free(replacement);
                }
                else if (a._status != DequeStatus.Stable)
                {
                    Stabilize(a);
                }
                else
                {
                    // The inward link must be set before the swap, because other threads can
                    // follow it as soon as the anchor is visible. A retry overwrites it with the
                    // end seen then.
                    Volatile.Write(ref right ? ref node._left : ref node._right, right ? a._right : a._left);
                    // With A and B present, PushRight(C) sets C._left = B and swaps in (A, C,
                    // RPush). Stabilize then sets B._right = C and swaps in (A, C, Stable).
                    Anchor<T> replacement = right
                        ? _anchorAllocator.Allocate(a._left, node, DequeStatus.RPush)
                        : _anchorAllocator.Allocate(node, a._right, DequeStatus.LPush);
                    if (Interlocked.CompareExchange(ref _anchor, replacement, a) == a)
                    {
                        // The replaced anchor may still be in use by other threads, so it is
                        // retired; a replacement that lost its swap was never visible and is freed
                        // directly.
                        _anchorAllocator.Retire(a);
                        Stabilize(replacement);
                        return;
                    }
                    _anchorAllocator.Free(replacement);
                }
                backOff = SpinWait.Wait(backOff);
            }
        }
        finally
        {
            Exit();
        }
    }

    private bool TryPop(bool right, [MaybeNullWhen(false)] out T item)
    {
        Enter();
        try
        {
            int backOff = 0;
            Anchor<T> a = Volatile.Read(ref _anchor);
            while (true)
            {
                if (a._left == null)
                {
                    item = default;
                    return false;
                }
                // A single item leaves an empty deque whichever side is popped, so no neighbour
                // link is read and the status does not matter.
                if (a._left == a._right)
                {
                    Anchor<T> replacement = _anchorAllocator.Allocate();
                    if (Interlocked.CompareExchange(ref _anchor, replacement, a) == a)
                    {
                        break;
                    }
                    _anchorAllocator.Free(replacement);
                }
                else if (a._status != DequeStatus.Stable)
                {
                    Stabilize(a);
                }
                else
                {
                    // The neighbour read here may be out of date if another thread has moved the
                    // anchor, but then the swap below fails and the loop reads again.
                    Anchor<T> replacement = right
                        ? _anchorAllocator.Allocate(a._left, Volatile.Read(ref a._right!._left), a._status)
                        : _anchorAllocator.Allocate(Volatile.Read(ref a._left._right), a._right, a._status);
                    if (Interlocked.CompareExchange(ref _anchor, replacement, a) == a)
                    {
                        break;
                    }
                    _anchorAllocator.Free(replacement);
                }
                backOff = SpinWait.Wait(backOff);
                a = Volatile.Read(ref _anchor);
            }
            _anchorAllocator.Retire(a);

            // Winning the swap gives this thread alone the node, so the value can be read after
            // it.
            Node<T> node = right ? a._right! : a._left;
            item = node._value;
            if (right)
            {
                Node<T>? neighbour = Volatile.Read(ref node._left);
                if (neighbour != null)
                {
                    // Cuts the neighbour's link to the popped node, but only if it still points
                    // there: a concurrent push may already have linked a new node. The popped node
                    // keeps its own inward link, which ToList follows when walking back.
                    Interlocked.CompareExchange(ref neighbour._right, null, node);
                }
            }
            else
            {
                Node<T>? neighbour = Volatile.Read(ref node._right);
                if (neighbour != null)
                {
                    Interlocked.CompareExchange(ref neighbour._left, null, node);
                }
            }
            _nodeAllocator.Free(node);
            return true;
        }
        finally
        {
            Exit();
        }
    }

    private bool TryPeek(bool right, [MaybeNullWhen(false)] out T item)
    {
        Enter();
        try
        {
            // Both ends are valid even in an unstable anchor, since only a back link is missing,
            // so no stabilising is needed.
            Anchor<T> a = Volatile.Read(ref _anchor);
            Node<T>? end = right ? a._right : a._left;
            if (end == null)
            {
                item = default;
                return false;
            }
            item = end._value;
            return true;
        }
        finally
        {
            Exit();
        }
    }

    /// <summary>The items from left to right as one consistent picture.</summary>
    public List<T> ToList()
    {
        Enter();
        try
        {
            int backOff = 0;
            Anchor<T> a = Volatile.Read(ref _anchor);
            // Waits without helping; the list can be walked by its outward links only once the
            // pushed end is linked.
            while (a._status != DequeStatus.Stable)
            {
                backOff = SpinWait.Wait(backOff);
                a = Volatile.Read(ref _anchor);
            }
            var result = new List<T>();
            Node<T>? x = a._left;
            Node<T>? y = a._right;
            if (x == null)
            {
                return result;
            }
            if (x == y)
            {
                result.Add(x._value);
                return result;
            }
            var collected = new List<Node<T>>();
            Node<T>? current = x;
            // The walk misses y if y was popped meanwhile: its neighbour's right link is then null
            // or leads to a newer node.
            while (current != null && current != y)
            {
                collected.Add(current);
                current = Volatile.Read(ref current._right);
            }
            if (current == y)
            {
                collected.Add(y!);
                foreach (Node<T> node in collected)
                {
                    result.Add(node._value);
                }
                return result;
            }

            // The right end was popped while walking: come back from it to the last node collected.
            Node<T> lastCollected = collected[^1];
            var stack = new Stack<Node<T>>();
            Node<T> walker = y!;
            while (true)
            {
                Node<T>? left = Volatile.Read(ref walker._left);
                // Stop where the links agree in both directions, at the last node collected, or
                // where no left link remains. For A B C D with D popped during the walk, A B C is
                // collected; D is stacked, and the walk stops at C because B still links to it.
                if (left == null || Volatile.Read(ref left._right) == walker || walker == lastCollected)
                {
                    break;
                }
                stack.Push(walker);
                walker = left;
            }
            Node<T> common = walker;
            stack.Push(common);
            // Take the collected nodes before the common one, then unwind the stack: A B, then C
            // D. Nodes pushed after the anchor was read, collected beyond the common node, are
            // left out.
            foreach (Node<T> node in collected)
            {
                if (node == common)
                {
                    break;
                }
                result.Add(node._value);
            }
            while (stack.Count > 0)
            {
                result.Add(stack.Pop()._value);
            }
            return result;
        }
        finally
        {
            Exit();
        }
    }

    /// <summary>
    /// Expects an anchor with a pending push: any status other than RPush is handled as LPush.
    /// </summary>
    private void Stabilize(Anchor<T> a)
    {
        if (a._status == DequeStatus.RPush)
        {
            StabilizeRight(a);
        }
        else
        {
            StabilizeLeft(a);
        }
    }

    private void StabilizeRight(Anchor<T> a) => StabilizeEnd(a, right: true);

    private void StabilizeLeft(Anchor<T> a) => StabilizeEnd(a, right: false);

    /// <summary>
    /// Sets the back link of a's pushed end: the inward neighbour p of the end node n must link outward to n before
    /// a can be replaced by a stable anchor.
    /// </summary>
    private void StabilizeEnd(Anchor<T> a, bool right)
    {
        // A different anchor means another thread has already completed this push, so nothing is
        // left to do.
        if (Volatile.Read(ref _anchor) != a)
        {
            return;
        }
        Node<T> n = right ? a._right! : a._left!;
        Node<T>? p = Volatile.Read(ref right ? ref n._left : ref n._right);
        if (p == null)
        {
            return;
        }
        ref Node<T>? backLink = ref right ? ref p._right : ref p._left;
        Node<T>? old = Volatile.Read(ref backLink);
        if (old != n)
        {
            // Checking again after reading the old link makes sure it was read while a was
            // current, so the swap below cannot overwrite a link from a later push.
            if (Volatile.Read(ref _anchor) != a)
            {
                return;
            }
            // Failure means another thread changed the link first; callers that still need a
            // stable anchor read it again and retry.
            if (Interlocked.CompareExchange(ref backLink, n, old) != old)
            {
                return;
            }
        }
        SwapInStable(a);
    }

    /// <summary>Replaces a, whose back link is now set, with a stable anchor over the same ends.</summary>
    private void SwapInStable(Anchor<T> a)
    {
        Anchor<T> stable = _anchorAllocator.Allocate(a._left, a._right, DequeStatus.Stable);
        // Several helpers may get here with the same a; one swap wins and retires a, and the
        // others free their unused anchors.
        if (Interlocked.CompareExchange(ref _anchor, stable, a) == a)
        {
            _anchorAllocator.Retire(a);
        }
        else
        {
            _anchorAllocator.Free(stable);
        }
    }

    private void Enter()
    {
        if (_reclaims)
        {
            EpochReclaimer.Enter();
        }
    }

    /// <summary>
    /// Called from finally blocks so that each Enter is matched even when an operation throws; an
    /// unmatched one would hold back the epoch.
    /// </summary>
    private void Exit()
    {
        if (_reclaims)
        {
            EpochReclaimer.Exit();
        }
    }
}
