using System.Diagnostics.CodeAnalysis;

namespace Ostrel.Foundation;

/// <summary>
/// Lock-free pool of objects linked through <see cref="IPooledObject.Next"/>, last in first out.
/// Pushes only swap the top. Pops are taken one at a time (a popper waits with back-off while another
/// pops): with a single popper the top can never be popped and pushed back between a pop's read of
/// <c>Next</c> and its swap, so no object is handed out twice.
/// </summary>
public sealed class ObjectPool<T> where T : class, IPooledObject
{
    private T? m_head;
    private int popping;

    public void Push(T item)
    {
        int backOff = 0;
        T? top = Volatile.Read(ref m_head);
        while (true)
        {
            item.Next = top;
            T? seen = Interlocked.CompareExchange(ref m_head, item, top);
            if (seen == top)
            {
                return;
            }
            top = seen;
            backOff = SpinWait.Wait(backOff);
        }
    }

    public bool TryPop([MaybeNullWhen(false)] out T item)
    {
        int backOff = 0;
        while (Interlocked.CompareExchange(ref popping, 1, 0) != 0)
        {
            backOff = SpinWait.Wait(backOff);
        }
        try
        {
            backOff = 0;
            while (true)
            {
                T? top = Volatile.Read(ref m_head);
                if (top == null)
                {
                    item = default;
                    return false;
                }
                if (Interlocked.CompareExchange(ref m_head, (T?)top.Next, top) == top)
                {
                    top.Next = null;
                    item = top;
                    return true;
                }
                backOff = SpinWait.Wait(backOff);
            }
        }
        finally
        {
            Volatile.Write(ref popping, 0);
        }
    }

    public bool IsEmpty => Volatile.Read(ref m_head) == null;
}
