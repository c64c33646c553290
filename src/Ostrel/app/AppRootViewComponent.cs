using Ostrel.UI.Components;
using Ostrel.UI.Core;

namespace Ostrel.App;

/// <summary>The root of the app's UI; it renders nothing until the route table gives it routes.</summary>
public sealed class AppRootViewComponent : KlintUICompositeComponent
{
    public override List<KlintUIElement>? Render(Props? props) => new();
}
