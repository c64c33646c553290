using System.Collections.Concurrent;
using Ostrel.UI.Components;

namespace Ostrel.UI.Core;

/// <summary>
/// The components' state blocks, shared by every element that renders under the same key, with the element that
/// holds each block now and the blocks of elements still on their way out.
/// </summary>
internal sealed class KlintUIStateBlocks
{
    private readonly ConcurrentDictionary<string, KlintUIBaseComponent.State> blocksByKey = new(Environment.ProcessorCount, 31);
    private readonly ConcurrentDictionary<KlintUIBaseComponent.State, KlintUIElement> elementsByBlock = new(Environment.ProcessorCount, 31);
    private readonly ConcurrentDictionary<KlintUIElement, KlintUIBaseComponent.State> pendingUnmount = new(Environment.ProcessorCount, 31);

    // The component type is part of the key: a child that keeps its name but changes type starts afresh.
    public static string Key(string? parentKey, string name, Type componentType) =>
        parentKey != null ? parentKey + "$" + name + "#" + componentType.FullName : name + "#" + componentType.FullName;

    public void Acquire(KlintUISystem.KlintUISystemElement element)
    {
        var key = element.stateBlockKey;
        if (key == null)
        {
            return;
        }
        if (blocksByKey.TryGetValue(key, out var block))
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
            blocksByKey[key] = block;
        }
        elementsByBlock[block] = element;
    }

    public void Release(KlintUISystem.KlintUISystemElement element)
    {
        var key = element.stateBlockKey;
        if (key == null || !blocksByKey.TryGetValue(key, out var block))
        {
            return;
        }
        if (block.__refCount > 0 && Interlocked.Decrement(ref block.__refCount) == 0)
        {
            elementsByBlock.TryRemove(block, out _);
            blocksByKey.TryRemove(key, out _);
        }
    }

    /// <summary>
    /// The diff hands the old element's block to its successor, which acquired its own reference when it rendered:
    /// the old element's reference goes without the block ever reaching zero.
    /// </summary>
    public void DropReferenceOf(KlintUISystem.KlintUISystemElement oldElement)
    {
        if (oldElement.stateBlockKey != null && blocksByKey.TryGetValue(oldElement.stateBlockKey, out var block))
        {
            Interlocked.Decrement(ref block.__refCount);
        }
    }

    public void Rebind(KlintUISystem.KlintUISystemElement element)
    {
        if (Get(element) is { } block)
        {
            elementsByBlock[block] = element;
        }
    }

    public void RegisterPendingUnmount(KlintUISystem.KlintUISystemElement element)
    {
        if (element.stateBlockKey != null && blocksByKey.TryGetValue(element.stateBlockKey, out var block))
        {
            pendingUnmount[element] = block;
        }
    }

    public void ReleasePendingUnmount(KlintUISystem.KlintUISystemElement element) => pendingUnmount.TryRemove(element, out _);

    public KlintUIBaseComponent.State? Get(KlintUIElement? element)
    {
        if (element is not KlintUISystem.KlintUISystemElement systemElement || systemElement.stateBlockKey == null
            || pendingUnmount.ContainsKey(element))
        {
            return null;
        }
        return blocksByKey.TryGetValue(systemElement.stateBlockKey, out var block) ? block : null;
    }

    public KlintUIBaseComponent.State? GetPendingUnmount(KlintUIElement? element)
    {
        if (element is not KlintUISystem.KlintUISystemElement { stateBlockKey: not null })
        {
            return null;
        }
        return pendingUnmount.TryGetValue(element, out var block) ? block : null;
    }

    public KlintUIElement? ElementOf(KlintUIBaseComponent.State? block)
    {
        if (block == null)
        {
            return null;
        }
        return elementsByBlock.TryGetValue(block, out var element) ? element : null;
    }
}
