using Ostrel.Engine;
using Ostrel.UI.Components;

namespace Ostrel.UI.Core;

/// <summary>
/// Runs an exit animation for one cycle at most: a looping animator is stopped when its first cycle ends, so the
/// element it animates out still unmounts.
/// </summary>
internal sealed class ExitAnimatorGate : IEngineBridgeAnimator
{
    private readonly IEngineBridgeAnimator inner;
    private readonly int cyclesAtStart;

    public ExitAnimatorGate(IEngineBridgeAnimator inner)
    {
        this.inner = inner;
        cyclesAtStart = inner.CompletedCycles;
    }

    public int CompletedCycles => inner.CompletedCycles;
    public bool IsActive() => inner.IsActive();
    public string GetName() => inner.GetName();

    public void Step(SceneNode sceneNode, float deltaTime)
    {
        inner.Step(sceneNode, deltaTime);
        if (inner.IsActive() && inner.CompletedCycles > cyclesAtStart)
        {
            inner.Deactivate();
        }
    }

    public void OnUpdate(KlintUIBaseComponent.Props? prevProps, KlintUIBaseComponent.Props? nextProps) =>
        inner.OnUpdate(prevProps, nextProps);

    public void WillUnmount(KlintUIBaseComponent.Props? props) => inner.WillUnmount(props);
    public void ResetAnimation() => inner.ResetAnimation();
    public void Deactivate() => inner.Deactivate();
}
