/*
 * Pins down the route pattern language of KlintPath, from pattern text to match result.
 * CompilePattern turns a text into an expression source, parameter names, required flags and
 * tokens, and Match runs a path against that and returns the remaining path and the values. Both
 * keep their answers in a KlintPathCache, so most tests create their own cache to start empty and
 * to count entries. Further tests cover bad patterns, long paths, eviction, parallel use and the
 * helpers that join, split and escape texts.
 */
using Ostrel.UI.Core;

namespace Ostrel.Tests.UI.Core;

public class KlintPathTests
{
    /// <summary>
    /// Columns are pattern, expression source, parameter names, required flags and tokens. A
    /// parameter inside parentheses is optional, so "/a/:b(/:c)" gives flags true and false, and
    /// its group becomes "(?:...)?". A trailing slash is dropped from the source, as "/grid/"
    /// shows, and a double slash collapses to one. After a lone "/", a group that brings its own
    /// slash becomes an alternative to it: "/(/edit):id" compiles to "(?:/edit|/)" before the
    /// value, so both "/edit5" and "/5" can match.
    /// </summary>
    public static TheoryData<string, string, string[], bool[], string[]> CompileCases => new()
    {
        { "/profile/:profileId", "/profile/([^/?#]+)", ["profileId"], [true], ["/profile/", ":profileId"] },
        { "/grid(/:id)", "/grid(?:/([^/?#]+))?", ["id"], [false], ["/grid", "(", "/", ":id", ")"] },
        { "/files/*", @"/files/([\s\S]*?)", [KlintPath.SPLAT], [true], ["/files/", "*"] },
        { "/grid", "/grid", [], [], ["/grid"] },
        { "/grid/", "/grid", [], [], ["/grid"] },
        { "/", "/", [], [], ["/"] },
        { "/a/:b(/:c)", "/a/([^/?#]+)(?:/([^/?#]+))?", ["b", "c"], [true, false], ["/a/", ":b", "(", "/", ":c", ")"] },
        { "/a(/:b(/:c))", "/a(?:/([^/?#]+)(?:/([^/?#]+))?)?", ["b", "c"], [false, false], ["/a", "(", "/", ":b", "(", "/", ":c", ")", ")"] },
        { "/a(/edit)/:id", "/a(?:/edit)?/([^/?#]+)", ["id"], [true], ["/a", "(", "/edit", ")", "/", ":id"] },
        { "/(/:tab)", "(?:/([^/?#]+))?", ["tab"], [false], ["/", "(", "/", ":tab", ")"] },
        { "/(/edit):id", "(?:/edit|/)([^/?#]+)", ["id"], [true], ["/", "(", "/edit", ")", ":id"] },
        { "/(/:a)(/:b)", "(?:/([^/?#]+)|/)?(?:/([^/?#]+))?", ["a", "b"], [false, false], ["/", "(", "/", ":a", ")", "(", "/", ":b", ")"] },
        { "/v1.0//x+:$id_2", @"/v1\.0/x\+([^/?#]+)", ["$id_2"], [true], ["/v1.0//x+", ":$id_2"] },
    };

    [Theory]
    [MemberData(nameof(CompileCases))]
    public void CompilesPatternToSourceNamesFlagsAndTokens(string text, string source, string[] names, bool[] flags, string[] tokens)
    {
        var pattern = KlintPath.CompilePattern(new KlintPathCache(), text);

        Assert.Equal(source, pattern.regexpSource);
        Assert.Equal(names, pattern.paramNames);
        Assert.Equal(flags, pattern.areParamRequired);
        Assert.Equal(tokens, pattern.tokens);
        // The two counts split the flags between them: "/a/:b(/:c)" has one required and one
        // optional parameter.
        Assert.Equal(flags.Count(f => f), pattern.NumRequiredParams);
        Assert.Equal(flags.Count(f => !f), pattern.NumOptionalParams);
    }

