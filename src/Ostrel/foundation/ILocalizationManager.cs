/*
 * Gives callers the strings, font, terms URL and date formats of one current language; Initialize
 * selects it, and IsInitialized tells whether a locale is set.
 */
using Ostrel.Engine;

namespace Ostrel.Foundation;

public interface ILocalizationManager
{
    bool IsInitialized { get; }

    bool IsCurrentLanguageLargeFont { get; }

    void Initialize(string? searchLocale);

    string GetValue(string? key, params string[]? args);

    string GetValue(LocalizedText? text);

    FontAsset? GetFont();

    LocalizationManager.Language GetCurrentLanguage();

    string? GetLocale();

    string? GetCountry();

    string GetTOSurlString();

    string FormatDateTime(DateTime dateTime, DateTimeFormat format);
}
