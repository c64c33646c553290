/*
 * Checks how LocalizationManager finds the strings resource for a locale, parses it, falls back to
 * US English and formats values, dates and fonts. xUnit builds a new object for each test, so each
 * starts with a fresh manager whose LoadResource delegate reads an in-memory dictionary. A test
 * first puts XML into that dictionary and then calls Initialize, because that is when the manager
 * reads it. The constructor seeds values/strings, the last fallback, and some tests replace it.
 * Problems the manager logs are read back through the LogCapture, which Dispose detaches.
 */
using Ostrel.Engine;
using Ostrel.Foundation;

namespace Ostrel.Tests.Foundation;

public class LocalizationManagerTests : IDisposable
{
    private readonly Dictionary<string, string> resources = new();
    private readonly LogCapture log = new();
    private readonly LocalizationManager manager;

    public LocalizationManagerTests()
    {
        // Reset comes first, so the node is created in the same engine state that SendMessage and
        // Step act on later.
        EngineRuntime.Reset(new ManualClock());
        manager = new SceneNode("localization").AddComponent<LocalizationManager>();
        // The dictionary is consulted when the manager asks, not now, so entries a test adds
        // before Initialize are seen. An absent path gives null, which stands for a resource that
        // does not exist.
        manager.LoadResource = path => resources.GetValueOrDefault(path);
        resources["values/strings"] = Strings(
            "<string name=\"hello\">Hello</string>",
            "<string name=\"only_english\">Only English</string>",
            "<string name=\"greeting\">Hi %1$s, %2$s</string>");
    }

    public void Dispose() => log.Dispose();

    /// <summary>
    /// Joins the elements without escaping them, so a test can pass child markup, backslash escapes
    /// or nested tags exactly as the parser should meet them.
    /// </summary>
    private static string Strings(params string[] elements) =>
        "<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<resources>\n" + string.Join("\n", elements) + "\n</resources>";

    [Fact]
    public void BeforeInitialisingEveryLookupMisses()
    {
        // The seeded resource already holds "hello", so the empty result shows that values are
        // loaded by Initialize and not on first lookup.
        Assert.False(manager.IsInitialized);
        Assert.Equal(LocalizationManager.Language.English, manager.GetCurrentLanguage());
        Assert.Equal("", manager.GetValue("hello"));
        Assert.Equal(LocalizationManager.DEFAULT_FONT_NAME, manager.GetFontName());
    }

    [Fact]
    public void ALanguageFallsBackToUsEnglishKeyByKey()
    {
        // Only "hello" is translated; the other two keys have to come from values/strings although
        // StringsPath names the French resource.
        resources["values-fr/strings"] = Strings("<string name=\"hello\">Bonjour</string>");
        manager.Initialize("fr_FR");

        Assert.True(manager.IsInitialized);
        Assert.Equal(LocalizationManager.Language.French, manager.GetCurrentLanguage());
        Assert.Equal("FR", manager.GetCountry());
        Assert.Equal("fr_FR", manager.GetLocale());
        Assert.Equal("values-fr/strings", manager.StringsPath);
        Assert.Equal("Bonjour", manager.GetValue("hello"));
        Assert.Equal("Only English", manager.GetValue("only_english"));
        // The merged table holds hello, only_english and greeting. The French "hello" replaces the
        // English entry instead of adding a fourth.
        Assert.Equal(3, manager.Strings.Count);
    }

    /// <summary>
    /// For es_LA the candidates are the regional path, then the language path, then values/strings.
    /// A null row adds no resource, so only the seeded one is left to read.
    /// </summary>
    [Theory]
    [InlineData("es_LA", "values-es-rLA/strings", "values-es-rLA/strings")]
    [InlineData("es_LA", "values-es/strings", "values-es/strings")]
    [InlineData("es_LA", null, "values/strings")]
    [InlineData("en_GB", "values-en-rGB/strings", "values-en-rGB/strings")]
    [InlineData("en_GB", "values-en/strings", "values-en/strings")]
    public void TheMostSpecificResourceThatExistsIsRead(string locale, string? present, string expected)
    {
        if (present != null)
        {
            resources[present] = Strings("<string name=\"hello\">regional</string>");
        }
        manager.Initialize(locale);
        Assert.Equal(expected, manager.StringsPath);
        // The language follows the locale even when the base strings were read. British English
        // also counts as a language of its own, since Language.English goes with en_US.
        Assert.NotEqual(LocalizationManager.Language.English, manager.GetCurrentLanguage());
        Assert.Equal("Only English", manager.GetValue("only_english"));
    }

