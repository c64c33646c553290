/*
 * Keeps released component instances in one queue per exact runtime type. Take dequeues an
 * instance or creates one when the queue has none, and Return files an instance under its own
 * GetType(), so a derived component is not handed out for its base type.
 */
using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Ostrel.Foundation;
using Ostrel.UI.Components;

namespace Ostrel.UI.Core;

/// <summary>Released component instances, by type, for the next element of that type to render with.</summary>
internal sealed class KlintUIComponentCache
{
    private static readonly Func<Type, MWSRLockFreeQueue<KlintUIBaseComponent>> NewQueue =
        static _ => new MWSRLockFreeQueue<KlintUIBaseComponent>();

    private readonly ConcurrentDictionary<Type, MWSRLockFreeQueue<KlintUIBaseComponent>> componentsCache = new(Environment.ProcessorCount, 31);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public KlintUIBaseComponent Take(Type componentType) =>
        componentsCache.GetOrAdd(componentType, NewQueue).Dequeue() ?? Create(componentType);

    /// <summary>
    /// Nothing is reset here: the next Take hands the instance out in the state it was returned in.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Return(KlintUIBaseComponent component) => componentsCache.GetOrAdd(component.GetType(), NewQueue).Enqueue(component);

    private static KlintUIBaseComponent Create(Type componentType) =>
        (KlintUIBaseComponent)(Activator.CreateInstance(componentType)
            ?? throw new InvalidOperationException("Cannot create component " + componentType));
}
