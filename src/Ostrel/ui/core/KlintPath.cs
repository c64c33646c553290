using System.Text;
using System.Text.RegularExpressions;
using Ostrel.Foundation;

namespace Ostrel.UI.Core;

/// <summary>
/// Route patterns (/profile/:profileId, /grid(/:id), /files/*) compiled to regular expressions, exact and
/// deep matching of paths against them, and joining and splitting of paths. Every compiled pattern,
/// expression and answer is kept in the <see cref="KlintPathCache"/> the caller passes in.
/// </summary>
public static partial class KlintPath
{
    public const string SPLAT = "__SPLAT__";
    public const char PATH_SEP_C = '/';
    public const string PATH_SEP_S = "/";
    public const char PATH_ALL_C = '*';
    public const string PATH_ALL_S = "*";
    public const char PATH_OPT_LEFT_C = '(';
    public const string PATH_OPT_LEFT_S = "(";
    public const char PATH_OPT_RIGHT_C = ')';
    public const string PATH_OPT_RIGHT_S = ")";
    public const char PATH_PARAM_START_C = ':';
    public const string PATH_PARAM_START_S = ":";
    /// <summary>Paths longer than this are refused without matching.</summary>
    public const int MaxPathLength = 2048;

    private const string ParamGroup = "([^/?#]+)";
    private const string SplatGroup = @"([\s\S]*?)";
    private const string OptionalGroupStart = "(?:";
    private const string OptionalGroupEnd = ")?";
    private const string TrailingSeparators = "/*";
    // Two backslashes on purpose: this class holds only '\', 's' and 'S', so it absorbs a trailing run of
    // those characters and nothing else.
    private const string RestGroup = @"([\\s\\S]*?)";

    private static readonly Regex matcher = new(@":([a-zA-Z_$][a-zA-Z0-9_$]*)|\*|\(|\)", RegexOptions.ECMAScript | RegexOptions.Multiline);
    private static readonly Regex escRegex = new(@"[.*+?^${}()|[\]\\]", RegexOptions.ECMAScript | RegexOptions.Multiline);
    private static readonly Regex escSrc = new("/+", RegexOptions.ECMAScript | RegexOptions.Multiline);

    /// <summary>
    /// The compiled pattern for the text, from the cache or compiled and cached now. A pattern whose groups
    /// do not balance raises <see cref="ArgumentException"/>.
    /// </summary>
    public static Pattern CompilePattern(KlintPathCache cache, string routePattern)
    {
        CompilePattern(cache, routePattern, out Pattern pattern);
        return pattern;
    }

    /// <summary>
    /// Finds or compiles the pattern. Returns false when it came from the cache, otherwise whether this
    /// call's insertion into the cache won.
    /// </summary>
    public static bool CompilePattern(KlintPathCache cache, string routePattern, out Pattern pattern)
    {
        if (cache.patternCache.TryGetValue(routePattern, out Pattern? cached))
        {
            pattern = cached;
            return false;
        }
        pattern = compilePattern(routePattern);
        return cache.patternCache.TryAdd(routePattern, pattern);
    }

    /// <summary>
    /// Matches the path against the pattern: exactly, or (deep) against its longest leading run of whole
    /// segments that matches. A null or empty pattern or path is an unsuccessful answer.
    /// </summary>
    public static MatchResult Match(KlintPathCache cache, string? pattern, string? pathName, bool matchDeep = false)
    {
        if (string.IsNullOrEmpty(pathName) || string.IsNullOrEmpty(pattern))
        {
            return MatchResult.Unsuccessful();
        }
        if (pathName.Length > MaxPathLength)
        {
            Lumberjack.E(Tags.ROUTING, "Path of ", pathName.Length, " characters is longer than ", MaxPathLength, "; not matched");
            return MatchResult.Unsuccessful();
        }
        var key = new Tuple<string, string, bool>(pattern, pathName, matchDeep);
        if (cache.matchCache.TryGetValue(key, out MatchResult? cached))
        {
            return cached;
        }
        MatchResult result;
        try
        {
            result = _Match(cache, pattern, pathName, matchDeep);
        }
        catch (ArgumentException exception)
        {
            Lumberjack.E(Tags.ROUTING, "Cannot match [", pathName, "]: ", exception.Message);
            return MatchResult.Unsuccessful();
        }
        cache.matchCache.TryAdd(key, result);
        return result;
    }