    /// <summary>
    /// A bare "fr" is not a known locale: the region is needed for a match, so it ends up as en_US
    /// just like the invented xx_YY.
    /// </summary>
    [Theory]
    [InlineData("xx_YY")]
    [InlineData("fr")]
    [InlineData("en_US")]
    public void UnknownLocalesGiveUsEnglish(string locale)
    {
        // With a French resource present, matching "fr" by language alone would show up as
        // "Bonjour".
        resources["values-fr/strings"] = Strings("<string name=\"hello\">Bonjour</string>");
        manager.Initialize(locale);
        Assert.Equal(LocalizationManager.Language.English, manager.GetCurrentLanguage());
        Assert.Equal("en_US", manager.GetLocale());
        Assert.Equal("US", manager.GetCountry());
        Assert.Equal("values/strings", manager.StringsPath);
        Assert.Equal("Hello", manager.GetValue("hello"));
    }

    [Fact]
    public void TheHostInitialisesByName()
    {
        resources["values-de/strings"] = Strings("<string name=\"hello\">Hallo</string>");
        // Addresses the component by node name and method name, with the locale as the string
        // argument. The lookup waits for one Step, so the test does not demand that the message is
        // handled inside SendMessage.
        EngineRuntime.SendMessage("localization", "Initialize", "de_DE");
        EngineRuntime.Step();
        Assert.Equal("Hallo", manager.GetValue("hello"));
    }

    [Fact]
    public void InitialisingWithTheSceneLocaleDoesNothing()
    {
        // A locale equal to InitSearchLocaleString is ignored, which leaves the manager
        // uninitialised. Null differs from it, so that call goes through and is treated like an
        // unknown locale, giving en_US.
        manager.InitSearchLocaleString = "de_DE";
        manager.Initialize("de_DE");
        Assert.False(manager.IsInitialized);
        manager.Initialize(null);
        Assert.True(manager.IsInitialized);
        Assert.Equal("en_US", manager.GetLocale());
    }

    [Fact]
    public void StringsAreReadWithTheirPlaceholdersEscapesAndFirstDefinitions()
    {
        // Replaces the seeded resource, so the English fallback itself holds each special form.
        // The nameless string stands before "four" to show that reading goes on after it.
        resources["values/strings"] = Strings(
            "<string name=\"greeting\">Hi %1$s, %2$s</string>",
            "<string name=\"markup\">Hello<b id=\"x\"/>and<i a=\"1\" b=\"2\">dropped</i><br/></string>",
            "<string name=\"escaped\">It\\'s \\\"fine\\\" \\u0026 good</string>",
            "<string name=\"empty\"/>",
            "<string name=\"twice\">first</string>",
            "<string name=\"twice\">second</string>",
            "<string>no name</string>",
            "<string name=\"four\">%1$s%2$s%3$s%4$s</string>");
        manager.Initialize("en_US");

        Assert.Equal("Hi Ann, Bob", manager.GetValue("greeting", "Ann", "Bob"));
        // Without arguments the text is not formatted, so the placeholders stay visible: %1$s has
        // become {0} and %2$s has become {1}.
        Assert.Equal("Hi {0}, {1}", manager.GetValue("greeting"));
        // Five arguments are not applied at all and the text comes back unformatted; four, as on
        // the next line, still work.
        Assert.Equal("Hi {0}, {1}", manager.GetValue("greeting", "1", "2", "3", "4", "5"));
        Assert.Equal("abcd", manager.GetValue("four", "a", "b", "c", "d"));
        // Each child element becomes the next numbered placeholder, whatever its attributes, and
        // the text inside it is lost: b gives {0}, i gives {1} without "dropped", br gives {2}.
        Assert.Equal("Hello{0}and{1}{2}", manager.GetValue("markup"));
        Assert.Equal("It's \"fine\" & good", manager.GetValue("escaped"));
        Assert.Equal("", manager.GetValue("empty"));
        Assert.Equal("first", manager.GetValue("twice"));
        Assert.Equal("", manager.GetValue("missing"));
        Assert.Contains(log.Texts, text => text.StartsWith("[Text] Strings resource values/strings has a string without a name", StringComparison.Ordinal));
    }

    [Fact]
    public void ATranslationWithAStrayBraceShowsUnformatted()
    {
        // {curly} is no numeric index, so formatting fails. The lookup must log that and return
        // the text with its placeholder converted but unfilled, rather than throw into the caller.
        resources["values/strings"] = Strings("<string name=\"brace\">Use {curly} for %1$s</string>");
        manager.Initialize("en_US");
        Assert.Equal("Use {curly} for {0}", manager.GetValue("brace", "code"));
        Assert.Contains(log.Texts, text => text.StartsWith("[Text] Cannot format localized string brace: ", StringComparison.Ordinal));
    }

