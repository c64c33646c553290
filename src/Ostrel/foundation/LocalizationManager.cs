/*
 * Loads one key-to-text table for the chosen locale and answers lookups from it. Initialize calls
 * LoadStrings, which maps the locale to a supported language, picks the resource and has
 * ReadDocument fill the table; for other languages than English a second ReadDocument pass adds
 * the keys still missing. ReadText converts each entry to .NET format syntax before it is stored,
 * so GetValue only looks up and formats. Font, terms URL and dates need no table: they follow from
 * CurrentLanguage and SearchLocale, which LoadStrings settles.
 */
using System.Globalization;
using System.Text;
using System.Xml;
using Ostrel.Engine;

namespace Ostrel.Foundation;

/// <summary>
/// Turns <see cref="LocalizedText"/> into displayed strings from per-locale string resources, falling back
/// to US English key by key, picks the UI font for the language and formats dates for the locale.
/// Main thread only.
/// </summary>
public sealed class LocalizationManager : Singleton<LocalizationManager>, ILocalizationManager
{
    /// <summary>
    /// A new member becomes selectable only through an entry in LocaleToLanguage; the locale and
    /// country tables are derived from that one, and the terms table picks up new members by
    /// itself.
    /// </summary>
    public enum Language
    {
        English = 0,
        English_rGB = 1,
        French = 2,
        German = 3,
        Italian = 4,
        Spanish = 5,
        Spanish_rES = 6,
        Korean = 7,
        Japanese = 8,
        Dutch = 9,
        Danish = 10,
        Finnish = 11,
        Portuguese_rPT = 12,
        Norwegian = 13,
        Swedish = 14,
        Turkish = 15,
        Vietnamese = 16,
        Chinese_rCN = 17,
        Chinese_rTW = 18,
        Chinese_rHK = 19,
        Russian = 20,
        Polish = 21,
        Greek = 22,
        Romanian = 23,
        Czech = 24,
        Portuguese_rBR = 25,
    }

    public const string DEFAULT_STRINGS_PATH = "values/strings";
    public const string LARGE_FONT_NAME = "NotoSansCJK-Regular";
    public const string DEFAULT_FONT_NAME = "VeyraSans-EFIGS";

    private const string GeneralTermsOfService = "https://www.ostrel.example/legal/terms";

    /// <summary>
    /// Lookup is case-sensitive and needs the underscore form, so "fr-FR" or "fr_fr" finds nothing
    /// and LoadStrings falls back to English. Two locales may not share a language, because
    /// inverting the table below would throw on the duplicate key.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Language> LocaleToLanguage = new Dictionary<string, Language>
    {
        ["en_US"] = Language.English,
        ["en_GB"] = Language.English_rGB,
        ["fr_FR"] = Language.French,
        ["de_DE"] = Language.German,
        ["it_IT"] = Language.Italian,
        ["es_LA"] = Language.Spanish,
        ["es_ES"] = Language.Spanish_rES,
        ["ko_KR"] = Language.Korean,
        ["ja_JP"] = Language.Japanese,
        ["nl_NL"] = Language.Dutch,
        ["da_DK"] = Language.Danish,
        ["fi_FI"] = Language.Finnish,
        ["pt_PT"] = Language.Portuguese_rPT,
        ["nb_NO"] = Language.Norwegian,
        ["sv_SE"] = Language.Swedish,
        ["tr_TR"] = Language.Turkish,
        ["vi_VN"] = Language.Vietnamese,
        ["zh_CN"] = Language.Chinese_rCN,
        ["zh_TW"] = Language.Chinese_rTW,
        ["zh_HK"] = Language.Chinese_rHK,
        ["ru_RU"] = Language.Russian,
        ["pl_PL"] = Language.Polish,
        ["el_GR"] = Language.Greek,
        ["ro_RO"] = Language.Romanian,
        ["cs_CZ"] = Language.Czech,
        ["pt_BR"] = Language.Portuguese_rBR,
    };