    public static string Join(string root, string child)
    {
        string? early = validateRootAndChild(root, child);
        return early ?? joinPaths(root, child);
    }

    public static string Join(string root, string[] child_params)
    {
        return child_params.Length switch
        {
            0 => Join(root, string.Empty),
            1 => Join(root, child_params[0]),
            _ => Join(root, child_params[0], child_params[1..]),
        };
    }

    public static string Join(string root, string child, string[] child_params)
    {
        string? early = validateRootAndChild(root, child);
        return early ?? joinPaths(root, child, child_params);
    }

    /// <summary>The pieces between '/' characters; empty pieces are kept unless the options say otherwise.</summary>
    public static string[] Split(string pathName, StringSplitOptions splitOptions = StringSplitOptions.None) =>
        pathName.Split(PATH_SEP_C, splitOptions);

    /// <summary>The text made safe as literal regular-expression source; runs of slashes collapse to one.</summary>
    public static string EscapeSource(string s) => escSrc.Replace(escapeRegex(s), PATH_SEP_S);

    private static string escapeRegex(string s) => escRegex.Replace(s, @"\$&");

    private static Pattern compilePattern(string routePattern)
    {
        string trimmed = routePattern.Length > 1 ? routePattern.TrimEnd(PATH_SEP_C) : routePattern;
        var source = new StringBuilder();
        var areParamRequired = new List<bool>();
        var paramNames = new List<string>();
        var tokens = new List<string>();
        int lastTokenEnd = 0;
        int depth = 0;
        var groupsWithSeparator = new Stack<bool>();

        for (Match token = matcher.Match(trimmed); token.Success; token = token.NextMatch())
        {
            string text = token.Value;
            if (token.Index > lastTokenEnd)
            {
                string literal = trimmed.Substring(lastTokenEnd, token.Index - lastTokenEnd);
                tokens.Add(literal);
                source.Append(EscapeSource(literal));
            }
            if (token.Groups[1].Success)
            {
                source.Append(ParamGroup);
                paramNames.Add(token.Groups[1].Value);
                areParamRequired.Add(depth == 0);
            }
            else if (text == PATH_ALL_S)
            {
                source.Append(SplatGroup);
                paramNames.Add(SPLAT);
                areParamRequired.Add(depth == 0);
            }
            else if (text == PATH_OPT_LEFT_S)
            {
                if (token.Index + 1 >= trimmed.Length || trimmed[token.Index + 1] != PATH_SEP_C)
                {
                    throw new ArgumentException($"Route pattern [{routePattern}] has a group that does not start with '/'", nameof(routePattern));
                }
                // "/(/:tab)": a URL never doubles a separator, so the one before the group moves into it; where
                // something other than a separator follows, the group gives the separator back when it is absent.
                bool movedSeparator = source.Length > 0 && source[^1] == PATH_SEP_C;
                if (movedSeparator)
                {
                    source.Length--;
                }
                groupsWithSeparator.Push(movedSeparator);
                source.Append(OptionalGroupStart);
                depth++;
            }
            else
            {
                if (depth == 0)
                {
                    throw new ArgumentException($"Route pattern [{routePattern}] closes a group it never opened", nameof(routePattern));
                }
                if (trimmed[token.Index - 1] == PATH_SEP_C)
                {
                    throw new ArgumentException($"Route pattern [{routePattern}] has a group that ends with '/'", nameof(routePattern));
                }
                int next = token.Index + 1;
                if (!groupsWithSeparator.Pop() || next >= trimmed.Length || trimmed[next] == PATH_SEP_C)
                {
                    source.Append(OptionalGroupEnd);
                }
                else
                {
                    source.Append(trimmed[next] == PATH_OPT_LEFT_C ? "|/)?" : "|/)");
                }
                depth--;
            }
            tokens.Add(text);
            lastTokenEnd = token.Index + token.Length;
        }
        if (depth != 0)
        {
            throw new ArgumentException($"Route pattern [{routePattern}] leaves a group open", nameof(routePattern));
        }
        if (lastTokenEnd < trimmed.Length)
        {
            string literal = trimmed.Substring(lastTokenEnd);
            tokens.Add(literal);
            source.Append(EscapeSource(literal));
        }
        return new Pattern(trimmed, source.ToString(), areParamRequired, paramNames, tokens);
    }

