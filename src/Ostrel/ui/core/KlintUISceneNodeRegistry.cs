/*
 * Keeps two separate lookups for input routing. The node map is a concurrent dictionary, so Set,
 * Remove and Get take no lock of this class; they pass over a null or dead node, and Get then
 * answers null. The handler set is a plain HashSet, so its methods share one lock and hand out
 * only copies.
 */
using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Ostrel.Engine;

namespace Ostrel.UI.Core;

/// <summary>
/// What input routing looks up by scene node: the element each mounted node belongs to, and the interaction
/// handlers of mounted templates for nodes that belong to no element.
/// </summary>
internal sealed class KlintUISceneNodeRegistry
{
    private readonly ConcurrentDictionary<SceneNode, KlintUISystem.KlintUISystemElement> sceneNodeHash = new(Environment.ProcessorCount, 31);
    private readonly HashSet<KlintUIInteractionHandler> templateInteractables = new();
    private readonly object templateInteractablesLock = new();

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Set(SceneNode? node, KlintUISystem.KlintUISystemElement element)
    {
        if (EngineObject.IsAlive(node))
        {
            // The indexer overwrites, so a node passed on from one element to another maps to the
            // latest without a Remove in between.
            sceneNodeHash[node!] = element;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Remove(SceneNode? node)
    {
        if (EngineObject.IsAlive(node))
        {
            sceneNodeHash.TryRemove(node!, out _);
        }
    }

    public KlintUISystem.KlintUISystemElement? Get(SceneNode? node)
    {
        if (!EngineObject.IsAlive(node))
        {
            return null;
        }
        return sceneNodeHash.TryGetValue(node!, out var element) ? element : null;
    }

    /// <summary>The handlers found under mounted template components, copied under the lock.</summary>
    public KlintUIInteractionHandler[] GetTemplateInteractables()
    {
        lock (templateInteractablesLock)
        {
            // The copy lets a caller walk the handlers while another thread adds or removes some.
            return templateInteractables.ToArray();
        }
    }

    public void AddTemplateInteractables(KlintUIInteractionHandler[]? handlers)
    {
        if (handlers == null)
        {
            return;
        }
        lock (templateInteractablesLock)
        {
            foreach (var handler in handlers)
            {
                // The set holds a handler once however often it is added, so a single removal
                // takes it out.
                templateInteractables.Add(handler);
            }
        }
    }

    public void RemoveTemplateInteractables(KlintUIInteractionHandler[]? handlers)
    {
        if (handlers == null)
        {
            return;
        }
        lock (templateInteractablesLock)
        {
            foreach (var handler in handlers)
            {
                templateInteractables.Remove(handler);
            }
        }
    }
}