    [Fact]
    public void CompilingCachesPerTextAndReportsWhoInserted()
    {
        var cache = new KlintPathCache();

        // The bool result is true only for the call that inserted the entry. The key is the text
        // as given, so "/grid/" and "/grid" take two entries although they compile to the same
        // source and the same trimmed routePattern.
        Assert.True(KlintPath.CompilePattern(cache, "/grid/", out var trailing));
        Assert.True(KlintPath.CompilePattern(cache, "/grid", out var plain));
        Assert.False(KlintPath.CompilePattern(cache, "/grid", out var again));

        Assert.NotSame(trailing, plain);
        Assert.Same(plain, again);
        Assert.Equal(plain.regexpSource, trailing.regexpSource);
        Assert.Equal("/grid", trailing.routePattern);
        Assert.Equal(2, cache.patternCache.Count);
    }

    // pattern, path, deep, expected remaining path ("" = no match), expected values (null: no part in the match)
    public static TheoryData<string, string, bool, string, string?[]> MatchCases => new()
    {
        { "/grid", "/grid", false, "/", [] },
        { "/grid", "/GRID", false, "/GRID", [] },
        { "/grid", "/grid/", false, "/grid/", [] },
        { "/grid", "/grids", false, "/grids", ["s"] },
        { "/grid", "/grid/ss", false, "/grid/ss", ["ss"] },
        { "/grid", "/gridx", false, "", [] },
        { "/grid", "/grid/x", false, "", [] },
        { "/profile/:profileId", "/profile/123", false, "/profile/123", ["123"] },
        { "/profile/:profileId", "/profile/123/edit", false, "", [] },
        { "/profile/:profileId", "/profile/123/edit", true, "/profile/123", ["123"] },
        { "/profile/:profileId", "/profile", true, "", [] },
        { "/grid(/:id)", "/grid", false, "/grid", [] },
        { "/grid(/:id)", "/grid/7", false, "/grid/7", ["7"] },
        { "/a(/:b)/:c", "/a/9", false, "/a/9", [null, "9"] },
        { "/a(/:b)/:c", "/a/8/9", false, "/a/8/9", ["8", "9"] },
        { "/x/*/:id", "/x//5", false, "/x//5", ["", "5"] },
        { "/(/:tab)", "/", false, "/", [] },
        { "/(/:tab)", "/photos", false, "/photos", ["photos"] },
        { "/(/edit):id", "/edit5", false, "/edit5", ["5"] },
        { "/(/edit):id", "/5", false, "/5", ["5"] },
        { "/a(/:b(/:c))", "/a/1/2", false, "/a/1/2", ["1", "2"] },
        { "/a(/edit)/:id", "/a/edit/5", false, "/a/edit/5", ["5"] },
        { "/a(/edit)/:id", "/a/5", false, "/a/5", ["5"] },
        { "/files/*", "/files/a/b", false, "/files/a/b", ["a/b"] },
        { "/files/*", "/files/", false, "/files/", [] },
        { "/grid", "/", true, "/", [] },
        { "/grid", "/", false, "", [] },
        { "/", "/", false, "/", [] },
        { "/", "/grid", true, "", [] },
        { "/grid", "*", false, "/", [] },
        { "/profile/:id", "*", true, "/", [] },
        { "/grid", "/grid/tab/3", true, "/grid", [] },
        { "/grid/", "/grid", false, "/grid", [] },
    };

    /// <summary>
    /// Rows worth tracing: "/grid" accepts "/grids" and "/grid/ss", with the tail as an unnamed
    /// value, but not "/gridx". For "/a(/:b)/:c" on "/a/9" the optional group must give up the only
    /// segment so that ":c" can have it, which leaves null for "b". A deep match may stop at a
    /// segment boundary, so "/profile/123/edit" yields "/profile/123". The path "*", and "/" when
    /// deep, match without looking at the pattern's parameters.
    /// </summary>
    [Theory]
    [MemberData(nameof(MatchCases))]
    public void MatchesPaths(string pattern, string path, bool deep, string remaining, string?[] values)
    {
        // A new cache per row keeps an answer from one case from serving another.
        var result = KlintPath.Match(new KlintPathCache(), pattern, path, deep);

        Assert.Equal(remaining, result.RemainingPathname);
        // The remaining path doubles as the success flag in the table: an empty string stands for
        // no match, since a successful one leaves at least "/".
        Assert.Equal(remaining.Length > 0, result.MatchSuccessful);
        Assert.Equal(values, result.ParamValues);
    }