    private static Regex compileRegex(KlintPathCache cache, string patternText, Pattern pattern)
    {
        if (cache.regexCache.TryGetValue(patternText, out Regex? cached))
        {
            return cached;
        }
        bool captureRemaining = pattern.tokens.Count == 0 || pattern.tokens[^1] != PATH_ALL_S;
        string body = pattern.regexpSource + TrailingSeparators + (captureRemaining ? RestGroup : string.Empty);
        // Paths come from outside: a matcher without backtracking keeps every match linear in the path's length.
        var regex = new Regex("^" + body + "$", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant | RegexOptions.NonBacktracking);
        return cache.regexCache.GetOrAdd(patternText, regex);
    }

    private static MatchResult _Match(KlintPathCache cache, string pattern, string pathName, bool matchDeep)
    {
        if (string.Equals(pattern, pathName, StringComparison.Ordinal) || pathName == PATH_ALL_S)
        {
            return MatchResult.Root();
        }
        if (pathName == PATH_SEP_S && matchDeep)
        {
            return MatchResult.Root();
        }
        return matchDeep ? matchDeepHelper(cache, pattern, pathName) : matchHelper(cache, pattern, pathName);
    }

    private static MatchResult matchHelper(KlintPathCache cache, string pattern, string pathName)
    {
        Pattern compiled = CompilePattern(cache, pattern);
        Regex regex = compileRegex(cache, pattern, compiled);
        Match match = regex.Match(pathName);
        if (!match.Success)
        {
            return new MatchResult(string.Empty, compiled.paramNames, new List<string>());
        }
        string remaining = match.Groups[0].Value;
        // Values stay in the places of their names: null where an optional group took no part, empty where a
        // splat matched nothing. Only empty or absent values at the end are left off.
        int count = match.Groups.Count - 1;
        while (count > 0 && match.Groups[count].Length == 0)
        {
            count--;
        }
        var values = new List<string?>(count);
        for (int i = 1; i <= count; i++)
        {
            Group group = match.Groups[i];
            values.Add(group.Success ? group.Value : null);
        }
        return new MatchResult(remaining, compiled.paramNames, values);
    }

    private static MatchResult matchDeepHelper(KlintPathCache cache, string pattern, string pathName)
    {
        MatchResult result = MatchResult.Unsuccessful();
        string path = pathName;
        while (!result.MatchSuccessful && path.Length > 0)
        {
            result = matchHelper(cache, pattern, path);
            int lastSep = path.LastIndexOf(PATH_SEP_C);
            if (lastSep < 0)
            {
                break;
            }
            path = path.Substring(0, lastSep);
        }
        return result;
    }

    private static string? validateRootAndChild(string root, string child)
    {
        if (string.IsNullOrEmpty(root))
        {
            return child;
        }
        if (string.IsNullOrEmpty(child))
        {
            return root;
        }
        return null;
    }

    private static bool IsAbsolutePath(string fragment) => fragment.Length > 0 && fragment[0] == PATH_SEP_C;

    private static bool ShouldAppendPathSep(string left, string child) =>
        left.Length > 0 && left[^1] != PATH_SEP_C && left[^1] != PATH_OPT_RIGHT_C
        && child.Length > 0 && child[0] != PATH_OPT_LEFT_C;

    private static bool ShouldAppendPathSep(StringBuilder left, string child) =>
        left.Length > 0 && left[^1] != PATH_SEP_C && left[^1] != PATH_OPT_RIGHT_C
        && child.Length > 0 && child[0] != PATH_OPT_LEFT_C;

    private static string joinPaths(string root, string child)
    {
        if (IsAbsolutePath(child))
        {
            return child;
        }
        return ShouldAppendPathSep(root, child) ? root + PATH_SEP_S + child : root + child;
    }

    private static string joinPaths(string root, string child, string[] child_params)
    {
        if (child_params.Length == 0)
        {
            return joinPaths(root, child);
        }
        if (IsAbsolutePath(child))
        {
            return child;
        }
        var text = new StringBuilder(root);
        if (ShouldAppendPathSep(root, child))
        {
            text.Append(PATH_SEP_C);
        }
        text.Append(child);
        foreach (string param in child_params)
        {
            if (IsAbsolutePath(param))
            {
                text.Clear();
            }
            else if (ShouldAppendPathSep(text, param))
            {
                text.Append(PATH_SEP_C);
            }
            text.Append(param);
        }
        return text.ToString();
    }
}
