using System.Globalization;

namespace Ostrel.Platform.Video;

/// <summary>
/// The stream header the picture decoder writes ahead of its frames: the size and rate it actually outputs, so that
/// the decoder can start before the probe has answered.
/// </summary>
internal sealed record Y4mHeader(int Width, int Height, double FramesPerSecond)
{
    public const string Magic = "YUV4MPEG2";
    public const string FrameMagic = "FRAME";

    /// <summary>Longest header or frame line read before the stream is called broken.</summary>
    public const int MaxLineBytes = 512;

    /// <summary>Reads a header line (without its newline); null with the reason when it is not 8-bit 4:2:0 of a sane size and rate.</summary>
    public static Y4mHeader? Parse(string line, out string error)
    {
        error = "";
        string[] tokens = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (tokens.Length == 0 || tokens[0] != Magic)
        {
            error = "the picture decoder wrote no stream header";
            return null;
        }
        int width = 0, height = 0;
        double rate = 0;
        foreach (string token in tokens.Skip(1))
        {
            string value = token[1..];
            switch (token[0])
            {
                case 'W':
                    int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out width);
                    break;
                case 'H':
                    int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out height);
                    break;
                case 'F':
                    string[] parts = value.Split(':');
                    if (parts.Length == 2 && long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out long n) &&
                        long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out long d) && d > 0)
                    {
                        rate = (double)n / d;
                    }
                    break;
                case 'C':
                    if (value is not ("420" or "420jpeg" or "420mpeg2" or "420paldv"))
                    {
                        error = "the picture decoder wrote an unexpected pixel layout: " + value;
                        return null;
                    }
                    break;
            }
        }
        if (width is < 1 or > 16384 || height is < 1 or > 16384)
        {
            error = $"the picture decoder wrote an unusable size {width}x{height}";
            return null;
        }
        if (!double.IsFinite(rate) || rate < 1 || rate > 240)
        {
            error = "the picture decoder wrote an unusable frame rate";
            return null;
        }
        return new Y4mHeader(width, height, rate);
    }
}
