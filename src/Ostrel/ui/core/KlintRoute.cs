using Ostrel.UI.Components;

namespace Ostrel.UI.Core;

/// <summary>A route element's component: it renders its handler while the current URL matches its full path.</summary>
public partial class KlintRoute : KlintUICompositeComponent
{
    public class RouteProps : KlintUIBaseComponent.Props
    {
        public string? Name;
        public string? PathFragment;
        public string? FullPath;
        public Type? HandlerType;
        public KlintUIBaseComponent.Props? HandlerProps;
        public List<KlintUIElement>? ChildRoutes;
    }

    protected override EngineComponentType GetComponentType(KlintUIBaseComponent.Props? props) => EngineComponentType.ROUTE;
}