    /// <summary>
    /// Equal numbers of parentheses are not enough: "/a(/:b))(" has two of each in the wrong order.
    /// The last three rows are balanced and still refused, for a group without a leading slash, an
    /// empty group and a group that ends in a slash.
    /// </summary>
    [Theory]
    [InlineData("/grid(/:id")]
    [InlineData("/grid)/:id")]
    [InlineData("/a((/:b)")]
    [InlineData("/a(/:b))(")]
    [InlineData("/a/(:b)/c")]
    [InlineData("/a()/c")]
    [InlineData("/a(/b/)/c")]
    public void UnbalancedPatternsAreAnErrorNotACrash(string pattern)
    {
        using var log = new Ostrel.Tests.Foundation.LogCapture();
        var cache = new KlintPathCache();

        Assert.Throws<ArgumentException>(() => KlintPath.CompilePattern(cache, pattern));
        // The same pattern that makes CompilePattern throw must only produce a failed result here,
        // with a log line naming path and pattern, and that failure must not enter the match
        // cache.
        var result = KlintPath.Match(cache, pattern, "/grid/1");

        Assert.False(result.MatchSuccessful);
        Assert.Contains(log.Texts, text => text.Contains("Cannot match [/grid/1]") && text.Contains("[" + pattern + "]"));
        Assert.Equal(0, cache.matchCache.Count);
    }

    /// <summary>
    /// Columns are pattern, path, deep and whether a match is expected. The first two paths have
    /// 100,006 and 200,010 characters and exceed the limit of 2048; the other three have 2,006,
    /// 2,000 and 2,003 and stay below it. Their repeated slashes or segments offer an expression
    /// many places to split, which is where backtracking would get expensive.
    /// </summary>
    public static TheoryData<string, string, bool, bool> LongPaths => new()
    {
        { "/files/*", "/files" + new string('/', 100_000), false, false },
        { "/profile/:id", "/profile/" + string.Concat(Enumerable.Repeat("ab/", 66_667)), true, false },
        { "/files/*", "/files" + new string('/', 2_000), false, true },
        { "/a(/:b)/:c", string.Concat(Enumerable.Repeat("/a", 1_000)), true, true },
        { "/x/*/:id", "/x" + new string('/', 2_000) + "5", false, true },
    };

    [Theory]
    [MemberData(nameof(LongPaths))]
    public void LongPathsAreRefusedOverTheLimitAndMatchedLinearlyUnderIt(string pattern, string path, bool deep, bool matches)
    {
        using var log = new Ostrel.Tests.Foundation.LogCapture();
        var cache = new KlintPathCache();

        var result = Bounded.Run(() => KlintPath.Match(cache, pattern, path, deep));

        Assert.Equal(matches, result.MatchSuccessful);
        // Checked in both directions: the message must appear for a path over the limit and must
        // be absent for one under it.
        Assert.Equal(path.Length > KlintPath.MaxPathLength,
            log.Texts.Any(text => text.Contains($"Path of {path.Length} characters is longer than 2048")));
    }

    [Fact]
    public void TheMatchCacheForgetsTheLeastRecentlyUsedAnswers()
    {
        var cache = new KlintPathCache();
        var kept = KlintPath.Match(cache, "/profile/:id", "/profile/kept");

        // Three times the capacity in other paths goes through, while the kept path is asked for
        // again after every hundred. Each request has to renew its place, so the test relies on
        // MatchCapacity being larger than 100; with less room the kept answer would be evicted
        // between two requests.
        for (int i = 0; i < KlintPathCache.MatchCapacity * 3; i++)
        {
            KlintPath.Match(cache, "/profile/:id", "/profile/" + i);
            if (i % 100 == 0)
            {
                Assert.Same(kept, KlintPath.Match(cache, "/profile/:id", "/profile/kept"));
            }
        }

        Assert.Equal(KlintPathCache.MatchCapacity, cache.matchCache.Count);
        Assert.Same(kept, KlintPath.Match(cache, "/profile/:id", "/profile/kept"));
        Assert.NotSame(KlintPath.Match(cache, "/profile/:id", "/profile/0"), KlintPath.Match(new KlintPathCache(), "/profile/:id", "/profile/0"));
        // Looks for path 1 and not path 0, because the assertion above has just put path 0 back
        // into this cache. The key consists of pattern, path and the deep flag.
        Assert.False(cache.matchCache.ContainsKey(new Ostrel.UI.Core.Tuple<string, string, bool>("/profile/:id", "/profile/1", false)));
    }

