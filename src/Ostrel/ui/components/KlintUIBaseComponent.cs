using System.Runtime.CompilerServices;
using Ostrel.Engine;
using Ostrel.UI.Core;

namespace Ostrel.UI.Components;

/// <summary>
/// Base of every UI component. Instances are recycled per type, so per-element data lives in the state block.
/// </summary>
public abstract partial class KlintUIBaseComponent
{
    public static readonly List<IKlintStore> DEFAULT_EMPTY_STORES = new();

    internal KlintUIElement? mElement;
    public readonly object storesChangedLock = new();
    public readonly HashSet<IKlintStore> storesChanged = new();
    public readonly HashSet<Type> dispatchTypes = new();
    internal NativeComponentsFactory.NativeComponent? nativeComponent;
    internal EngineBridge? engineBridge;

    public KlintUIElement? Element => mElement;

    public virtual Props? GetProps() => mElement?.GetProps();

    public virtual State? OnCreateStateBlock() => new State();

    protected abstract EngineComponentType GetComponentType(Props? props);

    internal EngineComponentType ComponentTypeFor(Props? props) => GetComponentType(props);

    public virtual void TransferNativeComponent(KlintUIBaseComponent from)
    {
        nativeComponent = from.nativeComponent;
    }

    public virtual List<IKlintStore> RequiredStores => DEFAULT_EMPTY_STORES;

    public virtual void ComponentWillReceiveProps(Props? prevProps, Props? nextProps)
    {
    }

    public virtual bool ShouldComponentRerender(Props? nextProps) => RequiredStores.Count > 0 && storesChanged.Count > 0;

    public virtual bool ShouldComponentUpdate(Props? nextProps) => true;

    public virtual List<KlintUIElement>? Render(Props? props) => null;

    public virtual void MainThread_WillMount(Props? props)
    {
        nativeComponent = NativeComponentsFactory.Instance.AcquireComponent(GetComponentType(props));
    }

    public virtual void MainThread_DidMount(Props? props)
    {
        UpdateSceneNodeLayer(props);
        UpdateAlpha(props);
    }

    public virtual void MainThread_OnUpdate(Props? prevProps, Props? nextProps)
    {
        UpdateSceneNodeLayer(nextProps);
        if (nextProps?.updateAlpha == true)
        {
            UpdateAlpha(nextProps);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public virtual void MainThread_WillUnmount(Props? props)
    {
        NativeComponentsFactory.Instance.ReleaseComponent(nativeComponent!);
        nativeComponent = null;
    }

    public virtual MeasureFunction? MeasureFunction => null;

    public State? GetState()
    {
        var system = KlintUISystem.Current;
        return system.GetComponentState(mElement) ?? system.GetPendingUnmountComponentState(mElement);
    }

    public SceneNode? GetSceneNode() => nativeComponent?.sceneNode;

    public bool HasCollider() => NativeComponentsFactory.HasCollider(GetComponentType(GetProps()));

    public EngineBridge? GetEngineBridge() => EngineObject.IsAlive(engineBridge) ? engineBridge : null;

    public void TransferEngineBridgeFromComponent(KlintUIBaseComponent component)
    {
        engineBridge = component.engineBridge;
    }

    /// <summary>Starts an animator on the component's node; <paramref name="onDestroy"/> runs once when the bridge goes.</summary>
    public void AnimateOnEngineBridge(IEngineBridgeAnimator animator, Action? onDestroy)
    {
        if (KlintUISystem.IsMainThread)
        {
            MainThread_AnimateOnEngineBridge(animator, onDestroy);
        }
        else
        {
            KlintUISystem.RunOnMainThread(() => MainThread_AnimateOnEngineBridge(animator, onDestroy));
        }
    }

    private void MainThread_AnimateOnEngineBridge(IEngineBridgeAnimator animator, Action? onDestroy)
    {
        var node = GetSceneNode();
        if (!EngineObject.IsAlive(node))
        {
            onDestroy?.Invoke();
            return;
        }
        // A bridge stopped earlier in this frame is destroyed at its end and would drop the animator.
        var bridge = EngineBridge.RunningOn(node!);
        if (bridge == null)
        {
            var added = node!.AddComponent<EngineBridge>();
            // A diff may hand the bridge to another component and this one may serve another node by the time the
            // bridge goes, and a fresh bridge may replace a stopped one: forget it only while it is still the one
            // this component holds.
            added.onDestroy = () =>
            {
                if (engineBridge == added)
                {
                    engineBridge = null;
                }
            };
            bridge = added;
        }
        engineBridge = bridge;
        if (onDestroy != null)
        {
            var previous = bridge!.onDestroy;
            bridge.onDestroy = previous == null ? onDestroy : () =>
            {
                previous();
                onDestroy();
            };
        }
        bridge!.Animate(animator);
    }

    /// <summary>Forgets the element, node and bridge before the instance goes back to its type's cache.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void ResetForCache()
    {
        mElement = null;
        nativeComponent = null;
        engineBridge = null;
        lock (storesChangedLock)
        {
            storesChanged.Clear();
            dispatchTypes.Clear();
        }
    }

    // On the main thread these run at once, like AnimateOnEngineBridge: queued, they would also stop an animation
    // started right after them.
    public void StopAnimations()
    {
        RunOnMainThreadInOrder(() =>
        {
            if (EngineObject.IsAlive(engineBridge))
            {
                engineBridge!.Stop();
            }
            engineBridge = null;
        });
    }

    public void StopAnimation(string name)
    {
        RunOnMainThreadInOrder(() =>
        {
            if (EngineObject.IsAlive(engineBridge))
            {
                engineBridge!.StopAnimator(name);
            }
        });
    }

    private static void RunOnMainThreadInOrder(KlintUISystem.Runnable runnable)
    {
        if (KlintUISystem.IsMainThread)
        {
            runnable();
        }
        else
        {
            KlintUISystem.RunOnMainThread(runnable);
        }
    }

    private void UpdateSceneNodeLayer(Props? props)
    {
        var node = GetSceneNode();
        if (!EngineObject.IsAlive(node))
        {
            return;
        }
        int wanted = props?.enableCurvingShader == true && HasCollider() ? CurvingShaderHelper.CURVING_OBJECT_LAYER : 0;
        if (node!.Layer != wanted)
        {
            node.Layer = wanted;
        }
    }

    private void UpdateAlpha(Props? props)
    {
        var wrapper = GetSceneNode()?.GetComponent<AlphaWrapper>();
        if (EngineObject.IsAlive(wrapper) && props != null)
        {
            wrapper!.alpha = props.alpha;
        }
    }
}
