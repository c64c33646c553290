namespace Ostrel.Foundation;

/// <summary>One kind a factory creates, with the creator that default-constructs it.</summary>
public sealed record FactoryRegistration(Type ItemType, Func<Factory.AbstractFactoryItem> Create)
{
    public static FactoryRegistration Of<T>() where T : Factory.AbstractFactoryItem, new() => new(typeof(T), static () => new T());
}