    [Fact]
    public void ParamsMapNamesToValuesWithNullForAbsentOptionals()
    {
        var cache = new KlintPathCache();

        var profile = KlintPath.Match(cache, "/profile/:profileId", "/profile/123");
        Assert.Equal("123", profile.Params["profileId"]);
        // Repeated reads return the same map, not a new one per access.
        Assert.Same(profile.Params, profile.Params);

        var grid = KlintPath.Match(cache, "/grid(/:id)", "/grid");
        Assert.True(grid.MatchSuccessful);
        // An absent optional parameter still has its key, with null as the value, so a lookup by
        // name does not throw.
        Assert.True(grid.Params.ContainsKey("id"));
        Assert.Null(grid.Params["id"]);

        var files = KlintPath.Match(cache, "/files/*", "/files/a/b");
        Assert.Equal("a/b", files.Params[KlintPath.SPLAT]);

        var twice = KlintPath.Match(cache, "/:x/:x", "/a/b");
        // With a duplicate name the first value wins: "/a/b" gives "a" for "x", not "b".
        Assert.Equal("a", twice.Params["x"]);
    }

    [Fact]
    public void ResultsFromTheExpressionShareThePatternsNamesAndShortcutsOwnTheirs()
    {
        var cache = new KlintPathCache();
        var pattern = KlintPath.CompilePattern(cache, "/profile/:profileId");

        var failed = KlintPath.Match(cache, "/profile/:profileId", "/other");
        Assert.False(failed.MatchSuccessful);
        // Even a failed match carries the pattern's own name array, shared by reference, so
        // changing it through a result would change the compiled pattern too.
        Assert.Same(pattern.paramNames, failed.ParamNames);
        Assert.Same(pattern.paramNames, KlintPath.Match(cache, "/profile/:profileId", "/profile/1").ParamNames);
        // The "*" path is answered without running the expression, so its result has no names
        // although the pattern declares one.
        Assert.Empty(KlintPath.Match(cache, "/profile/:profileId", "*").ParamNames);
        Assert.Equal("MatchResult<Remaining[/profile/1] Names[profileId] Values[1] Success?[True]>",
            KlintPath.Match(cache, "/profile/:profileId", "/profile/1").ToString());
    }

    [Theory]
    [InlineData(null, "/grid")]
    [InlineData("", "/grid")]
    [InlineData("/grid", null)]
    [InlineData("/grid", "")]
    public void NullOrEmptyInputFailsAndIsNotCached(string? pattern, string? path)
    {
        var cache = new KlintPathCache();

        var first = KlintPath.Match(cache, pattern, path, true);

        Assert.False(first.MatchSuccessful);
        Assert.Equal(string.Empty, first.RemainingPathname);
        // Each call builds a new failed result, as there is no usable key to store it under.
        Assert.NotSame(first, KlintPath.Match(cache, pattern, path, true));
        Assert.Equal(0, cache.matchCache.Count);
    }

    [Fact]
    public void AnswersAreCachedPerPatternPathAndDepthOnlyForTheAskedPath()
    {
        var cache = new KlintPathCache();

        // Depth is part of the key because the answers differ: deep stops at "/profile/1" and
        // succeeds, while exact fails on the leftover "/edit". Both are cached, the failure
        // included, and they share one compiled expression.
        var deep = KlintPath.Match(cache, "/profile/:profileId", "/profile/1/edit", true);
        var exact = KlintPath.Match(cache, "/profile/:profileId", "/profile/1/edit", false);

        Assert.Same(deep, KlintPath.Match(cache, "/profile/:profileId", "/profile/1/edit", true));
        Assert.NotSame(deep, exact);
        Assert.Equal(2, cache.matchCache.Count);
        Assert.Single(cache.regexCache);
    }

