using Ostrel.UI.Components;

namespace Ostrel.UI.Core;

/// <summary>Base of handler components that read their route's parameters from their props.</summary>
public partial class KlintRouteHandler : KlintUICompositeComponent
{
}
