/*
 * An 8-bit colour with conversion from HSV and linear blending.
 */
namespace Ostrel.ContentService.Seeding;

readonly record struct Rgb(byte R, byte G, byte B)
{
    /// <summary>Hue in degrees, saturation and value from 0 to 1.</summary>
    public static Rgb FromHsv(double hue, double saturation, double value)
    {
        // Wraps any angle into 0 to 360, so -90 becomes 270.
        hue = ((hue % 360) + 360) % 360;
        var c = value * saturation;
        var x = c * (1 - Math.Abs(hue / 60 % 2 - 1));
        var m = value - c;
        // Picks the 60-degree sector: hue 120 at full saturation and value gives (0, 1, 0), pure
        // green.
        var (r, g, b) = (int)(hue / 60) switch
        {
            0 => (c, x, 0.0),
            1 => (x, c, 0.0),
            2 => (0.0, c, x),
            3 => (0.0, x, c),
            4 => (x, 0.0, c),
            _ => (c, 0.0, x),
        };
        return new Rgb(ToByte(r + m), ToByte(g + m), ToByte(b + m));
    }

    /// <summary>
    /// A t outside 0 to 1 extrapolates, and ToByte clamps the result.
    /// </summary>
    public static Rgb Lerp(Rgb a, Rgb b, double t) => new(
        ToByte((a.R + (b.R - a.R) * t) / 255.0), ToByte((a.G + (b.G - a.G) * t) / 255.0), ToByte((a.B + (b.B - a.B) * t) / 255.0));

    static byte ToByte(double v) => (byte)Math.Clamp((int)Math.Round(v * 255), 0, 255);
}
