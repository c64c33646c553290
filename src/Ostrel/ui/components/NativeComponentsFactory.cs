using System.Collections;
using System.Diagnostics;
using System.Runtime.CompilerServices;
using Ostrel.Engine;
using Ostrel.Foundation;
using Ostrel.UI.Core;

namespace Ostrel.UI.Components;

/// <summary>
/// Keeps ready scene nodes of every kind a component can draw through: made ahead of time over several frames,
/// handed out on mount, reset and returned a few at a time within a per-frame budget after release.
/// </summary>
public partial class NativeComponentsFactory : Singleton<NativeComponentsFactory>
{
    public const int DEQUEUE_TIME_BUDGET_MS = 3;
    public const int AUTO_ALLOCATE_INCREMENT = 4;
    private const int PreallocationSliceMs = 10;

    public static readonly Dictionary<EngineComponentType, int> COMPONENT_COUNTS = DefaultCounts();

    public static readonly Dictionary<EngineComponentType, int> COMPONENT_MAX_COUNTS = new()
    {
        [EngineComponentType.IMAGE_MESH] = 100,
        [EngineComponentType.IMAGE_MESH_WITH_COLLIDER] = 20,
        [EngineComponentType.NSIMAGE_MESH] = 64,
        [EngineComponentType.NSIMAGE_MESH_WITH_COLLIDER] = 0,
        [EngineComponentType.TEXT_MESH] = 160,
        [EngineComponentType.TEXT_MESH_WITH_COLLIDER] = 20,
        [EngineComponentType.COMPOSITE] = 256,
        [EngineComponentType.COLLIDER] = 100,
        [EngineComponentType.ROUTE] = 24,
    };

    /// <summary>How a node of each kind is made: its name, the drawing component it carries and whether it is hit.</summary>
    public static readonly Dictionary<EngineComponentType, NodeKind> NODE_KINDS = new()
    {
        [EngineComponentType.IMAGE_MESH] = new("ImageMesh", static node => node.AddComponent<ImageMesh>(), false),
        [EngineComponentType.IMAGE_MESH_WITH_COLLIDER] = new("ImageMeshWithCollider", static node => node.AddComponent<ImageMesh>(), true),
        [EngineComponentType.NSIMAGE_MESH] = new("NineSliceImageMesh", static node => node.AddComponent<NineSliceImageMesh>(), false),
        [EngineComponentType.NSIMAGE_MESH_WITH_COLLIDER] = new("NineSliceImageMeshWithCollider", static node => node.AddComponent<NineSliceImageMesh>(), true),
        [EngineComponentType.TEXT_MESH] = new("TextMesh", static node => node.AddComponent<TextMeshRenderer>(), false),
        [EngineComponentType.TEXT_MESH_WITH_COLLIDER] = new("TextMeshWithCollider", static node => node.AddComponent<TextMeshRenderer>(), true),
        [EngineComponentType.COMPOSITE] = new("CompositeObject", null, false),
        [EngineComponentType.COLLIDER] = new("Collider", null, true),
        [EngineComponentType.ROUTE] = new("KlintRoute", null, false),
    };

    public static readonly HashSet<EngineComponentType> COLLIDER_COMPONENTS =
        NODE_KINDS.Where(kind => kind.Value.HasCollider).Select(kind => kind.Key).ToHashSet();

    private SceneNode? root;
    private readonly Dictionary<EngineComponentType, Stack<NativeComponent>> nativeComponents = new();
    private readonly Queue<NativeComponent> releaseQueue = new();
    // Entries taken off the queue in this frame's drain and not yet moved under the root; the budget is read per
    // entry, and the moves happen in blocks small enough to keep within it.
    private const int DrainBatchSize = 64;
    private readonly List<NativeComponent> draining = new(DrainBatchSize);
    private readonly List<Transform> drainingTransforms = new(DrainBatchSize);
    internal IBudgetTimer timer = new StopwatchBudgetTimer();
    private bool preallocated;

    public SceneNode? Root => root;
    public bool IsPreallocated => preallocated;
    public int ReleaseQueueCount => releaseQueue.Count;

    public int FreeCount(EngineComponentType kind) => nativeComponents.TryGetValue(kind, out var stack) ? stack.Count : 0;

