/*
 * Carries new props to a mounted element in two steps, and retires elements. UpdateProps queues a
 * system-thread action, whose handler lets the component choose a re-render, a plain update or
 * nothing. A plain update is handed on to the main thread, where the component, its collider, its
 * template's input handlers and its engine bridge are brought up to date. Retiring also crosses
 * over: the element is queued first and loses its component, props and state on the main thread.
 */
using Ostrel.Foundation;
using Ostrel.UI.Components;

namespace Ostrel.UI.Core;

public partial class KlintUISystem
{
    /// <summary>Queues a props update for the element, remembering the props it holds now.</summary>
    public void UpdateProps(KlintUIElement element, KlintUIBaseComponent.Props? updateProps)
    {
        var action = AllocateSystemAction(SystemAction.Action.UpdateProps);
        action.mElement = element;
        action.mPrevProps = element.GetProps();
        action.mUpdateProps = updateProps;
        AddToSystemThreadQueue(action, false);
    }

    partial void UpdateElementProps(SystemAction action)
    {
        if (action.mElement is not KlintUISystemElement element)
        {
            return;
        }
        // Stricter than IsMounted, which the main-thread half uses: an element in
        // TRANSITIONING_TO_UNMOUNT is dropped here, yet an update already queued for it still goes
        // through there.
        if (element.state != KlintUISystemElement.State.MOUNTED)
        {
            Lumberjack.D(Tags.KLINTUI, "Element is not mounted, dropping props changed: " + element.name);
            return;
        }
        UpdateElementProps(element, action.mPrevProps, action.mUpdateProps);
    }

    private void UpdateElementProps(KlintUISystemElement element, KlintUIBaseComponent.Props? prevProps,
        KlintUIBaseComponent.Props? updateProps)
    {
        var component = element.component;
        if (component == null)
        {
            return;
        }
        // Held until both change lists are cleared, so the decision and the clearing are one step
        // for code that takes the same lock.
        lock (component.storesChangedLock)
        {
            component.ComponentWillReceiveProps(prevProps, updateProps);
            if (component.ShouldComponentRerender(updateProps))
            {
                // New props that arrive together with a re-render request go into the re-render, not away.
                if (updateProps != null && updateProps != element.props)
                {
                    // The layout is copied before the new element is built on these props. That
                    // element keeps the name and type, so Matches pairs it with the old one.
                    KeepComputedLayout(prevProps, updateProps);
                    QueueReRender(element, CreateElement(element.name, element.componentType, updateProps, this));
                }
                else
                {
                    // Nothing new to carry: the update is null or is the very object the element
                    // already holds.
                    ReRender(element);
                }
            }
            else if (component.ShouldComponentUpdate(updateProps))
            {
                var mainUpdate = AllocateMainThreadAction(MainThreadAction.Action.UpdateProps);
                mainUpdate.mElement = element;
                mainUpdate.mPrevProps = prevProps;
                mainUpdate.mUpdateProps = updateProps;
                AddToMainThreadQueue(mainUpdate);
                KeepComputedLayout(prevProps, updateProps);
                // Queued after the props update. Flex props that have a layout animator creator
                // get no direct transform; without flexStyle, or without that creator,
                // updateRectTransform alone decides.
                if (updateProps != null && updateProps.updateRectTransform
                    && (updateProps.flexStyle == null || updateProps.onLayoutTransitionEngineBridgeAnimatorCreator == null))
                {
                    var transform = AllocateMainThreadAction(MainThreadAction.Action.UpdateObjectTransform);
                    transform.mElement = element;
                    transform.mUpdateProps = updateProps;
                    AddToMainThreadQueue(transform);
                }
                // When the component declines both a re-render and an update, this is not reached
                // and the element keeps its old props.
                element.props = updateProps;
            }
            component.storesChanged.Clear();
            component.dispatchTypes.Clear();
        }
    }

    /// <summary>New flex props keep what the last layout pass wrote until the next pass runs.</summary>
    private static void KeepComputedLayout(KlintUIBaseComponent.Props? prevProps, KlintUIBaseComponent.Props? updateProps)
    {
        if (updateProps?.flexStyle is { } flex && updateProps.rectTransform != null && prevProps?.rectTransform != null
            && prevProps.rectTransform != updateProps.rectTransform)
        {
            // Runs only for two distinct records; if old and new props share one, the results are
            // already in it. The flag is true for Relative and false for other position types.
            updateProps.rectTransform.CopyLayoutFrom(prevProps.rectTransform, flex.PositionType == TesselPositionType.Relative);
        }
    }

    partial void MainThread_UpdateElementProps(KlintUISystemElement element, KlintUIBaseComponent.Props? prevProps,
        KlintUIBaseComponent.Props? nextProps)
    {
        var component = element.component;
        if (!element.IsMounted || component == null)
        {
            Lumberjack.W(Tags.KLINTUI, "Dropping props update for element: " + element.name);
            return;
        }
        if (component.HasCollider())
        {
            UpdateCollider(element, null);
        }
        // Read before MainThread_OnUpdate, which may replace the template; afterwards the old
        // handlers could no longer be found and removed.
        var handlersBefore = (component as KlintUITemplateComponent)?.interactables;
        component.MainThread_OnUpdate(prevProps, nextProps);
        if (component is KlintUITemplateComponent template && template.interactables != handlersBefore)
        {
            // A new template brought new handlers: input routing serves those, not the destroyed instance's.
            RemoveTemplateInteractables(handlersBefore);
            AddTemplateInteractables(template.interactables);
        }
        if (Engine.EngineObject.IsAlive(component.GetEngineBridge()))
        {
            component.GetEngineBridge()!.OnUpdate(prevProps, nextProps);
        }
        if (nextProps?.onUpdateEngineBridgeAnimatorCreator?.Invoke(element, prevProps, nextProps) is { } animator)
        {
            component.AnimateOnEngineBridge(animator, null);
        }
    }

    partial void ReleaseAndInvalidateElement(KlintUISystemElement element)
    {
        var release = AllocateMainThreadAction(MainThreadAction.Action.ReleaseAndInvalidateElement);
        release.mElement = element;
        AddToMainThreadQueue(release);
    }

    partial void MainThread_ReleaseAndInvalidateElement(KlintUISystemElement element)
    {
        if (element.component is { } component)
        {
            // The node and bridge went to the element that replaced this one, or back to the pool.
            component.ResetForCache();
            ReturnComponentToCache(component);
        }
        element.component = null;
        element.props = null;
        element.state = KlintUISystemElement.State.INVALID;
        // Balances the increment made in the KlintUISystemElement constructor, so this must run
        // once per element.
        DecComponentRefCount();
    }
}
