using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Ostrel.UI.Components;

namespace Ostrel.UI.Core;

/// <summary>
/// The components' state blocks, shared by every element that renders under the same key, with the element that
/// holds each block now and the blocks of elements still on their way out.
/// </summary>
internal sealed class KlintUIStateBlocks
{
    private readonly ConcurrentDictionary<string, KlintUIBaseComponent.State> componentStateBlocks = new(Environment.ProcessorCount, 31);
    // The element that holds a block is kept on the block, and the block of an element on its way out on the
    // element: both are read from any thread and need no table of their own.

    // A short tag per component type keeps the keys, hashed on every render, short.
    private static readonly ConcurrentDictionary<Type, string> TypeTags = new();
    private static int nextTypeTag;

    // The component type is part of the key: a child that keeps its name but changes type starts afresh.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static string Key(string? parentKey, string name, Type componentType)
    {
        string tag = TypeTags.GetOrAdd(componentType, static _ => Interlocked.Increment(ref nextTypeTag).ToString(System.Globalization.CultureInfo.InvariantCulture));
        return parentKey != null ? string.Concat(parentKey, "$", name, "#" + tag) : name + "#" + tag;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Acquire(KlintUISystem.KlintUISystemElement element)
    {
        var key = element.stateBlockKey;
        if (key == null)
        {
            return;
        }
        if (componentStateBlocks.TryGetValue(key, out var block))
        {
            Interlocked.Increment(ref block.__refCount);
        }
        else
        {
            block = element.component?.OnCreateStateBlock();
            if (block == null)
            {
                return;
            }
            block.__refCount = 1;
            componentStateBlocks[key] = block;
        }
        element.referencedStateBlock = block;
        block.__holder = element;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Release(KlintUISystem.KlintUISystemElement element)
    {
        var key = element.stateBlockKey;
        // An element gives back only the reference it took, on the block it took it on.
        if (key == null || element.referencedStateBlock is not { } block)
        {
            return;
        }
        element.referencedStateBlock = null;
        if (block.__refCount > 0 && Interlocked.Decrement(ref block.__refCount) == 0)
        {
            block.__holder = null;
            componentStateBlocks.TryRemove(new KeyValuePair<string, KlintUIBaseComponent.State>(key, block));
        }
    }

    /// <summary>
    /// The diff hands the old element's block to its successor, which acquired its own reference when it rendered:
    /// the old element's reference goes without the block ever reaching zero.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void DropReferenceOf(KlintUISystem.KlintUISystemElement oldElement)
    {
        // Only a reference the element took when it rendered is given back.
        if (oldElement.referencedStateBlock is { } block)
        {
            oldElement.referencedStateBlock = null;
            Interlocked.Decrement(ref block.__refCount);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Rebind(KlintUISystem.KlintUISystemElement element)
    {
        if (Get(element) is { } block)
        {
            block.__holder = element;
        }
    }

    public void RegisterPendingUnmount(KlintUISystem.KlintUISystemElement element)
    {
        if (element.stateBlockKey != null && element.referencedStateBlock is { } block)
        {
            element.pendingUnmountStateBlock = block;
        }
    }

    public void ReleasePendingUnmount(KlintUISystem.KlintUISystemElement element)
    {
        element.pendingUnmountStateBlock = null;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public KlintUIBaseComponent.State? Get(KlintUIElement? element)
    {
        if (element is not KlintUISystem.KlintUISystemElement systemElement || systemElement.stateBlockKey == null
            || systemElement.pendingUnmountStateBlock != null)
        {
            return null;
        }
        return componentStateBlocks.TryGetValue(systemElement.stateBlockKey, out var block) ? block : null;
    }

    public KlintUIBaseComponent.State? GetPendingUnmount(KlintUIElement? element)
    {
        return element is KlintUISystem.KlintUISystemElement { stateBlockKey: not null } systemElement
            ? systemElement.pendingUnmountStateBlock
            : null;
    }

    public KlintUIElement? ElementOf(KlintUIBaseComponent.State? block)
    {
        if (block == null)
        {
            return null;
        }
        return block.__holder;
    }
}
