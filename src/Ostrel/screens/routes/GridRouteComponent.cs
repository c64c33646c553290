using Ostrel.UI.Core;

namespace Ostrel.Screens;

/// <summary>The handler of the grid route; the screen darkens the sky and puts the flat media away.</summary>
public sealed class GridRouteComponent : MediaRouteComponent
{
    public new class Props : KlintRouteHandler.Props
    {
    }

    protected override void OnMounted(MediaViewController? views) => views?.DarkenSkyboxAndFadeOutMediaQuad();
}
