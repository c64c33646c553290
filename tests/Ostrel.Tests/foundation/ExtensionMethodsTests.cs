/*
 * Pins down the edge cases of the extension methods for text, sequences, types, arrays and
 * colours. Each test stands alone and shares no state. Malformed numbers and null text give a
 * plain default instead of an exception, while a slice outside the text throws.
 */
using Ostrel.Engine;
using Ostrel.Foundation;

namespace Ostrel.Tests.Foundation;

public class ExtensionMethodsTests
{
    /// <summary>
    /// Surrounding spaces and a sign are accepted. 2147483648 is one more than an int can hold, so
    /// overflow gives 0, just as bad text does.
    /// </summary>
    [Theory]
    [InlineData(" 42 ", 42)]
    [InlineData("-7", -7)]
    [InlineData("+7", 7)]
    [InlineData("12a", 0)]
    [InlineData("2147483648", 0)]
    [InlineData("", 0)]
    [InlineData(null, 0)]
    public void ParseAsInt(string? text, int expected) => Assert.Equal(expected, text.ParseAsInt());

    [Fact]
    public void EmptinessOfSequencesAndTexts()
    {
        Assert.True(((string?)null).IsNullOrEmpty());
        Assert.True("".IsNullOrEmpty());
        Assert.False("a".IsNullOrEmpty());
        Assert.True(new List<int>().IsNullOrEmpty());
        Assert.False(new Dictionary<string, int> { ["a"] = 1 }.IsNullOrEmpty());
        Assert.True(Array.Empty<int>().IsNullOrEmpty());
        // The sequence has no end, so the check can return only if it stops after looking at the
        // first element.
        Assert.False(Endless().IsNullOrEmpty());

        Assert.True("".IsNullOrWhiteSpace());
        Assert.True(" \t\n\u2003".IsNullOrWhiteSpace());
        Assert.True(((string?)null).IsNullOrWhiteSpace());
        Assert.False(" a ".IsNullOrWhiteSpace());

        static IEnumerable<int> Endless()
        {
            while (true)
            {
                yield return 1;
            }
        }
    }

    [Fact]
    public void RemoveWhitespaceTrimsAndJoinsLines()
    {
        string nl = Environment.NewLine;
        // Each line is trimmed and the lines are joined with nothing between them: "a b" and "c"
        // become "a bc". The space inside a line stays.
        Assert.Equal("a bc", ("  a b " + nl + " c" + nl + nl).RemoveWhitespace());
    }

    /// <summary>
    /// The limit lies at 255: ÿ is U+00FF and does not count, while Ā is U+0100 and does.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("café ÿ", false)]
    [InlineData("Ā", true)]
    [InlineData("smile 😀", true)]
    public void ContainsUnicode(string? text, bool expected) => Assert.Equal(expected, text.ContainsUnicode());

    [Fact]
    public void IsAncestorOfFollowsBaseClassesOnly()
    {
        Assert.True(typeof(Exception).IsAncestorOf(typeof(Exception)));
        Assert.True(typeof(Exception).IsAncestorOf(typeof(ArgumentNullException)));
        Assert.False(typeof(ArgumentNullException).IsAncestorOf(typeof(Exception)));
        // MemoryStream implements IDisposable, but interfaces are not followed.
        Assert.False(typeof(IDisposable).IsAncestorOf(typeof(MemoryStream)));
    }

    /// <summary>
    /// Negative positions count from the end: in six letters, -1 means 5 and -2 means 4. A start
    /// beyond the end, as in 4 to 2, gives empty text.
    /// </summary>
    [Theory]
    [InlineData(1, -1, "bcde")]
    [InlineData(-2, 6, "ef")]
    [InlineData(4, 2, "")]
    [InlineData(0, 6, "abcdef")]
    public void Slice(int start, int end, string expected) => Assert.Equal(expected, "abcdef".Slice(start, end));

    [Fact]
    public void SliceOutsideTheTextIsAnError()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => "abcdef".Slice(2, 9));
        // Counting -9 back from six letters gives -3, which is still before the start.
        Assert.Throws<ArgumentOutOfRangeException>(() => "abcdef".Slice(-9, 2));
    }

    [Fact]
    public void FillSetsEveryElement()
    {
        var array = new int[3];
        array.Fill(5);
        Assert.Equal([5, 5, 5], array);
    }

    [Fact]
    public void ColourHelpers()
    {
        var colour = new Color(0.2f, 0.4f, 0.6f, 0.5f);
        Assert.Equal(new Color(1f, 0.4f, 0.6f, 0.5f), colour.Red(1f));
        Assert.Equal(new Color(0.2f, 0f, 0.6f, 0.5f), colour.Green(0f));
        // The byte overloads scale from 0 to 255, so 51 becomes 0.2.
        Assert.Equal(new Color(0.2f, 0.4f, 51 / 255f, 0.5f), colour.Blue((byte)51));
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1f), colour.Alpha((byte)255));
        Assert.Equal(colour, colour.Shade(0f));
        Assert.Equal(colour, colour.Tint(0));
        Assert.Equal(new Color(0f, 0f, 0f, 0.5f), colour.Shade(1f));
        Assert.Equal(new Color(1f, 1f, 1f, 0.5f), colour.Tint(100));
        // Whole numbers are percentages: 50 moves each channel halfway to black, so red goes from
        // 0.2 to 0.1, and alpha is left alone.
        Color half = colour.Shade(50);
        Assert.Equal(0.1f, half.R, 6);
        Assert.Equal(0.3f, half.B, 6);
        // The second colour's alpha is its weight: red is 0.2 × 0.75 + 1 × 0.25 = 0.4 and green
        // 0.4 × 0.75 = 0.3. The first colour's alpha is kept.
        Color blended = colour.Blend(new Color(1f, 0f, 0f, 0.25f));
        Assert.Equal(0.4f, blended.R, 6);
        Assert.Equal(0.3f, blended.G, 6);
        Assert.Equal(0.5f, blended.A);
    }

    /// <summary>
    /// Order is ignored but repeats count, so a second 2 on one side alone makes the sequences
    /// unequal.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 2, 2 }, new[] { 2, 1, 2 }, true)]
    [InlineData(new[] { 1, 2 }, new[] { 1, 2, 2 }, false)]
    [InlineData(new[] { 1, 2, 2 }, new[] { 1, 2 }, false)]
    [InlineData(new[] { 1 }, new[] { 3 }, false)]
    [InlineData(new int[0], new int[0], true)]
    public void ScrambledEqualsComparesMultisets(int[] first, int[] second, bool expected) =>
        Assert.Equal(expected, first.ScrambledEquals(second));

    [Fact]
    public void ScrambledEqualsTakesAComparerAndNulls()
    {
        Assert.True(new[] { "A", "b" }.ScrambledEquals(["B", "a"], StringComparer.OrdinalIgnoreCase));
        Assert.True(new string?[] { null, "a" }.ScrambledEquals(["a", null]));
        Assert.False(new string?[] { null, "a" }.ScrambledEquals(["a", "a"]));
    }
}
