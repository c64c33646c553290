using System.Globalization;
using Ostrel.Engine;

namespace Ostrel.Foundation;

/// <summary>Stateless helpers on texts, sequences, arrays, types and colours.</summary>
public static class ExtensionMethods
{
    private static readonly Color Black = new(0f, 0f, 0f, 1f);
    private static readonly Color White = new(1f, 1f, 1f, 1f);

    /// <summary>The text read as a decimal integer; 0 when it is none, not a number or out of range.</summary>
    public static int ParseAsInt(this string? text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) ? value : 0;

    /// <summary>True when the sequence is none or yields no element; only the first element is asked for.</summary>
    public static bool IsNullOrEmpty<T>(this IEnumerable<T>? sequence)
    {
        if (sequence == null)
        {
            return true;
        }
        if (sequence is ICollection<T> collection)
        {
            return collection.Count == 0;
        }
        if (sequence is string text)
        {
            return text.Length == 0;
        }
        using IEnumerator<T> enumerator = sequence.GetEnumerator();
        return !enumerator.MoveNext();
    }

    public static bool IsNullOrWhiteSpace(this string? text) => string.IsNullOrWhiteSpace(text);

    /// <summary>Every line trimmed at both ends and the lines joined with nothing between them; empty lines dropped.</summary>
    public static string RemoveWhitespace(this string text)
    {
        string[] lines = text.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        for (int i = 0; i < lines.Length; i++)
        {
            lines[i] = lines[i].Trim();
        }
        return string.Concat(lines);
    }

    /// <summary>Whether the text holds a character outside Latin-1 (code 256 or more).</summary>
    public static bool ContainsUnicode(this string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }
        foreach (char c in text)
        {
            if (c >= 256)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Whether the two types are the same or the descendant derives from the base through its base classes.</summary>
    public static bool IsAncestorOf(this Type baseType, Type descendant) => descendant == baseType || descendant.IsSubclassOf(baseType);

    /// <summary>The part from start to end (exclusive); a negative index counts from the end once.</summary>
    public static string Slice(this string text, int start, int end)
    {
        if (start < 0)
        {
            start += text.Length;
        }
        if (end < 0)
        {
            end += text.Length;
        }
        return text.Substring(start, Math.Max(end - start, 0));
    }

    public static void Fill<T>(this T[] array, T value) => Array.Fill(array, value);

    public static Color Red(this Color color, float value) => new(value, color.G, color.B, color.A);

    public static Color Green(this Color color, float value) => new(color.R, value, color.B, color.A);

    public static Color Blue(this Color color, float value) => new(color.R, color.G, value, color.A);

    public static Color Alpha(this Color color, float value) => new(color.R, color.G, color.B, value);

    public static Color Red(this Color color, byte value) => color.Red(value / 255f);

    public static Color Green(this Color color, byte value) => color.Green(value / 255f);

    public static Color Blue(this Color color, byte value) => color.Blue(value / 255f);

    public static Color Alpha(this Color color, byte value) => color.Alpha(value / 255f);

    /// <summary>The other colour laid over this one with the other's alpha; this colour's alpha stays.</summary>
    public static Color Blend(this Color color, Color other) => new(
        color.R + (other.R - color.R) * other.A,
        color.G + (other.G - color.G) * other.A,
        color.B + (other.B - color.B) * other.A,
        color.A);

    public static Color Shade(this Color color, float factor) => color.Blend(Black.Alpha(factor));

    public static Color Shade(this Color color, int percent) => color.Shade(percent / 100f);

    public static Color Tint(this Color color, float factor) => color.Blend(White.Alpha(factor));

    public static Color Tint(this Color color, int percent) => color.Tint(percent / 100f);

    /// <summary>Whether the two sequences hold the same items with the same multiplicities, in any order.</summary>
    public static bool ScrambledEquals<T>(this IEnumerable<T> sequence, IEnumerable<T> other, IEqualityComparer<T>? comparer = null)
    {
        var counts = new Dictionary<NullableKey<T>, int>(new NullableKeyComparer<T>(comparer ?? EqualityComparer<T>.Default));
        foreach (T item in sequence)
        {
            var key = new NullableKey<T>(item);
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        foreach (T item in other)
        {
            var key = new NullableKey<T>(item);
            if (!counts.TryGetValue(key, out int count))
            {
                return false;
            }
            counts[key] = count - 1;
        }
        foreach (int count in counts.Values)
        {
            if (count != 0)
            {
                return false;
            }
        }
        return true;
    }

    // Dictionary keys may not be null; the wrapper lets null items count like any other.
    private readonly record struct NullableKey<T>(T Value);

    private sealed class NullableKeyComparer<T>(IEqualityComparer<T> inner) : IEqualityComparer<NullableKey<T>>
    {
        public bool Equals(NullableKey<T> x, NullableKey<T> y) => inner.Equals(x.Value, y.Value);

        public int GetHashCode(NullableKey<T> key) => key.Value is null ? 0 : inner.GetHashCode(key.Value);
    }
}