    /// <summary>
    /// Static initializers run in textual order, so this table must stay below LocaleToLanguage and
    /// above LanguageToCountryCode, which is built from it.
    /// </summary>
    public static readonly IReadOnlyDictionary<Language, string> LanguageToLocale =
        LocaleToLanguage.ToDictionary(pair => pair.Value, pair => pair.Key);

    /// <summary>
    /// Keeps what follows the underscore, so "pt_BR" gives "BR".
    /// </summary>
    public static readonly IReadOnlyDictionary<Language, string> LanguageToCountryCode =
        LanguageToLocale.ToDictionary(pair => pair.Key, pair => pair.Value[(pair.Value.IndexOf('_') + 1)..]);

    public static readonly IReadOnlyDictionary<Language, string> LanguageToStringsPath = new Dictionary<Language, string>
    {
        [Language.English] = DEFAULT_STRINGS_PATH,
    };

    /// <summary>
    /// Built from the enum's own values so that the indexer in GetTOSurlString finds each declared
    /// language; those without a page of their own get the general one.
    /// </summary>
    public static readonly IReadOnlyDictionary<Language, string> LanguageToTermsOfService =
        Enum.GetValues<Language>().ToDictionary(language => language, language => language switch
        {
            Language.French => "https://www.ostrel.example/fr-fr/legal/terms",
            Language.German => "https://www.ostrel.example/de-de/legal/terms",
            Language.Italian => "https://www.ostrel.example/it-it/legal/terms",
            Language.Spanish_rES => "https://www.ostrel.example/es-es/legal/terms",
            Language.Korean => "https://www.ostrel.example/ko-kr/legal/terms",
            _ => GeneralTermsOfService,
        });

    private static readonly HashSet<Language> LargeFontLanguages =
        [Language.Korean, Language.Japanese, Language.Chinese_rCN, Language.Chinese_rTW, Language.Chinese_rHK];

    /// <summary>
    /// Both fonts are static and filled by GetFont on first use. Initialize drops only the large
    /// one, so the default font survives a change of locale.
    /// </summary>
    private static FontAsset? largeFont;
    private static FontAsset? defaultFont;

    /// <summary>
    /// Set by LoadStrings. Assigning it elsewhere switches the font and the terms URL at once but
    /// leaves the loaded strings and SearchLocale as they were.
    /// </summary>
    public Language CurrentLanguage = Language.English;
    public string? SearchLocale;
    public string? CountryCode;
    public string? StringsPath;
    private readonly Dictionary<string, string> allTextNodes = new();
    public string? InitSearchLocaleString;

    /// <summary>Reads a strings resource by path, or gives null when there is none; the app's assets by default.</summary>
    public Func<string, string?> LoadResource { get; set; } = static path => Resources.Exists(path) ? Resources.LoadText(path) : null;

    /// <summary>
    /// LoadStrings replaces an unsupported locale with "en_US", so this holds once it has run,
    /// whatever locale was asked for.
    /// </summary>
    public bool IsInitialized => SearchLocale != null;

    public bool IsCurrentLanguageLargeFont => LargeFontLanguages.Contains(CurrentLanguage);

    /// <summary>The loaded table, key to text.</summary>
    public IReadOnlyDictionary<string, string> Strings => allTextNodes;

    public void Initialize(string? searchLocale)
    {
        if (searchLocale == InitSearchLocaleString)
        {
            return;
        }
        // The locale must be set and the old table emptied before loading: LoadStrings reads
        // SearchLocale, and ReadDocument never overwrites a key that is already present.
        SearchLocale = searchLocale;
        largeFont = null;
        allTextNodes.Clear();
        LoadStrings();
        // Runs after the translation so that English text fills only the gaps. For English itself
        // the first pass has already read this resource.
        if (CurrentLanguage != Language.English)
        {
            ReadDocument(DEFAULT_STRINGS_PATH, fillPass: true);
        }
    }

