using System.Globalization;

namespace Ostrel.Screens;

/// <summary>Short counts for small labels: 999, 1.2k, 12k, 3.4m.</summary>
public static class NumberTruncationUtils
{
    public static string Textify(long count)
    {
        if (count < 0) count = 0;
        if (count < 1000) return count.ToString(CultureInfo.InvariantCulture);
        if (count < 1_000_000) return Short(count / 1000.0) + "k";
        if (count < 1_000_000_000) return Short(count / 1_000_000.0) + "m";
        return Short(count / 1_000_000_000.0) + "b";
    }

    // One decimal below ten, none above; always rounded down, so 1999 is 1.9k and never 2k.
    private static string Short(double value) => value < 10
        ? (Math.Floor(value * 10) / 10).ToString("0.#", CultureInfo.InvariantCulture)
        : Math.Floor(value).ToString("0", CultureInfo.InvariantCulture);
}
