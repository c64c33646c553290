using Ostrel.Engine;

namespace Ostrel.UI.Components;

/// <summary>An animation held by name on an engine bridge and stepped every frame on the main thread.</summary>
public interface IEngineBridgeAnimator
{
    bool IsActive();
    string GetName();
    void Step(SceneNode sceneNode, float deltaTime);
    void OnUpdate(KlintUIBaseComponent.Props? prevProps, KlintUIBaseComponent.Props? nextProps);
    void WillUnmount(KlintUIBaseComponent.Props? props);
    void ResetAnimation();
    void Deactivate();

    /// <summary>Cycles a looping animator has finished so far; an exit animation stops after its first.</summary>
    int CompletedCycles => 0;
}