    public string GetValue(string? key, params string[]? args)
    {
        if (key == null || !allTextNodes.TryGetValue(key, out string? text))
        {
            Lumberjack.W(Tags.TEXT, "[" + CurrentLanguage + "] Localization key not found: " + key);
            return "";
        }
        // Without arguments the text is returned as stored, with any "{0}" still visible. Four is
        // the limit because ReadText converts only the placeholders %1$s to %4$s.
        if (args == null || args.Length == 0 || args.Length > 4)
        {
            return text;
        }
        try
        {
            return string.Format(CultureInfo.InvariantCulture, text, args);
        }
        catch (FormatException exception)
        {
            // A translation with a stray brace shows as written rather than failing the text.
            Lumberjack.E(Tags.TEXT, "Cannot format localized string " + key + ": ", exception);
            return text;
        }
    }

    public string GetValue(LocalizedText? text)
    {
        if (text == null)
        {
            return "";
        }
        if (string.IsNullOrEmpty(text.LocalizationKey))
        {
            // A literal text; without exactly one argument there is nothing to show.
            return text.LocalizationArgs is { Length: 1 } ? text.LocalizationArgs[0] : "";
        }
        return GetValue(text.LocalizationKey, text.LocalizationArgs);
    }

    /// <summary>
    /// The null-coalescing assignment looks a font up on the first request for its kind and reuses
    /// it afterwards.
    /// </summary>
    public FontAsset? GetFont() => IsCurrentLanguageLargeFont
        ? largeFont ??= FontLibrary.Get(LARGE_FONT_NAME)
        : defaultFont ??= FontLibrary.Get(DEFAULT_FONT_NAME);

    /// <summary>The name of the font <see cref="GetFont"/> gives for the current language.</summary>
    public string GetFontName() => IsCurrentLanguageLargeFont ? LARGE_FONT_NAME : DEFAULT_FONT_NAME;

    public Language GetCurrentLanguage() => CurrentLanguage;

    public string? GetLocale() => SearchLocale;

    public string? GetCountry() => CountryCode;

    public string GetTOSurlString() => LanguageToTermsOfService[CurrentLanguage];

    public string FormatDateTime(DateTime dateTime, DateTimeFormat format)
    {
        // Cultures from GetCultureInfo are cached and read-only, so changing the month pattern
        // below would throw without this clone. Before a locale is set, dates use US English.
        var copy = (CultureInfo)CultureOfLocale(SearchLocale ?? "en_US").Clone();
        // A value of unspecified kind is treated as UTC here, while one already marked local stays
        // unchanged.
        DateTime local = dateTime.ToLocalTime();
        switch (format)
        {
            case DateTimeFormat.YearMonth:
                // Shortens the full month name to its abbreviation and keeps the culture's own
                // order: "MMMM yyyy" becomes "MMM yyyy".
                copy.DateTimeFormat.YearMonthPattern = copy.DateTimeFormat.YearMonthPattern.Replace("MMMM", "MMM");
                return local.ToString(copy.DateTimeFormat.YearMonthPattern, copy);
            case DateTimeFormat.YearMonthDay:
                return local.ToString("d", copy);
            default:
                return local.ToString("G", copy);
        }
    }

    /// <summary>
    /// The culture of the locale; a locale the platform has no culture for (such as "es_LA") takes its
    /// language's culture, so that dates keep the language's month names, and US English only after that.
    /// </summary>
    private static CultureInfo CultureOfLocale(string locale)
    {
        string tag = ConvertLocaleToBCP47Tag(locale);
        try
        {
            // With predefinedOnly an unknown name throws instead of yielding a made-up culture,
            // which is what leads to the language fallback: "es-LA" fails, then "es" is tried.
            return CultureInfo.GetCultureInfo(tag, predefinedOnly: true);
        }
        catch (CultureNotFoundException exception)
        {
            Lumberjack.W(Tags.TEXT, "Cannot create CultureInfo for locale " + locale + ". Exception: " + exception.Message);
        }
        string language = tag.Split('-')[0];
        try
        {
            return CultureInfo.GetCultureInfo(language, predefinedOnly: true);
        }
        catch (CultureNotFoundException)
        {
            return CultureInfo.GetCultureInfo("en-US");
        }
    }