    [Fact]
    public void MatchingFromManyThreadsGivesEqualAnswers()
    {
        var cache = new KlintPathCache();
        var results = new MatchResult[64];

        // The index spreads 64 calls over 4 paths and 2 depths, so each of the 8 keys is requested
        // 8 times, possibly at once. Index 6, for example, asks for "/profile/2" with deep false,
        // as 6 / 4 is 1.
        Parallel.For(0, results.Length, i =>
            results[i] = KlintPath.Match(cache, "/profile/:profileId", "/profile/" + (i % 4), i / 4 % 2 == 0));

        for (int i = 0; i < results.Length; i++)
        {
            Assert.Equal("/profile/" + (i % 4), results[i].RemainingPathname);
            Assert.Equal((i % 4).ToString(), results[i].Params["profileId"]);
        }
        // Racing inserts of the same key must end as one entry: 4 paths times 2 depths.
        Assert.Equal(8, cache.matchCache.Count);
    }

    [Fact]
    public void PatternTextsWithoutParams()
    {
        var cache = new KlintPathCache();
        // Removing parameters also removes the slash before them, so "/a/:b(/:c)" becomes "/a",
        // but "/" stays "/". Removing only optional parts leaves "/a/:b". A splat is not treated
        // as a parameter here and stays in both forms.
        var cases = new (string Pattern, string WithoutParams, string WithoutOptional)[]
        {
            ("/profile/:profileId", "/profile", "/profile/:profileId"),
            ("/grid(/:id)", "/grid", "/grid"),
            ("/", "/", "/"),
            ("/files/*", "/files/*", "/files/*"),
            ("/a/:b(/:c)", "/a", "/a/:b"),
        };
        foreach (var (text, withoutParams, withoutOptional) in cases)
        {
            var pattern = KlintPath.CompilePattern(cache, text);
            Assert.Equal(withoutParams, pattern.RoutePatternWithoutParams);
            Assert.Equal(withoutOptional, pattern.RoutePatternWithoutOptionalParams);
        }
    }

    [Fact]
    public void Joins()
    {
        Assert.Equal("/grid", KlintPath.Join("/", "grid"));
        Assert.Equal("/profile/:profileId", KlintPath.Join("/", "profile", [":profileId"]));
        Assert.Equal("/grid(/:id)", KlintPath.Join("/grid", ["(/:id)"]));
        Assert.Equal("/profile/123", KlintPath.Join("/profile", ["123"]));
        // An absolute child restarts the path and later children continue from it.
        Assert.Equal("/c/d", KlintPath.Join("/a", "b", ["/c", "d"]));
        Assert.Equal("/a/b/c", KlintPath.Join("/a", ["b", "c"]));
        // No slash is added before an opening parenthesis or after a closing one, since the group
        // carries its own.
        Assert.Equal("/a(/:b)c", KlintPath.Join("/a", "(/:b)", ["c"]));
        // An absolute second argument is returned as it is, and the children are not appended.
        Assert.Equal("/x", KlintPath.Join("/a", "/x", ["y"]));
        Assert.Equal("/a", KlintPath.Join("/a", []));
        // If either of the first two arguments is empty, the other is returned and the children
        // are ignored. An empty child, as in the last case, is merely skipped.
        Assert.Equal("b", KlintPath.Join("", "b", ["ignored"]));
        Assert.Equal("/a", KlintPath.Join("/a", "", ["ignored"]));
        Assert.Equal("/a/b", KlintPath.Join("/a", "b", [""]));
    }

    [Fact]
    public void SplitsAndEscapes()
    {
        // The leading slash produces an empty first part, unless RemoveEmptyEntries is passed.
        Assert.Equal(["", "grid"], KlintPath.Split("/grid"));
        Assert.Equal(["", ""], KlintPath.Split("/"));
        Assert.Equal(["grid", "7"], KlintPath.Split("/grid/7", StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(@"/a/b\.c", KlintPath.EscapeSource("/a//b.c"));
        Assert.Equal(@"\.\*\+\?\^\$\{\}\(\)\|\[\]\\", KlintPath.EscapeSource(@".*+?^${}()|[]\"));
    }

    [Fact]
    public void AppContextCacheCanBeReplaced()
    {
        // The cache is static and shared by the whole process; a reset swaps the instance, so a
        // reference taken earlier still points to the old one.
        var old = KlintUIAppContext.AppKlintPathCache;
        KlintUIAppContext.ResetKlintPathCache();
        Assert.NotSame(old, KlintUIAppContext.AppKlintPathCache);
    }
}
