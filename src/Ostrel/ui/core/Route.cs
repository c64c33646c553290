namespace Ostrel.UI.Core;

/// <summary>
/// One route of the app: a full path pattern that can tell whether it is active and can generate the URL for
/// given parameter values.
/// </summary>
public partial class Route
{
    public static readonly string OPT_PARAM_FORMATTER = "(/:{0})";
    public static readonly string REQ_PARAM_FORMATTER = ":{0}";
    public static readonly string ROOT_FRAG_FORMATTER = "/{0}";

    private readonly KlintPath.Pattern pathPattern;
    private readonly RoutingStore routingStore;
    private readonly KlintPathCache klintPathCacheRef;

    public Route(KlintPathCache cache, string fragment) : this(cache, KlintPath.PATH_SEP_S, fragment, [])
    {
    }

    public Route(KlintPathCache cache, Route root, string fragment, string[] fragmentParams)
        : this(cache, root.FullPathPattern, fragment, fragmentParams)
    {
    }

    public Route(KlintPathCache cache, string root, string fragment, string[] fragmentParams)
    {
        routingStore = StoreFactory.Instance.Get<RoutingStore>()
            ?? throw new InvalidOperationException("The store factory has no routing store");
        klintPathCacheRef = cache;
        if (root.Length == 0 || root[0] != KlintPath.PATH_SEP_C)
        {
            root = KlintPath.PATH_SEP_S + root;
        }
        FullPathPattern = KlintPath.Join(root, fragment, fragmentParams);
        // A pattern whose groups do not balance is a programming error, raised here rather than on every match.
        pathPattern = KlintPath.CompilePattern(cache, FullPathPattern);
        CanGenerateParamterlessURI = pathPattern.NumRequiredParams == 0;
    }

    public string FullPathPattern { get; private set; }

    public bool CanGenerateParamterlessURI { get; private set; }

    public bool IsActive => routingStore.IsRouteActive(klintPathCacheRef, this);

    public bool IsAnyChildActive => routingStore.IsAnyChildRouteActive(klintPathCacheRef, this);

    public bool DoesMatchPath(string uri, bool matchDeep = false) =>
        KlintPath.Match(klintPathCacheRef, FullPathPattern, uri, matchDeep).MatchSuccessful;

    public IReadOnlyList<string> Paramaters => pathPattern.paramNames;

    public int ParamaterCount => pathPattern.paramNames.Count;

    public string this[int i] => pathPattern.paramNames[i];

    public string RouteWithoutParams => pathPattern.RoutePatternWithoutParams;

    public string GenerateURI() => GenerateURI((string[]?)null);

    public string GenerateURI(object?[]? routeParams)
    {
        if (routeParams == null)
        {
            return GenerateURI((string[]?)null);
        }
        var values = new string[routeParams.Length];
        for (int i = 0; i < routeParams.Length; i++)
        {
            values[i] = routeParams[i]?.ToString() ?? string.Empty;
        }
        return GenerateURI(values);
    }

    /// <summary>
    /// The URL of this route's pattern with the values put in place of its parameters, in order. Required
    /// parameters take values first; values beyond those fill optional groups from the left, and a group without
    /// values is left out. Each value is escaped, so a value holding '/' or pattern syntax stays one segment.
    /// </summary>
    public string GenerateURI(string[]? routeParams)
    {
        if (routeParams == null)
        {
            if (CanGenerateParamterlessURI)
            {
                return new UriBuilder(pathPattern, []).Build();
            }
            throw new ParameterlessUriNotValidException("Route can not generate a paramaterless URI.")
            {
                PathPattern = FullPathPattern,
                Result = CanGenerateParamterlessURI,
            };
        }
        // An empty value would vanish from the joined path and shift every later value into the wrong
        // parameter, so the values end at the first empty one and only those before it count.
        int given = 0;
        while (given < routeParams.Length && !string.IsNullOrEmpty(routeParams[given]))
        {
            given++;
        }
        int required = pathPattern.NumRequiredParams;
        if (given < required)
        {
            throw new ArgumentOutOfRangeException(
                "Route [" + FullPathPattern + "] was given [" + given + "] params, expects >= [" + required + "].",
                (Exception?)null);
        }
        return new UriBuilder(pathPattern, routeParams.AsSpan(0, Math.Min(given, ParamaterCount)).ToArray()).Build();
    }

    public static string GetAsOptionalParam(string name) => string.Format(OPT_PARAM_FORMATTER, name);

    public static string GetAsRequiredParam(string name) => string.Format(REQ_PARAM_FORMATTER, name);

    public static string GetAsRootFragment(string name) => string.Format(ROOT_FRAG_FORMATTER, name);

    public override string ToString() => FullPathPattern;
}