    public static string ConvertLocaleToBCP47Tag(string tag) => tag.Replace('_', '-');

    /// <summary>
    /// Keeps the first two subtags only: "en-US-u-rg-gbzzzz" becomes "en_US", and a lone "en" stays
    /// "en".
    /// </summary>
    public static string ConvertBCP47TagToLocale(string tag) => string.Join("_", tag.Split('-').Take(2));

    /// <summary>
    /// Expects hyphens and treats the second part as the region: with "CA", both "fr" and "fr-FR"
    /// become "fr-CA". Any later parts are kept.
    /// </summary>
    public static string SubstituteRegionOverride(string locale, string regionCode)
    {
        string[] parts = locale.Split('-');
        if (parts.Length == 1)
        {
            return locale + "-" + regionCode;
        }
        parts[1] = regionCode;
        return string.Join("-", parts);
    }

    /// <summary>
    /// Reads the region from a Unicode "rg" extension, which must directly follow the "u" subtag.
    /// In "en-US-u-rg-gbzzzz" the "u" is at index 2, so index 4 holds "gbzzzz" and the result is
    /// "gb", in the tag's own case. A missing or too short value gives null.
    /// </summary>
    public static string? ExtractOverrideRegion(string tag)
    {
        string[] parts = tag.Split('-');
        int u = Array.IndexOf(parts, "u");
        if (u > 0 && u + 2 < parts.Length && parts[u + 1] == "rg")
        {
            string region = parts[u + 2];
            return region.Length >= 2 ? region[..2] : null;
        }
        return null;
    }

    protected override void OnSingletonDestroy()
    {
    }

    private void LoadStrings()
    {
        // A null or unknown locale becomes English here and then takes the else branch, which also
        // normalizes SearchLocale and CountryCode.
        CurrentLanguage = SearchLocale != null && LocaleToLanguage.TryGetValue(SearchLocale, out Language language) ? language : Language.English;
        string[] parts = SearchLocale?.Split('_') ?? [];
        string resource = DEFAULT_STRINGS_PATH;
        string? text = null;
        if (CurrentLanguage != Language.English && parts.Length == 2)
        {
            CountryCode = parts[1];
            // Goes from specific to general and stops at the first resource found: "fr_FR" tries
            // "values-fr-rFR/strings", "values-fr/strings", then the default. CurrentLanguage
            // stays French even if only the default exists.
            foreach (string candidate in (string[])["values-" + parts[0] + "-r" + parts[1] + "/strings", "values-" + parts[0] + "/strings", DEFAULT_STRINGS_PATH])
            {
                text = LoadResource(candidate);
                if (text != null)
                {
                    resource = candidate;
                    break;
                }
            }
        }
        else
        {
            CurrentLanguage = Language.English;
            SearchLocale = "en_US";
            CountryCode = "US";
        }
        StringsPath = resource;
        // Hands over the text found above to avoid loading it twice. When it is null, for English
        // or when no candidate exists, ReadDocument loads the resource itself and logs if it is
        // missing.
        ReadDocument(resource, fillPass: false, text);
    }

    /// <summary>The deepest element nesting a strings document may have.</summary>
    public const int MaxElementDepth = 32;