    [Fact]
    public void LiteralTextsAreShownAsTheyAre()
    {
        manager.Initialize("en_US");
        // An unlocalized text is neither looked up nor formatted, so its braces survive and cause
        // no format error.
        Assert.Equal("{not} a {0} key", manager.GetValue(LocalizedText.CreateUnlocalized("{not} a {0} key")));
        Assert.Equal("Hi Ann, Bob", manager.GetValue(new LocalizedText("greeting", "Ann", "Bob")));
        Assert.Equal("", manager.GetValue(new LocalizedText()));
        Assert.Equal("", manager.GetValue((LocalizedText?)null));
        Assert.Equal(["a", "b"], LocalizedText.CreateUnlocalizedMultiLine(["a", "b"]).Select(manager.GetValue));
    }

    [Fact]
    public void LocalizedTextCopiesItsInputs()
    {
        string[] args = ["x"];
        var text = new LocalizedText("key", args);
        // Changing the caller's array after construction must not reach the text, and the copy
        // below must own a separate array too.
        args[0] = "changed";
        var copy = new LocalizedText(text);
        Assert.Equal("key", copy.LocalizationKey);
        Assert.Equal(["x"], copy.LocalizationArgs!);
        Assert.NotSame(text.LocalizationArgs, copy.LocalizationArgs);
        // An empty key and an empty argument array are both stored as null, so code reading these
        // properties has one "nothing" case to test for.
        var empty = new LocalizedText("", []);
        Assert.Null(empty.LocalizationKey);
        Assert.Null(empty.LocalizationArgs);
        Assert.Null(new LocalizedText((LocalizedText?)null).LocalizationKey);
        Assert.Equal(["a", "b"], LocalizedText.LocalizationKeysToText(["a", "b"]).Select(t => t.LocalizationKey!));
    }

