using System.Collections.Concurrent;
using System.Text.RegularExpressions;

namespace Ostrel.UI.Core;

/// <summary>
/// Compiled patterns, compiled expressions and match answers, shared by every thread that matches paths.
/// Entries are only ever added.
/// </summary>
public sealed class KlintPathCache
{
    private const int InitialCapacity = 31;

    internal readonly ConcurrentDictionary<Tuple<string, string, bool>, MatchResult> matchCache;
    internal readonly ConcurrentDictionary<string, Regex> regexCache;
    internal readonly ConcurrentDictionary<string, KlintPath.Pattern> patternCache;

    public KlintPathCache()
    {
        int concurrency = Environment.ProcessorCount;
        matchCache = new ConcurrentDictionary<Tuple<string, string, bool>, MatchResult>(concurrency, InitialCapacity);
        regexCache = new ConcurrentDictionary<string, Regex>(concurrency, InitialCapacity);
        patternCache = new ConcurrentDictionary<string, KlintPath.Pattern>(concurrency, InitialCapacity);
    }
}
