using System.Collections.Concurrent;
using System.Numerics;
using Ostrel.Engine;
using Ostrel.UI.Components;
using Ostrel.UI.Core;

namespace Ostrel.Tests.UI.Core;

/// <summary>A row with a state block that remembers the first element it was rendered for.</summary>
public class RowComponent : KlintUICompositeComponent
{
    public sealed class RowState : KlintUIBaseComponent.State
    {
        public string? createdFor;
    }

    public override KlintUIBaseComponent.State? OnCreateStateBlock() => new RowState();

    public override List<KlintUIElement>? Render(KlintUIBaseComponent.Props? props)
    {
        if (GetState() is RowState { createdFor: null } state)
        {
            state.createdFor = Element!.GetName();
        }
        return null;
    }

    public static KlintUIElement Create(string name, float height = 40)
    {
        var props = new KlintUIBaseComponent.Props
        {
            flexStyle = new TesselNode { Width = 200, Height = height },
        };
        return KlintUISystem.CreateElement<RowComponent>(name, props);
    }
}

/// <summary>Another row type, to change a child's type while keeping its name.</summary>
public class OtherRowComponent : RowComponent
{
}

/// <summary>A flex column that renders its rows.</summary>
public class ListComponent : KlintUIContainerComponent
{
    public static KlintUISystem.KlintUISystemElement Create(IEnumerable<KlintUIElement> rows)
    {
        var props = new Props
        {
            flexStyle = new TesselNode { FlexDirection = TesselFlexDirection.Column, Width = 200 },
        };
        props.children.AddRange(rows);
        return KlintUISystem.CreateElement<ListComponent>("list", props);
    }
}

/// <summary>Counts its renders; requires the stores it is given and asks whether to update.</summary>
public class CountingComponent : KlintUICompositeComponent
{
    public static readonly ConcurrentQueue<string> Renders = new();
    public static readonly List<IKlintStore> Stores = new();
    public static volatile bool AllowUpdate = true;
    public static readonly ConcurrentQueue<(string prev, string next)> MainThreadUpdates = new();

    public sealed class LabelProps : KlintUIBaseComponent.Props
    {
        public string label = "";
    }

    public override List<IKlintStore> RequiredStores => Stores;

    public override bool ShouldComponentUpdate(KlintUIBaseComponent.Props? nextProps) => AllowUpdate;

    public override List<KlintUIElement>? Render(KlintUIBaseComponent.Props? props)
    {
        Renders.Enqueue(((LabelProps)props!).label);
        return null;
    }

    public override void MainThread_OnUpdate(KlintUIBaseComponent.Props? prevProps, KlintUIBaseComponent.Props? nextProps)
    {
        base.MainThread_OnUpdate(prevProps, nextProps);
        MainThreadUpdates.Enqueue((((LabelProps)prevProps!).label, ((LabelProps)nextProps!).label));
    }

    public static void Reset()
    {
        Renders.Clear();
        Stores.Clear();
        MainThreadUpdates.Clear();
        AllowUpdate = true;
    }
}

/// <summary>Follows the counter's stores and renders one counter with a new but equal description each time.</summary>
public class CounterParentComponent : KlintUICompositeComponent
{
    public override List<IKlintStore> RequiredStores => CountingComponent.Stores;

    public override List<KlintUIElement>? Render(KlintUIBaseComponent.Props? props) =>
        [KlintUISystem.CreateElement<CountingComponent>("counter", new CountingComponent.LabelProps { label = "one" })];
}

/// <summary>Active for a number of steps; with <c>loop</c> it counts cycles and never ends by itself.</summary>
public sealed class StepsAnimator : IEngineBridgeAnimator
{
    private readonly int stepsPerCycle;
    private readonly bool loop;
    private int steps;
    private volatile bool active = true;
    private int cycles;

    public StepsAnimator(int stepsPerCycle, bool loop = false, bool held = false)
    {
        Held = held;
        this.stepsPerCycle = stepsPerCycle;
        this.loop = loop;
    }

    /// <summary>While held, steps do not count, so a test can look at the unmount before the animation ends.</summary>
    public volatile bool Held;

    public int CompletedCycles => Volatile.Read(ref cycles);
    public int StepCount => Volatile.Read(ref steps);
    public bool IsActive() => active;
    public string GetName() => "exit";

    public void Step(SceneNode sceneNode, float deltaTime)
    {
        if (!active || Held)
        {
            return;
        }
        steps++;
        if (steps % stepsPerCycle == 0)
        {
            Interlocked.Increment(ref cycles);
            if (!loop)
            {
                active = false;
            }
        }
    }

    public void OnUpdate(KlintUIBaseComponent.Props? prevProps, KlintUIBaseComponent.Props? nextProps) { }
    public void WillUnmount(KlintUIBaseComponent.Props? props) { }
    public void ResetAnimation() => steps = 0;
    public void Deactivate() => active = false;
}

internal static class UITreeExtensions
{
    /// <summary>Waits until the system thread has passed everything queued so far and the main thread applied it.</summary>
    public static void Settle(this UITestHarness harness)
    {
        using var reached = new ManualResetEventSlim();
        KlintUISystem.RunOnSystemThread(() => reached.Set());
        harness.StepUntil(() => reached.IsSet && harness.System.IsMainThreadQueueEmpty);
        harness.Step();
    }

    public static RectTransform Rect(this KlintUIElement element) =>
        (RectTransform)element.GetComponent()!.GetSceneNode()!.Transform;

    public static Vector2 Position(this KlintUIElement element) =>
        new(element.Rect().AnchoredPosition3D.X, element.Rect().AnchoredPosition3D.Y);
}
