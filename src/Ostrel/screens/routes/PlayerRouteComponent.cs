namespace Ostrel.Screens;

/// <summary>The handler of the player route: the player shows one eye of stereo media.</summary>
public sealed class PlayerRouteComponent : MediaRouteComponent
{
    protected override void OnMounted(MediaViewController? views) => views?.DisableStereoscopic();
}
