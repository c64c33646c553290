namespace Ostrel.Foundation;

/// <summary>
/// A localization key with its arguments, or a literal text: no key and exactly that one text as argument.
/// </summary>
public sealed class LocalizedText
{
    public string? LocalizationKey;
    public string[]? LocalizationArgs;

    public LocalizedText()
    {
    }

    public LocalizedText(LocalizedText? copy) : this(copy?.LocalizationKey, copy?.LocalizationArgs)
    {
    }

    public LocalizedText(string? localizationKey, params string[]? localizationArgs)
    {
        if (!string.IsNullOrEmpty(localizationKey))
        {
            LocalizationKey = localizationKey;
        }
        if (localizationArgs is { Length: > 0 })
        {
            LocalizationArgs = (string[])localizationArgs.Clone();
        }
    }

    /// <summary>Whether this is a literal text, shown without a lookup.</summary>
    public bool IsUnlocalized => string.IsNullOrEmpty(LocalizationKey) && LocalizationArgs is { Length: 1 };

    public static LocalizedText CreateUnlocalized(string text) => new() { LocalizationArgs = [text] };

    public static List<LocalizedText> CreateUnlocalizedMultiLine(IEnumerable<string> texts) => texts.Select(CreateUnlocalized).ToList();

    public static List<LocalizedText> LocalizationKeysToText(IEnumerable<string> keys) => keys.Select(key => new LocalizedText(key)).ToList();

    public override string ToString() =>
        IsUnlocalized ? LocalizationArgs![0] : (LocalizationKey ?? "") + (LocalizationArgs == null ? "" : "(" + string.Join(", ", LocalizationArgs) + ")");
}
