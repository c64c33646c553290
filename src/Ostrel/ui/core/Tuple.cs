namespace Ostrel.UI.Core;

/// <summary>
/// A mutable triple used as a cache key. Equal only to a triple of exactly the same type whose items
/// are equal by their own equality.
/// </summary>
public sealed class Tuple<T1, T2, T3>
{
    public T1 Item1 { get; set; }
    public T2 Item2 { get; set; }
    public T3 Item3 { get; set; }

    public Tuple(T1 item1, T2 item2, T3 item3)
    {
        Item1 = item1;
        Item2 = item2;
        Item3 = item3;
    }

    public override bool Equals(object? obj)
    {
        if (obj is null || obj.GetType() != GetType())
        {
            return false;
        }
        var other = (Tuple<T1, T2, T3>)obj;
        return EqualityComparer<T1>.Default.Equals(Item1, other.Item1)
            && EqualityComparer<T2>.Default.Equals(Item2, other.Item2)
            && EqualityComparer<T3>.Default.Equals(Item3, other.Item3);
    }

    public override int GetHashCode()
    {
        unchecked
        {
            int hash = (HashOf(Item1) ^ 2105) * 421;
            hash = (hash ^ HashOf(Item2)) * 421;
            return hash ^ HashOf(Item3);
        }
    }

    private static int HashOf<T>(T item) => item is null ? 0 : EqualityComparer<T>.Default.GetHashCode(item);

    public override string ToString() => $"({Item1}, {Item2}, {Item3})";
}
