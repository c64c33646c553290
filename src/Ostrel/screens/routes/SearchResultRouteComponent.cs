using Ostrel.UI.Core;

namespace Ostrel.Screens;

/// <summary>The handler of the search-result route; the screen darkens the sky and puts the flat media away.</summary>
public sealed class SearchResultRouteComponent : MediaRouteComponent
{
    protected override void OnMounted(MediaViewController? views) => views?.DarkenSkyboxAndFadeOutMediaQuad();
}
