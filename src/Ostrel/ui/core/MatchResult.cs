namespace Ostrel.UI.Core;

/// <summary>
/// The answer to one path match. Shared through the path cache: callers treat it, its lists and its
/// <see cref="Params"/> map as read-only.
/// </summary>
public sealed class MatchResult
{
    /// <summary>Empty (never null) when the path did not match; otherwise the matched path.</summary>
    public string RemainingPathname { get; }
    public IReadOnlyList<string> ParamNames { get; }
    /// <summary>The captured values in the order of <see cref="ParamNames"/>; null where an optional group took no part.</summary>
    public IReadOnlyList<string?> ParamValues { get; }

    private Dictionary<string, string?>? backingParams;

    public MatchResult(string remainingPathname, IReadOnlyList<string> paramNames, IReadOnlyList<string?> paramValues)
    {
        RemainingPathname = remainingPathname ?? string.Empty;
        ParamNames = paramNames;
        ParamValues = paramValues;
    }

    internal static MatchResult Unsuccessful() => new(string.Empty, new List<string>(), new List<string?>());

    internal static MatchResult Root() => new(KlintPath.PATH_SEP_S, new List<string>(), new List<string?>());

    public bool MatchSuccessful => RemainingPathname.Length > 0;

    /// <summary>
    /// Parameter names mapped to their values, null where fewer values than names were captured.
    /// Built on first read. A name used twice in one pattern keeps its first value.
    /// </summary>
    public IReadOnlyDictionary<string, string?> Params
    {
        get
        {
            var map = backingParams;
            if (map is null)
            {
                map = new Dictionary<string, string?>(ParamNames.Count, StringComparer.Ordinal);
                for (int i = 0; i < ParamNames.Count; i++)
                {
                    map.TryAdd(ParamNames[i], i < ParamValues.Count ? ParamValues[i] : null);
                }
                backingParams = map;
            }
            return map;
        }
    }

    public override string ToString() =>
        $"MatchResult<Remaining[{RemainingPathname}] Names[{string.Join(",", ParamNames)}] Values[{string.Join(",", ParamValues)}] Success?[{(MatchSuccessful ? "True" : "False")}]>";
}
