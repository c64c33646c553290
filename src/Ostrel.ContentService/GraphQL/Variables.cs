/*
 * Wraps a JSON object and turns loosely typed client values into checked ids, texts, integers and
 * cursors. The private Text helper does the shared work of telling absent from mistyped, and the
 * public readers add their own limits. Absent and JSON null are treated alike: optional reads give
 * null or a fallback, required ones throw. RequiredObject returns another Variables, so nested
 * input follows the same rules.
 */
using System.Globalization;
using System.Text.Json.Nodes;

namespace Ostrel.ContentService.GraphQL;

/// <summary>Typed reads of an operation's variables; a missing or mistyped value raises <see cref="VariableException"/>.</summary>
public sealed class Variables(JsonObject values)
{
    public JsonObject Values { get; } = values;

    public string RequiredId(string name) => OptionalId(name) ?? throw new VariableException($"variable '{name}' is required");

    /// <summary>An id: decimal digits, given as text or as a number.</summary>
    public string? OptionalId(string name)
    {
        var text = Text(Values, name);
        if (text is null) return null;
        // A negative number arrives from Text as "-5" and fails on the sign. Twenty digits is the
        // length of the largest ulong; leading zeros are kept.
        if (text.Length is 0 or > 20 || !text.All(char.IsAsciiDigit)) throw new VariableException($"variable '{name}' must be a decimal id");
        return text;
    }

    public string RequiredText(string name, int maxLength) =>
        OptionalText(name, maxLength) ?? throw new VariableException($"variable '{name}' is required");

    public string? OptionalText(string name, int maxLength)
    {
        var text = Text(Values, name);
        if (text is not null && text.Length > maxLength) throw new VariableException($"variable '{name}' is longer than {maxLength}");
        return text;
    }

    public int OptionalInt(string name, int fallback, int min, int max)
    {
        // The fallback is returned as it is, without a range check.
        if (!Values.TryGetPropertyValue(name, out var node) || node is null) return fallback;
        if (node is JsonValue value && value.TryGetValue<int>(out var number) && number >= min && number <= max) return number;
        // Digits sent as text are accepted too: "12" works, while "+12" and " 12" do not.
        if (node is JsonValue text && text.TryGetValue<string>(out var s) && int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out number)
            && number >= min && number <= max) return number;
        throw new VariableException($"variable '{name}' must be an integer from {min} to {max}");
    }

    /// <summary>A page cursor: the position after which the page starts, as the service handed it out.</summary>
    public int Cursor(string name)
    {
        var text = Text(Values, name);
        // No cursor means the first page, starting at position 0.
        if (string.IsNullOrEmpty(text)) return 0;
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var position) || position < 0)
            throw new VariableException($"variable '{name}' is not a cursor of this service");
        return position;
    }

    public Variables RequiredObject(string name)
    {
        if (Values.TryGetPropertyValue(name, out var node) && node is JsonObject o) return new Variables(o);
        throw new VariableException($"variable '{name}' must be an object");
    }

    static string? Text(JsonObject values, string name)
    {
        if (!values.TryGetPropertyValue(name, out var node) || node is null) return null;
        if (node is JsonValue value)
        {
            // ulong is tried last, for numbers above long.MaxValue such as 9223372036854775808.
            // Booleans, fractions, arrays and objects fall through to the exception.
            if (value.TryGetValue<string>(out var s)) return s;
            if (value.TryGetValue<long>(out var l)) return l.ToString(CultureInfo.InvariantCulture);
            if (value.TryGetValue<ulong>(out var u)) return u.ToString(CultureInfo.InvariantCulture);
        }
        throw new VariableException($"variable '{name}' must be text");
    }
}
