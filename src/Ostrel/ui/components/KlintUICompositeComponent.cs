namespace Ostrel.UI.Components;

/// <summary>A component on a plain node; the base of views that build their children in <c>Render</c>.</summary>
public class KlintUICompositeComponent : KlintUIBaseComponent
{
    protected override EngineComponentType GetComponentType(Props? props) => EngineComponentType.COMPOSITE;
}
