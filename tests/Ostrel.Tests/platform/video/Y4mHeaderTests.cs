/*
 * Feeds header lines to Y4mHeader.Parse and checks both outcomes: an accepted line gives its size
 * and frame rate, a refused one gives null together with a non-empty error text.
 */
using Ostrel.Platform.Video;

namespace Ostrel.Tests.Platform.Video;

public sealed class Y4mHeaderTests
{
    [Theory]
    [InlineData("YUV4MPEG2 W256 H128 F30:1 Ip A1:1 C420jpeg XYSCSS=420JPEG", 256, 128, 30.0)]
    [InlineData("YUV4MPEG2 W3840 H1920 F30000:1001 It C420mpeg2", 3840, 1920, 29.97)]
    [InlineData("YUV4MPEG2 W65 H33 F25:1", 65, 33, 25.0)]
    public void A_header_gives_the_size_and_rate_the_decoder_writes(string line, int width, int height, double rate)
    {
        Y4mHeader? header = Y4mHeader.Parse(line, out string error);

        Assert.True(header != null, error);
        Assert.Equal((width, height), (header.Width, header.Height));
        // Compared to two decimals, so 30000:1001, about 29.97003, matches 29.97.
        Assert.Equal(rate, header.FramesPerSecond, 2);
    }

    /// <summary>
    /// After the empty line and the wrong first word, each case spoils one field of a line that
    /// would otherwise pass, such as a zero rate denominator or a 10-bit chroma tag.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("FRAME")]
    [InlineData("YUV4MPEG2 H128 F30:1")]
    [InlineData("YUV4MPEG2 W0 H128 F30:1")]
    [InlineData("YUV4MPEG2 W99999 H128 F30:1")]
    [InlineData("YUV4MPEG2 W256 H128")]
    [InlineData("YUV4MPEG2 W256 H128 F30:0")]
    [InlineData("YUV4MPEG2 W256 H128 F1000:1")]
    [InlineData("YUV4MPEG2 W256 H128 F30:1 C444")]
    [InlineData("YUV4MPEG2 W256 H128 F30:1 C420p10")]
    public void A_header_that_is_not_sane_8_bit_420_is_refused_with_a_reason(string line)
    {
        Assert.Null(Y4mHeader.Parse(line, out string error));
        Assert.NotEmpty(error);
    }
}