    private static Dictionary<EngineComponentType, int> DefaultCounts() => new()
    {
        [EngineComponentType.IMAGE_MESH] = 42,
        [EngineComponentType.IMAGE_MESH_WITH_COLLIDER] = 11,
        [EngineComponentType.NSIMAGE_MESH] = 8,
        [EngineComponentType.NSIMAGE_MESH_WITH_COLLIDER] = 0,
        [EngineComponentType.TEXT_MESH] = 46,
        [EngineComponentType.TEXT_MESH_WITH_COLLIDER] = 9,
        [EngineComponentType.COMPOSITE] = 164,
        [EngineComponentType.COLLIDER] = 60,
        [EngineComponentType.ROUTE] = 11,
    };

    /// <summary>Puts the start-up counts back (growth raises them for the rest of the process).</summary>
    internal static void RestoreDefaultCounts()
    {
        foreach (var (kind, count) in DefaultCounts())
        {
            COMPONENT_COUNTS[kind] = count;
        }
    }

    public static bool HasCollider(EngineComponentType kind) => COLLIDER_COMPONENTS.Contains(kind);

    public static void SetVisible(SceneNode node, bool visible)
    {
        var wrapper = node.GetComponent<AlphaWrapper>();
        if (EngineObject.IsAlive(wrapper))
        {
            wrapper!.visible = visible;
        }
    }

    protected override void Start()
    {
        root = new SceneNode("NativeComponentsFactory");
        root.SetActive(false);
        foreach (var kind in COMPONENT_COUNTS.Keys)
        {
            nativeComponents[kind] = new Stack<NativeComponent>();
        }
        StartRoutine(PreallocateComponents());
    }

    private IEnumerator PreallocateComponents()
    {
        var kinds = COMPONENT_COUNTS.Keys.ToList();
        var stopwatch = new Stopwatch();
        foreach (var kind in kinds)
        {
            if (!stopwatch.IsRunning)
            {
                stopwatch.Start();
            }
            int count = COMPONENT_COUNTS[kind];
            var stack = nativeComponents[kind];
            for (int i = 0; i < count; i++)
            {
                stack.Push(Allocate(kind));
            }
            if (stopwatch.ElapsedMilliseconds >= PreallocationSliceMs)
            {
                stopwatch.Reset();
                yield return new WaitForFixedStep();
            }
        }
        preallocated = true;
    }

    /// <summary>Hands out a free node of the kind, active and invisible; grows the kind when it has none.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public NativeComponent AcquireComponent(EngineComponentType kind)
    {
        var stack = nativeComponents[kind];
        while (true)
        {
            if (stack.Count == 0)
            {
                Grow(kind, stack);
            }
            var entry = stack.Pop();
            if (!EngineObject.IsAlive(entry.sceneNode))
            {
                // Something destroyed a pooled node behind the pool's back: never hand it out.
                Lumberjack.W(Tags.KLINTUI, "Dropping destroyed pooled node of ", kind);
                continue;
            }
            entry.sceneNode.SetActive(true);
            if (entry.madeComponentCount == 0)
            {
                // The first activation woke the node's components, and some add their own (a collider, a renderer).
                entry.madeComponentCount = entry.sceneNode.ComponentCount;
                entry.lastMadeComponent = entry.sceneNode.LastComponent;
            }
            SetVisible(entry.sceneNode, false);
            return entry;
        }
    }

    private void Grow(EngineComponentType kind, Stack<NativeComponent> stack)
    {
        for (int i = 0; i < AUTO_ALLOCATE_INCREMENT; i++)
        {
            stack.Push(Allocate(kind));
            COMPONENT_COUNTS[kind]++;
        }
        int count = COMPONENT_COUNTS[kind];
        int max = COMPONENT_MAX_COUNTS[kind];
        if (count > max)
        {
            Lumberjack.W(Tags.KLINTUI, kind, " exceeds the Max ", max);
        }
        Lumberjack.F(Tags.KLINTUI, "Increase allocations of <", kind, "> to ", count);
    }

