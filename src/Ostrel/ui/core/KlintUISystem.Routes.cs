using Ostrel.UI.Components;

namespace Ostrel.UI.Core;

public partial class KlintUISystem
{
    /// <summary>A route element for the route's full path pattern, rendering a <typeparamref name="T"/> while it is active.</summary>
    public static KlintUISystemElement CreateRoute<T>(Route route, KlintUIBaseComponent.Props? props,
        List<KlintUIElement>? childRoutes = null) where T : KlintUIBaseComponent, new() =>
        CreateRoute<T>(route.FullPathPattern, props, childRoutes);
}
