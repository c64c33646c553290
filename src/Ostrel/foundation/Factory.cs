namespace Ostrel.Foundation;

/// <summary>
/// Keeps one plain object per concrete item type, made on first request. Subclasses name the base type
/// of their items and list the kinds <see cref="GetAllItems{T}"/> creates, in order.
/// </summary>
public abstract class Factory
{
    private static readonly Dictionary<Type, Factory> factories = new();

    private readonly object itemsLock = new();
    private readonly Dictionary<Type, AbstractFactoryItem> instances = new();
    private readonly List<AbstractFactoryItem> itemsInOrder = new();
    private bool hasPopulatedAllStores;

    /// <summary>The base type every item of this factory derives from.</summary>
    public abstract Type GetRequiredType();

    /// <summary>The registered kinds, in the order <see cref="GetAllItems{T}"/> creates them.</summary>
    protected abstract IReadOnlyList<FactoryRegistration> Registrations { get; }

    public static T GetFactory<T>() where T : Factory, new()
    {
        lock (factories)
        {
            if (!factories.TryGetValue(typeof(T), out Factory? factory))
            {
                factory = new T();
                factories[typeof(T)] = factory;
            }
            return (T)factory;
        }
    }

    /// <summary>The one item of type T, made now if needed; none for a type outside the factory or an abstract one.</summary>
    public T? Get<T>() where T : AbstractFactoryItem => (T?)Get(typeof(T));

    public AbstractFactoryItem? Get(Type type)
    {
        Type required = GetRequiredType();
        if (!type.IsSubclassOf(required))
        {
            Lumberjack.W(Tags.KLINTUI, "Unsupported type request for ", GetType(), " : ", required, " => ", type);
            return null;
        }
        lock (itemsLock)
        {
            if (instances.TryGetValue(type, out AbstractFactoryItem? item))
            {
                return item;
            }
            if (type.IsAbstract || type.IsInterface)
            {
                return null;
            }
            item = Create(type);
            instances[type] = item;
            itemsInOrder.Add(item);
            return item;
        }
    }

    /// <summary>Every registered kind deriving from T, each made once, in registration order.</summary>
    public List<T> GetAllItems<T>() where T : AbstractFactoryItem
    {
        lock (itemsLock)
        {
            if (hasPopulatedAllStores)
            {
                return itemsInOrder.OfType<T>().ToList();
            }
        }
        var items = new List<T>();
        foreach (FactoryRegistration registration in Registrations)
        {
            if (registration.ItemType.IsSubclassOf(typeof(T)) && Get(registration.ItemType) is T item)
            {
                items.Add(item);
            }
        }
        lock (itemsLock)
        {
            // Later calls answer from the kept items: keep them in table order too, also when some were requested
            // one by one before (an item made earlier would otherwise come first).
            var registered = new HashSet<AbstractFactoryItem>(items);
            var others = itemsInOrder.Where(item => !registered.Contains(item)).ToList();
            itemsInOrder.Clear();
            itemsInOrder.AddRange(items);
            itemsInOrder.AddRange(others);
            hasPopulatedAllStores = true;
            // Kinds made on request before this call are items too: every call answers with all of them.
            items.AddRange(others.OfType<T>());
        }
        return items;
    }

    /// <summary>Forgets every item; the next request makes new ones.</summary>
    public void Reset()
    {
        lock (itemsLock)
        {
            instances.Clear();
            itemsInOrder.Clear();
            hasPopulatedAllStores = false;
        }
    }

    private AbstractFactoryItem Create(Type type)
    {
        foreach (FactoryRegistration registration in Registrations)
        {
            if (registration.ItemType == type)
            {
                return registration.Create();
            }
        }
        return (AbstractFactoryItem)Activator.CreateInstance(type)!;
    }

    /// <summary>Base of every item a factory holds.</summary>
    public abstract class AbstractFactoryItem
    {
    }
}
