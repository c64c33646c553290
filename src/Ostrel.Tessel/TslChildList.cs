using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Ostrel.Tessel;

/// <summary>
/// The children of a node, held in the node itself: a leaf's list allocates nothing, and counting children reads no
/// other object, which matters when a layout pass visits every node several times.
/// </summary>
internal struct TslChildList
{
    private TslNode[]? items;
    private int count;

    public readonly int Count => count;

    public readonly TslNode this[int index]
    {
        get
        {
            if ((uint)index >= (uint)count)
            {
                ThrowIndex(index);
            }

            return items![index];
        }
    }

    public void Insert(int index, TslNode node)
    {
        if ((uint)index > (uint)count)
        {
            ThrowIndex(index);
        }

        if (items is null || count == items.Length)
        {
            Array.Resize(ref items, Math.Max(4, count * 2));
        }

        if (index < count)
        {
            Array.Copy(items, index, items, index + 1, count - index);
        }

        items[index] = node;
        count++;
    }

    public void RemoveAt(int index)
    {
        if ((uint)index >= (uint)count)
        {
            ThrowIndex(index);
        }

        count--;
        if (index < count)
        {
            Array.Copy(items!, index + 1, items!, index, count - index);
        }

        items![count] = null!;
    }

    public readonly int LastIndexOf(TslNode node)
    {
        for (int i = count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(items![i], node))
            {
                return i;
            }
        }

        return -1;
    }

    public void Clear()
    {
        if (count > 0)
        {
            Array.Clear(items!, 0, count);
            count = 0;
        }
    }

    /// <summary>
    /// Starts loading the fields a layout pass reads of every child, ahead of the pass: the nodes lie scattered over
    /// the heap, and waiting for each one in turn is most of what a pass over many small nodes costs.
    /// </summary>
    public readonly unsafe void Prefetch()
    {
        if (!Sse.IsSupported)
        {
            return;
        }

        for (int i = 0; i < count; i++)
        {
            // Only a hint: should the object move before the load is issued, nothing is read from the old place.
            nuint start = (nuint)Unsafe.AsPointer(ref Unsafe.As<ObjectData>(items![i]).First);
            for (nuint line = start & ~(nuint)63; line < start + HotBytes; line += 64)
            {
                Sse.Prefetch0((void*)line);
            }
        }
    }

    // The fields the passes read come first in a node (its scalars, children, resolved edges and the style's own
    // values, up to its aspect ratio); every cache line they touch is loaded, however the node is aligned.
    private const int HotBytes = 0x120;

    private sealed class ObjectData
    {
        public byte First = 0;
    }

    private static void ThrowIndex(int index) => throw new ArgumentOutOfRangeException(nameof(index), index, "outside the node's children");
}