    /// <summary>Resets the node at once and queues it for return to its free list.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void ReleaseComponent(NativeComponent entry)
    {
        var node = entry.sceneNode;
        if (EngineObject.IsAlive(node))
        {
            node.SetActive(false);
            if (HasOnlyWhatThePoolMade(entry, node))
            {
                entry.collider?.Reset();
                ClearImageMesh(entry.imageMesh, entry.text);
                releaseQueue.Enqueue(entry);
                return;
            }
            var collider = node.GetComponent<MeshColliderWrapper>();
            if (EngineObject.IsAlive(collider))
            {
                collider!.Reset();
            }
            ClearImageMesh(node.GetComponent<ImageMesh>(), node.GetComponent<TextMeshRenderer>());
            var bridge = node.GetComponent<EngineBridge>();
            if (EngineObject.IsAlive(bridge))
            {
                EngineRuntime.Destroy(bridge!);
            }
        }
        releaseQueue.Enqueue(entry);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void Update()
    {
        timer.Reset();
        timer.Start();
        while (releaseQueue.Count > 0 && timer.ElapsedMilliseconds < DEQUEUE_TIME_BUDGET_MS)
        {
            var entry = releaseQueue.Dequeue();
            if (!EngineObject.IsAlive(entry.sceneNode))
            {
                continue;
            }
            draining.Add(entry);
            if (draining.Count == DrainBatchSize)
            {
                ReturnDrained();
            }
        }
        ReturnDrained();
        timer.Stop();
    }

    /// <summary>
    /// Moves the entries taken off the queue under the root together, in their order, and puts them on their
    /// stacks: one pass over the old parents' child lists instead of a search per node.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ReturnDrained()
    {
        if (draining.Count == 0)
        {
            return;
        }
        foreach (var entry in draining)
        {
            drainingTransforms.Add(entry.sceneNode.Transform);
        }
        Transform.SetParentOfAll(drainingTransforms, root!.Transform, true);
        foreach (var entry in draining)
        {
            nativeComponents[entry.type].Push(entry);
        }
        draining.Clear();
        drainingTransforms.Clear();
    }

    protected override void OnSingletonDestroy()
    {
        CleanUpNativeComponents();
    }

    /// <summary>
    /// The pool ends with its scene: the nodes it holds (free or waiting for the drain) go with it, so that the next
    /// pool starts from fresh nodes and nothing it hands out can be a node of the old scene.
    /// </summary>
    private void CleanUpNativeComponents()
    {
        foreach (var stack in nativeComponents.Values)
        {
            foreach (var entry in stack)
            {
                DestroyNode(entry);
            }
            stack.Clear();
        }
        while (releaseQueue.Count > 0)
        {
            DestroyNode(releaseQueue.Dequeue());
        }
    }

    private static void DestroyNode(NativeComponent entry)
    {
        if (EngineObject.IsAlive(entry.sceneNode))
        {
            EngineRuntime.Destroy(entry.sceneNode);
        }
    }

    public void PrintComponentCounts()
    {
        foreach (var kind in COMPONENT_COUNTS.Keys)
        {
            Lumberjack.D(Tags.KLINTUI, string.Format("{0,4}/{1,4}/{2,4} ", FreeCount(kind), COMPONENT_COUNTS[kind],
                COMPONENT_MAX_COUNTS[kind] + "<" + kind + ">"));
        }
    }

    /// <summary>A new inactive node of the kind, kept across scene loads, with the kind's components.</summary>
    public static NativeComponent Allocate(EngineComponentType kind)
    {
        NodeKind made = NODE_KINDS[kind];
        var node = new SceneNode(made.NodeName);
        node.AddComponent<RectTransform>();
        node.AddComponent<AlphaWrapper>();
        EngineRuntime.DontDestroyOnLoad(node);
        node.SetActive(false);
        made.AddDrawing?.Invoke(node);
        if (made.HasCollider)
        {
            node.AddComponent<MeshColliderWrapper>();
        }
        return new NativeComponent(kind)
        {
            sceneNode = node,
            alpha = node.GetComponent<AlphaWrapper>(),
            collider = node.GetComponent<MeshColliderWrapper>(),
            imageMesh = node.GetComponent<ImageMesh>(),
            text = node.GetComponent<TextMeshRenderer>(),
        };
    }

    /// <summary>
    /// True when the node carries just the components it had when it first woke, all still there (anything added
    /// since comes after them): no bridge, nothing else to look for.
    /// </summary>
    private static bool HasOnlyWhatThePoolMade(NativeComponent entry, SceneNode node) =>
        node.ComponentCount == entry.madeComponentCount && ReferenceEquals(node.LastComponent, entry.lastMadeComponent)
        && EngineObject.IsAlive(entry.alpha)
        && (entry.collider == null || !entry.collider.IsDestroyed)
        && (entry.imageMesh == null || !entry.imageMesh.IsDestroyed)
        && (entry.text == null || !entry.text.IsDestroyed);

    /// <summary>Clears the image mesh (the nine-slice one included) and the text of a released node.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void ClearImageMesh(ImageMesh? imageMesh, TextMeshRenderer? text)
    {
        if (EngineObject.IsAlive(imageMesh))
        {
            imageMesh!.Clear();
        }
        // The next user of a text node must not show the last user's text while it mounts.
        if (EngineObject.IsAlive(text))
        {
            text!.Text = string.Empty;
            text.SubMeshMaterialSelector = null;
        }
    }
}
