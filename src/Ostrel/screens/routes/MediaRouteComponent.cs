using Ostrel.UI.Components;
using Ostrel.UI.Core;

namespace Ostrel.Screens;

/// <summary>
/// A screen's handler until the screen itself arrives: it renders under its route, keeps the route parameter it is
/// known by, and makes the media-view calls its screen makes when mounted and unmounted.
/// </summary>
public abstract class MediaRouteComponent : KlintRouteHandler
{
    private const int NOT_RENDERED = -1;

    // The media views' start count when this screen first rendered; its mount lands frames later on the main thread.
    private volatile int mediaStartsWhenRendered = NOT_RENDERED;

    /// <summary>The route parameter this screen reads, or null.</summary>
    protected virtual string? ParameterName => null;

    /// <summary>The value of <see cref="ParameterName"/> in the current props.</summary>
    public string? Parameter { get; private set; }

    public override List<KlintUIElement>? Render(KlintUIBaseComponent.Props? props)
    {
        if (mediaStartsWhenRendered == NOT_RENDERED)
        {
            mediaStartsWhenRendered = MediaViewController.ExistingInstance?.MediaStarts ?? 0;
        }
        if (ParameterName is { } name && props is KlintRouteHandler.Props routed && routed.RoutingProps != null &&
            routed.RoutingProps.TryGetValue(name, out string? value))
        {
            Parameter = value;
        }
        return new List<KlintUIElement>();
    }

    public override void MainThread_DidMount(KlintUIBaseComponent.Props? props)
    {
        base.MainThread_DidMount(props);
        OnMounted(MediaViewController.ExistingInstance);
    }

    public override void MainThread_WillUnmount(KlintUIBaseComponent.Props? props)
    {
        OnUnmounting(MediaViewController.ExistingInstance);
        mediaStartsWhenRendered = NOT_RENDERED;
        base.MainThread_WillUnmount(props);
    }

    /// <summary>
    /// Darkens the skybox and fades the media quad out behind this screen, unless a media started after the screen
    /// first rendered: a play begun while the screen was still mounting is on its way to its own screen and stays bright.
    /// </summary>
    protected void DarkenMediaBehind(MediaViewController? views)
    {
        if (views is null || views.MediaStarts != mediaStartsWhenRendered) return;
        views.DarkenSkyboxAndFadeOutMediaQuad();
    }

    protected virtual void OnMounted(MediaViewController? views)
    {
    }

    protected virtual void OnUnmounting(MediaViewController? views)
    {
    }
}
