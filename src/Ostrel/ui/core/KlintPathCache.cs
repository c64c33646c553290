using System.Collections.Concurrent;
using System.Text.RegularExpressions;
using Ostrel.Foundation;

namespace Ostrel.UI.Core;

/// <summary>
/// Compiled patterns, compiled expressions and match answers, shared by every thread that matches paths.
/// Patterns come from the app's own routes and are kept; match answers are kept for the most recently asked
/// <see cref="MatchCapacity"/> questions, since paths come from outside.
/// </summary>
public sealed class KlintPathCache
{
    private const int InitialCapacity = 31;
    public const int MatchCapacity = 4096;

    internal readonly LruCache<Tuple<string, string, bool>, MatchResult> matchCache;
    internal readonly ConcurrentDictionary<string, Regex> regexCache;
    internal readonly ConcurrentDictionary<string, KlintPath.Pattern> patternCache;

    public KlintPathCache()
    {
        int concurrency = Environment.ProcessorCount;
        matchCache = new LruCache<Tuple<string, string, bool>, MatchResult>(MatchCapacity);
        regexCache = new ConcurrentDictionary<string, Regex>(concurrency, InitialCapacity);
        patternCache = new ConcurrentDictionary<string, KlintPath.Pattern>(concurrency, InitialCapacity);
    }
}
