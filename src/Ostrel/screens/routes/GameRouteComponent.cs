using Ostrel.UI.Core;

namespace Ostrel.Screens;

/// <summary>The handler of the game route; the screen darkens the sky and puts the flat media away.</summary>
public sealed class GameRouteComponent : MediaRouteComponent
{
    protected override string? ParameterName => Routes.GAME_ID;

    protected override void OnMounted(MediaViewController? views) => views?.DarkenSkyboxAndFadeOutMediaQuad();
}
