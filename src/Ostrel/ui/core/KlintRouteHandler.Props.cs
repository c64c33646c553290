using Ostrel.UI.Components;

namespace Ostrel.UI.Core;

public partial class KlintRouteHandler
{
    /// <summary>Handler props that receive the route's parameters on every render of the route.</summary>
    public new class Props : KlintUIBaseComponent.Props
    {
        public Props()
        {
        }

        /// <summary>The base copy only; the route fields stay null.</summary>
        public Props(KlintUIBaseComponent.Props copy) : base(copy)
        {
        }

        public Props(KlintUIBaseComponent.Props copy, IReadOnlyList<string>? names, IReadOnlyList<string?>? values,
            IReadOnlyDictionary<string, string?>? routingProps, string? currentRoute, string? routePattern) : base(copy)
        {
            SetRoute(names, values, routingProps, currentRoute, routePattern);
        }

        public IReadOnlyList<string>? RoutePropNames { get; set; }
        public IReadOnlyList<string?>? RoutePropValues { get; set; }
        public IReadOnlyDictionary<string, string?>? RoutingProps { get; set; }
        public string? CurrentRoute { get; set; }
        public string? RoutePattern { get; set; }

        /// <summary>
        /// A fresh copy of these props, of their own class with every field of it, carrying the given route values.
        /// The rect record and flex style are copied as the base copy does; everything else is shared.
        /// </summary>
        public Props WithRoute(IReadOnlyList<string>? names, IReadOnlyList<string?>? values,
            IReadOnlyDictionary<string, string?>? routingProps, string? currentRoute, string? routePattern)
        {
            var copy = (Props)MemberwiseClone();
            copy.rectTransform = new KlintUIRectTransform(rectTransform);
            if (flexStyle != null)
            {
                copy.flexStyle = new TesselNode();
                copy.flexStyle.CopyStyle(flexStyle);
            }
            copy.SetRoute(names, values, routingProps, currentRoute, routePattern);
            return copy;
        }

        private void SetRoute(IReadOnlyList<string>? names, IReadOnlyList<string?>? values,
            IReadOnlyDictionary<string, string?>? routingProps, string? currentRoute, string? routePattern)
        {
            RoutePropNames = names;
            RoutePropValues = values;
            RoutingProps = routingProps;
            CurrentRoute = currentRoute;
            RoutePattern = routePattern;
        }
    }
}