    [Fact]
    public void BadDocumentsAreLoggedAndLeaveTheFallBack()
    {
        // The French document lacks a closing string tag. The German one depends on a document
        // type declaration with an external entity; it must be refused as a whole, so no entity
        // text appears and "hello" keeps its English value.
        resources["values-fr/strings"] = "<resources><string name=\"hello\">Bonjour</resources>";
        resources["values-de/strings"] = "<!DOCTYPE resources [<!ENTITY secret SYSTEM \"file:///etc/passwd\">]><resources><string name=\"hello\">&secret;</string></resources>";

        manager.Initialize("fr_FR");
        Assert.Equal("Hello", manager.GetValue("hello"));
        Assert.Contains(log.Texts, text => text.StartsWith("[Text] Strings resource values-fr/strings is not well-formed: ", StringComparison.Ordinal));

        manager.Initialize("de_DE");
        Assert.Equal("Hello", manager.GetValue("hello"));
        Assert.Contains(log.Texts, text => text.StartsWith("[Text] Strings resource values-de/strings is not well-formed: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The resources and string elements count as two levels. MaxElementDepth - 2 nested tags
    /// therefore reach the limit exactly and pass, while MaxElementDepth tags go two past it. The
    /// 300,000 case is there for readers that recurse once per element.
    /// </summary>
    [Theory]
    [InlineData(300_000, false)]
    [InlineData(LocalizationManager.MaxElementDepth, false)]
    [InlineData(LocalizationManager.MaxElementDepth - 2, true)]
    public void DeeplyNestedDocumentsAreRefusedWhole(int depth, bool accepted)
    {
        string nested = string.Concat(Enumerable.Repeat("<b>", depth)) + "Tief" + string.Concat(Enumerable.Repeat("</b>", depth));
        resources["values-de/strings"] = Strings("<string name=\"hello\">Hallo</string>", "<string name=\"deep\">" + nested + "</string>");

        Bounded.Run(() =>
        {
            manager.Initialize("de_DE");
            return 0;
        });

        // "hello" stands before the deep string, yet a refused document yields the English
        // "Hello": entries read before the limit was hit are not kept.
        Assert.Equal(accepted ? "Hallo" : "Hello", manager.GetValue("hello"));
        // The expected message spells out 32, so it has to change together with MaxElementDepth.
        Assert.Equal(!accepted, log.Texts.Any(text => text.StartsWith("[Text] Strings resource values-de/strings nests elements deeper than 32", StringComparison.Ordinal)));
    }

    /// <summary>
    /// No row adds a resource for its locale, so the font depends on the language chosen and not on
    /// which strings were found.
    /// </summary>
    [Theory]
    [InlineData("ja_JP", LocalizationManager.LARGE_FONT_NAME, true)]
    [InlineData("zh_HK", LocalizationManager.LARGE_FONT_NAME, true)]
    [InlineData("el_GR", LocalizationManager.DEFAULT_FONT_NAME, false)]
    [InlineData("en_US", LocalizationManager.DEFAULT_FONT_NAME, false)]
    public void FontsFollowTheLanguage(string locale, string font, bool large)
    {
        manager.Initialize(locale);
        Assert.Equal(font, manager.GetFontName());
        Assert.Equal(large, manager.IsCurrentLanguageLargeFont);
    }

    [Fact]
    public void TermsOfServiceAddressesFollowTheLanguage()
    {
        manager.Initialize("en_US");
        string general = manager.GetTOSurlString();
        manager.Initialize("pl_PL");
        // Polish shares the general address, whereas German has its own.
        Assert.Equal(general, manager.GetTOSurlString());
        manager.Initialize("de_DE");
        Assert.NotEqual(general, manager.GetTOSurlString());
        // Both tables must stay at the same size; adding a language means extending each of them
        // and these two counts.
        Assert.Equal(26, LocalizationManager.LocaleToLanguage.Count);
        Assert.Equal(26, LocalizationManager.LanguageToTermsOfService.Count);
    }

    [Fact]
    public void DatesUseTheLocalesCulture()
    {
        // Day 15 cannot be mistaken for a month, so a swapped order would show, and 13:05 makes
        // the 12-hour clock visible as 1:05 PM.
        var date = new DateTime(2024, 1, 15, 13, 5, 0, DateTimeKind.Local);
        manager.Initialize("en_US");
        Assert.Equal("Jan 2024", manager.FormatDateTime(date, DateTimeFormat.YearMonth));
        Assert.Equal("1/15/2024", manager.FormatDateTime(date, DateTimeFormat.YearMonthDay));
        // The general pattern is the short date with the long time. The culture data may put a narrow
        // no-break space before the day period.
        Assert.Equal("1/15/2024 1:05:00 PM", manager.FormatDateTime(date, DateTimeFormat.Unknown).Replace('\u202F', ' '));
        manager.Initialize("de_DE");
        Assert.Equal("15.01.2024", manager.FormatDateTime(date, DateTimeFormat.YearMonthDay));
        // Latin-American Spanish has no culture of its own: its dates are Spanish, not US English.
        manager.Initialize("es_LA");
        Assert.Equal("15/1/2024", manager.FormatDateTime(date, DateTimeFormat.YearMonthDay));
        Assert.Equal("ene de 2024", manager.FormatDateTime(date, DateTimeFormat.YearMonth));
    }

    /// <summary>
    /// Hyphens become underscores and only the first two subtags are kept: zh-Hant-TW loses TW. A
    /// lone language passes unchanged.
    /// </summary>
    public static TheoryData<string, string> BcpCases => new()
    {
        { "en-US", "en_US" },
        { "zh-Hant-TW", "zh_Hant" },
        { "fr", "fr" },
    };

    [Theory]
    [MemberData(nameof(BcpCases))]
    public void TagsConvert(string tag, string locale) => Assert.Equal(locale, LocalizationManager.ConvertBCP47TagToLocale(tag));

    [Fact]
    public void RegionOverrides()
    {
        Assert.Equal("en-US", LocalizationManager.ConvertLocaleToBCP47Tag("en_US"));
        // The override replaces an existing region, and is appended when the tag has none.
        Assert.Equal("en-GB", LocalizationManager.SubstituteRegionOverride("en-US", "GB"));
        Assert.Equal("en-GB", LocalizationManager.SubstituteRegionOverride("en", "GB"));
        Assert.Equal("GB", LocalizationManager.ExtractOverrideRegion("en-US-u-rg-gbzzzz")?.ToUpperInvariant());
        // The value after u-rg is a region padded with zzzz; its first two letters are returned in
        // the case they were written, so callers needing "GB" must convert it.
        Assert.Equal("gb", LocalizationManager.ExtractOverrideRegion("en-US-u-rg-gbzzzz"));
        // There is no result when the extension has no language before it, when rg has no value,
        // or when the extension is absent.
        Assert.Null(LocalizationManager.ExtractOverrideRegion("u-rg-gbzzzz"));
        Assert.Null(LocalizationManager.ExtractOverrideRegion("en-US-u-rg"));
        Assert.Null(LocalizationManager.ExtractOverrideRegion("en-US"));
    }

    [Fact]
    public void TheShippedStringsLoad()
    {
        // This manager keeps its default LoadResource, so the real resources are read. The four
        // keys cover a French value, an English one under the same locale, an ampersand and a
        // filled placeholder.
        var shipped = new SceneNode("shipped").AddComponent<LocalizationManager>();
        shipped.Initialize("fr_FR");
        Assert.Equal("Se connecter", shipped.GetValue("login_button"));
        Assert.Equal("Comments", shipped.GetValue("comments_title"));
        Assert.Equal("Terms & Policies", shipped.GetValue("settings_terms"));
        Assert.Equal("No results for \"cats\"", shipped.GetValue("search_no_results", "cats"));
    }
}
