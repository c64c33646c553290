/*
 * Defines pushes, pops and peeks at both ends; a false result means the out item may be null and
 * must not be used.
 */
using System.Diagnostics.CodeAnalysis;

namespace Ostrel.Foundation;

public interface IConcurrentDeque<T>
{
    bool IsEmpty { get; }

    void PushRight(T item);

    void PushLeft(T item);

    bool TryPopRight([MaybeNullWhen(false)] out T item);

    bool TryPopLeft([MaybeNullWhen(false)] out T item);

    bool TryPeekRight([MaybeNullWhen(false)] out T item);

    bool TryPeekLeft([MaybeNullWhen(false)] out T item);

    void Clear();
}
