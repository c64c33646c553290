/*
 * Supplies components, props and an animator that UI tests mount and then inspect.
 * RecordingContainer writes from its mount callbacks into static queues, so entries of all
 * instances form one sequence and stay until Clear is called. RecordingAnimator keeps its record
 * per instance instead.
 */
using System.Collections.Concurrent;
using Ostrel.Engine;
using Ostrel.UI.Components;
using Ostrel.UI.Core;

namespace Ostrel.Tests.UI.Core;

/// <summary>A container that records, on the main thread, the order in which elements mount and show.</summary>
public class RecordingContainer : KlintUIContainerComponent
{
    public static readonly ConcurrentQueue<string> Mounted = new();
    public static readonly ConcurrentQueue<(string name, bool visible, Vector2Snapshot size)> DidMount = new();

    public override void MainThread_WillMount(KlintUIBaseComponent.Props? props)
    {
        base.MainThread_WillMount(props);
        Mounted.Enqueue(Element!.GetName());
    }

    public override void MainThread_DidMount(KlintUIBaseComponent.Props? props)
    {
        base.MainThread_DidMount(props);
        var node = GetSceneNode()!;
        // The node must have a RectTransform and an AlphaWrapper by now; without either, this
        // callback throws and records nothing.
        var rect = (RectTransform)node.Transform;
        // The size is copied into plain floats, so a later resize of the transform leaves the
        // recorded entry as it was.
        DidMount.Enqueue((Element!.GetName(), node.GetComponent<AlphaWrapper>()!.visible,
            new Vector2Snapshot(rect.SizeDelta.X, rect.SizeDelta.Y)));
    }

    public static void Clear()
    {
        Mounted.Clear();
        DidMount.Clear();
    }
}

public readonly record struct Vector2Snapshot(float X, float Y);

/// <summary>A leaf that keeps no state block.</summary>
public class StatelessLeaf : KlintUICompositeComponent
{
    public override KlintUIBaseComponent.State? OnCreateStateBlock() => null;
}

/// <summary>Props with an optional field of their own, inherited like the base's.</summary>
public class DepthProps : KlintUIContainerComponent.Props
{
    public int? depth;
}

/// <summary>An animator that records the frames it is stepped.</summary>
public sealed class RecordingAnimator : IEngineBridgeAnimator
{
    private readonly string name;
    public readonly List<float> Steps = new();
    public bool VisibleAtFirstStep;
    private bool active = true;

    public RecordingAnimator(string name = "recording")
    {
        this.name = name;
    }

    public bool IsActive() => active;
    public string GetName() => name;

    public void Step(SceneNode sceneNode, float deltaTime)
    {
        // Sampled only while Steps is empty, before the first delta is added, so later frames
        // cannot overwrite it. A node without an AlphaWrapper counts as not visible.
        if (Steps.Count == 0)
        {
            VisibleAtFirstStep = sceneNode.GetComponent<AlphaWrapper>()?.visible ?? false;
        }
        Steps.Add(deltaTime);
    }

    public void OnUpdate(KlintUIBaseComponent.Props? prevProps, KlintUIBaseComponent.Props? nextProps) { }
    public void WillUnmount(KlintUIBaseComponent.Props? props) { }
    /// <summary>
    /// Emptying the list also makes the next Step sample visibility again. It does not reactivate
    /// the animator: after Deactivate, IsActive stays false.
    /// </summary>
    public void ResetAnimation() => Steps.Clear();
    public void Deactivate() => active = false;
}
