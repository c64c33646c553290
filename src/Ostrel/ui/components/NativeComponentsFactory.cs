using System.Collections;
using System.Diagnostics;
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

    public static readonly HashSet<EngineComponentType> COLLIDER_COMPONENTS = new()
    {
        EngineComponentType.IMAGE_MESH_WITH_COLLIDER,
        EngineComponentType.NSIMAGE_MESH_WITH_COLLIDER,
        EngineComponentType.COLLIDER,
        EngineComponentType.TEXT_MESH_WITH_COLLIDER,
    };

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

    public static readonly Dictionary<EngineComponentType, Func<SceneNode?, NativeComponent>> COMPONENT_ALLOCATORS = new()
    {
        [EngineComponentType.IMAGE_MESH] = AllocateImageMesh,
        [EngineComponentType.IMAGE_MESH_WITH_COLLIDER] = AllocateImageMeshWithCollider,
        [EngineComponentType.NSIMAGE_MESH] = AllocateNineSliceImageMesh,
        [EngineComponentType.NSIMAGE_MESH_WITH_COLLIDER] = AllocateNineSliceImageMeshWithCollider,
        [EngineComponentType.TEXT_MESH] = AllocateTextMeshComponent,
        [EngineComponentType.TEXT_MESH_WITH_COLLIDER] = AllocateTextMeshComponentWithCollider,
        [EngineComponentType.COMPOSITE] = AllocateCompositeComponent,
        [EngineComponentType.COLLIDER] = AllocateColliderComponent,
        [EngineComponentType.ROUTE] = AllocateKlintRoute,
    };

    private SceneNode? root;
    private readonly Dictionary<EngineComponentType, Stack<NativeComponent>> nativeComponents = new();
    private readonly Queue<NativeComponent> releaseQueue = new();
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
            var allocator = COMPONENT_ALLOCATORS[kind];
            var stack = nativeComponents[kind];
            for (int i = 0; i < count; i++)
            {
                stack.Push(allocator(root));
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
            SetVisible(entry.sceneNode, false);
            return entry;
        }
    }

    private void Grow(EngineComponentType kind, Stack<NativeComponent> stack)
    {
        var allocator = COMPONENT_ALLOCATORS[kind];
        for (int i = 0; i < AUTO_ALLOCATE_INCREMENT; i++)
        {
            stack.Push(allocator(root));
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
    public void ReleaseComponent(NativeComponent entry)
    {
        var node = entry.sceneNode;
        if (EngineObject.IsAlive(node))
        {
            node.SetActive(false);
            var collider = node.GetComponent<MeshColliderWrapper>();
            if (EngineObject.IsAlive(collider))
            {
                collider!.Reset();
            }
            ClearImageMesh(node);
            var bridge = node.GetComponent<EngineBridge>();
            if (EngineObject.IsAlive(bridge))
            {
                EngineRuntime.Destroy(bridge!);
            }
        }
        releaseQueue.Enqueue(entry);
    }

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
            entry.sceneNode.Transform.SetParent(root!.Transform, true);
            nativeComponents[entry.type].Push(entry);
        }
        timer.Stop();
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

    // ----- allocators -----

    public static NativeComponent AllocateSceneNode(SceneNode? root, EngineComponentType kind, string name)
    {
        var entry = new NativeComponent(kind);
        var node = new SceneNode(name);
        node.AddComponent<RectTransform>();
        node.AddComponent<AlphaWrapper>();
        EngineRuntime.DontDestroyOnLoad(node);
        node.SetActive(false);
        entry.sceneNode = node;
        return entry;
    }

    public static NativeComponent AllocateImageMesh(SceneNode? root)
    {
        var entry = AllocateSceneNode(root, EngineComponentType.IMAGE_MESH, "ImageMesh");
        AddImageMesh(entry.sceneNode);
        return entry;
    }

    public static NativeComponent AllocateImageMeshWithCollider(SceneNode? root)
    {
        var entry = AllocateSceneNode(root, EngineComponentType.IMAGE_MESH_WITH_COLLIDER, "ImageMeshWithCollider");
        AddImageMesh(entry.sceneNode);
        AddMeshColliderWrapper(entry.sceneNode);
        return entry;
    }

    public static NativeComponent AllocateNineSliceImageMesh(SceneNode? root)
    {
        var entry = AllocateSceneNode(root, EngineComponentType.NSIMAGE_MESH, "NineSliceImageMesh");
        AddNineSliceImageMesh(entry.sceneNode);
        return entry;
    }

    public static NativeComponent AllocateNineSliceImageMeshWithCollider(SceneNode? root)
    {
        var entry = AllocateSceneNode(root, EngineComponentType.NSIMAGE_MESH_WITH_COLLIDER, "NineSliceImageMeshWithCollider");
        AddNineSliceImageMesh(entry.sceneNode);
        AddMeshColliderWrapper(entry.sceneNode);
        return entry;
    }

    public static NativeComponent AllocateTextMeshComponent(SceneNode? root)
    {
        var entry = AllocateSceneNode(root, EngineComponentType.TEXT_MESH, "TextMesh");
        AddTextRenderer(entry.sceneNode);
        return entry;
    }

    public static NativeComponent AllocateTextMeshComponentWithCollider(SceneNode? root)
    {
        var entry = AllocateSceneNode(root, EngineComponentType.TEXT_MESH_WITH_COLLIDER, "TextMeshWithCollider");
        AddTextRenderer(entry.sceneNode);
        AddMeshColliderWrapper(entry.sceneNode);
        return entry;
    }

    public static NativeComponent AllocateCompositeComponent(SceneNode? root) =>
        AllocateSceneNode(root, EngineComponentType.COMPOSITE, "CompositeObject");

    public static NativeComponent AllocateColliderComponent(SceneNode? root)
    {
        var entry = AllocateSceneNode(root, EngineComponentType.COLLIDER, "Collider");
        AddMeshColliderWrapper(entry.sceneNode);
        return entry;
    }

    public static NativeComponent AllocateKlintRoute(SceneNode? root) =>
        AllocateSceneNode(root, EngineComponentType.ROUTE, "KlintRoute");

    private static void AddMeshColliderWrapper(SceneNode node) => node.AddComponent<MeshColliderWrapper>();

    // The drawing components of the node kinds, added by the mesh and text components' own files.
    static partial void AddImageMesh(SceneNode node);
    static partial void AddNineSliceImageMesh(SceneNode node);
    static partial void AddTextRenderer(SceneNode node);

    /// <summary>Clears the image mesh (the nine-slice one included) and the text of a released node.</summary>
    static partial void ClearImageMesh(SceneNode node);
}
