using Ostrel.UI.Components;
using Ostrel.UI.Core;

namespace Ostrel.Screens;

/// <summary>
/// A screen's handler until the screen itself arrives: it renders under its route, keeps the route parameter it is
/// known by, and makes the media-view calls its screen makes when mounted and unmounted.
/// </summary>
public abstract class MediaRouteComponent : KlintRouteHandler
{
    /// <summary>The route parameter this screen reads, or null.</summary>
    protected virtual string? ParameterName => null;

    /// <summary>The value of <see cref="ParameterName"/> in the current props.</summary>
    public string? Parameter { get; private set; }

    public override List<KlintUIElement>? Render(KlintUIBaseComponent.Props? props)
    {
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
        base.MainThread_WillUnmount(props);
    }

    protected virtual void OnMounted(MediaViewController? views)
    {
    }

    protected virtual void OnUnmounting(MediaViewController? views)
    {
    }
}