    private void ReadDocument(string resource, bool fillPass, string? preloaded = null)
    {
        string? text = preloaded ?? LoadResource(resource);
        if (text == null)
        {
            Lumberjack.E(Tags.TEXT, "Strings resource " + resource + " is missing");
            return;
        }
        // Preserved whitespace keeps the spaces between markup elements inside a string; the loop
        // over the root's children skips the whitespace nodes this adds there.
        var document = new XmlDocument { PreserveWhitespace = true, XmlResolver = null };
        try
        {
            var settings = new XmlReaderSettings
            {
                DtdProcessing = DtdProcessing.Prohibit,
                XmlResolver = null,
                IgnoreComments = true,
                IgnoreProcessingInstructions = true,
            };
            // The document tree and the text reading walk elements recursively: a document nested deeper than
            // any strings file needs is refused before it is built.
            using (var scan = XmlReader.Create(new StringReader(text), settings))
            {
                while (scan.Read())
                {
                    // Depth starts at 0 for the root, so a string element is at 1 and its text at
                    // 2; the first node at 33 rejects the document.
                    if (scan.Depth > MaxElementDepth)
                    {
                        Lumberjack.E(Tags.TEXT, "Strings resource " + resource + " nests elements deeper than " + MaxElementDepth);
                        return;
                    }
                }
            }
            using var reader = XmlReader.Create(new StringReader(text), settings);
            // The whole tree is built before any entry is stored, so a malformed document, or one
            // with a prohibited DTD, adds nothing to the table.
            document.Load(reader);
        }
        catch (XmlException exception)
        {
            Lumberjack.E(Tags.TEXT, "Strings resource " + resource + " is not well-formed: ", exception);
            return;
        }
        XmlElement? root = document.DocumentElement;
        if (root == null || root.Name != "resources")
        {
            Lumberjack.E(Tags.TEXT, "Strings resource " + resource + " has no resources element");
            return;
        }
        foreach (XmlNode child in root.ChildNodes)
        {
            if (child is not XmlElement { Name: "string" } element)
            {
                continue;
            }
            string name = element.GetAttribute("name");
            if (name.Length == 0)
            {
                Lumberjack.E(Tags.TEXT, "Strings resource " + resource + " has a string without a name");
                continue;
            }
            // The first entry wins. This settles duplicate names within a document and keeps
            // translations from being replaced by English in the fill pass.
            if (allTextNodes.ContainsKey(name))
            {
                continue;
            }
            allTextNodes[name] = ReadText(element);
            // Only keys absent from the translation get this far in the fill pass, so each warning
            // names one missing translation.
            if (fillPass)
            {
                Lumberjack.W(Tags.TEXT, "Veyra Home: " + name + " translation not found in selected locale, reverting to US English");
            }
        }
    }

    private static string ReadText(XmlElement element)
    {
        string text;
        // A single child is read as plain text, even when it is a markup element, whose inner text
        // is then kept. An empty element has no children and yields an empty string below.
        if (element.ChildNodes.Count == 1)
        {
            text = element.InnerText;
        }
        else
        {
            var builder = new StringBuilder();
            int placeholder = 0;
            foreach (XmlNode child in element.ChildNodes)
            {
                if (child is XmlElement markup)
                {
                    // In mixed content an element is replaced by one placeholder per attribute,
                    // and its inner text is dropped. "Hi ", an element with one attribute, then
                    // "!" becomes "Hi {0}!". Numbering continues across elements, and one without
                    // attributes leaves nothing behind.
                    for (int i = 0; i < markup.Attributes.Count; i++)
                    {
                        builder.Append('{').Append(placeholder++).Append('}');
                    }
                }
                else
                {
                    builder.Append(child.Value);
                }
            }
            text = builder.ToString();
        }
        // Turns one-based positional placeholders into the zero-based form string.Format expects:
        // "%1$s of %2$s" becomes "{0} of {1}". Other percent forms stay as written.
        text = text.Replace("%1$s", "{0}").Replace("%2$s", "{1}").Replace("%3$s", "{2}").Replace("%4$s", "{3}");
        // The resource text carries literal backslash escapes that XML parsing leaves alone, so
        // "Don\'t" is stored as "Don't".
        if (text.Contains("\\'") || text.Contains("\\\"") || text.Contains("\\u0026"))
        {
            text = text.Replace("\\'", "'").Replace("\\\"", "\"").Replace("\\u0026", "&");
        }
        return text;
    }
}
