using Ostrel.UI.Core;

namespace Ostrel.Screens;

/// <summary>The handler of the profile route; the screen darkens the sky and puts the flat media away.</summary>
public sealed class ProfileRouteComponent : MediaRouteComponent
{
    protected override string? ParameterName => Routes.PROFILE_ID;

    protected override void OnMounted(MediaViewController? views) => views?.DarkenSkyboxAndFadeOutMediaQuad();
}
