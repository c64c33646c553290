namespace Ostrel.UI.Components;

/// <summary>A container whose node carries a collider, so that its area reacts to gaze and clicks.</summary>
public class KlintUIColliderComponent : KlintUIContainerComponent
{
    protected override EngineComponentType GetComponentType(KlintUIBaseComponent.Props? props) => EngineComponentType.COLLIDER;
}
