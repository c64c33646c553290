/*
 * Fills an asset container from hand-written part descriptions and checks its lookups by ID and by
 * index, its colour parsing and its handling of bad entries. Entry makes the descriptions and
 * Assets answers the texture requests. Init does the reading, so every test calls it before any
 * lookup, except the colour test, which uses only static methods. Rejected entries show up as
 * error lines in an AvatarLog, which is therefore opened before Init.
 */
using Ostrel.Avatar;
using Ostrel.Engine;

namespace Ostrel.Tests.Avatar;

public class AvatarBuilderAssetContainerTests
{
    /// <summary>
    /// Knows a single asset, the texture named "tex". Any other name or type gives null, which the
    /// container has to treat as a missing asset.
    /// </summary>
    private sealed class Assets : IAvatarAssetSource
    {
        public readonly Texture2D Texture = new(2, 2) { Name = "t" };

        public object? LoadAsset(string assetName, Type type) =>
            assetName == "tex" && type == typeof(Texture2D) ? Texture : null;
    }

    private static AvatarPartDescription Entry(int id, bool active = true, params (string Type, string Key, string Value)[] props) => new()
    {
        id = id,
        active = active,
        props = props.Select(p => new AvatarPartProp { type = p.Type, key = p.Key, value = p.Value }).ToArray(),
    };

    [Fact]
    public void InactiveEntriesAreLeftOutOfTheIndicesAndTheLookups()
    {
        using var log = new AvatarLog();
        var container = new AvatarBuilderAssetContainer();
        container.Init(new Assets(), [Entry(10), Entry(7, active: false), Entry(12)]);
        Assert.Equal(2, container.Length);
        Assert.Equal([10, 12], container.indexToId!);
        // Indices count active entries only: 12 stands third in the input but gets index 1,
        // because 7 is left out.
        Assert.Equal(1, container.Get(12)!.index);
        Assert.Null(container.Get(7));
        // An index past the end falls back to the first ID and does not throw; here 5 is asked of
        // a container of two.
        Assert.Equal(10, container.IdAt(5));
    }

    [Fact]
    public void ADuplicateIdIsLoggedOnceAndKeepsTheFirstEntry()
    {
        using var log = new AvatarLog();
        var container = new AvatarBuilderAssetContainer();
        container.Init(new Assets(), [
            Entry(4, true, (AvatarPropertyType.Color, "primary_color", "FF0000FF")),
            Entry(5),
            Entry(4, true, (AvatarPropertyType.Color, "primary_color", "00FF00FF")),
        ]);
        Assert.Equal("Found duplicate ID in assets description", Assert.Single(log.Errors));
        // The second 4 is dropped and does not overwrite the first, so the colour below stays red
        // and 5 keeps index 1.
        Assert.Equal([4, 5], container.indexToId!);
        Assert.Equal(new Color(1, 0, 0, 1), container.Get(4)!.GetProperty<Color>("primary_color"));
        Assert.Equal(0, container.Get(4)!.index);
    }

    /// <summary>
    /// Alpha is the lowest byte, then blue, green and red going up, each divided by 255. Short text
    /// fills from the right: "FF" is 0x000000FF, which is opaque black and not red.
    /// </summary>
    [Theory]
    [InlineData("FF0000FF", 1f, 0f, 0f, 1f)]
    [InlineData("80808080", 128 / 255f, 128 / 255f, 128 / 255f, 128 / 255f)]
    [InlineData("FF", 0f, 0f, 0f, 1f)]
    [InlineData("00000000", 0f, 0f, 0f, 0f)]
    public void ColourDigitsReadAsRightAlignedRgba(string digits, float r, float g, float b, float a)
    {
        Assert.True(AvatarBuilderAssetContainer.TryParseHex(digits, out uint value));
        Assert.Equal(new Color(r, g, b, a), AvatarBuilderAssetContainer.HexToRGBA(value));
    }

    /// <summary>
    /// Boolean text is read without regard to case, and when a key appears twice the later value
    /// wins, so primary_color ends up white. An empty texture name means no texture and is not an
    /// error, unlike a name that cannot be found. Asking for a property as the wrong type gives
    /// null.
    /// </summary>
    [Fact]
    public void PropertiesOfEveryKindAreReadAndAnEmptyAssetIsAbsent()
    {
        using var log = new AvatarLog();
        var assets = new Assets();
        var container = new AvatarBuilderAssetContainer();
        container.Init(assets, [Entry(1, true,
            (AvatarPropertyType.Boolean, "eye_show_sclera", "TRUE"),
            (AvatarPropertyType.Texture, "stubble", "tex"),
            (AvatarPropertyType.Texture, "lip_texture", ""),
            (AvatarPropertyType.Color, "primary_color", "11223344"),
            (AvatarPropertyType.Color, "primary_color", "FFFFFFFF"))]);
        AvatarBuilderAsset entry = container.Get(1)!;
        Assert.True(entry.GetProperty<bool>("eye_show_sclera"));
        Assert.Same(assets.Texture, entry.GetProperty<Texture2D>("stubble"));
        Assert.Null(entry.GetProperty<Texture2D>("lip_texture"));
        Assert.Null(entry.GetProperty<SceneNode>("stubble"));
        Assert.Equal(Color.White, entry.GetProperty<Color>("primary_color"));
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// One bad property costs the whole entry: text that is not hex, nine digits where eight are
    /// the limit, a word that is not a boolean, a missing asset or a type the container does not
    /// accept. The next entry must still load, and it then takes the first index.
    /// </summary>
    [Theory]
    [InlineData(AvatarPropertyType.Color, "primary_color", "red")]
    [InlineData(AvatarPropertyType.Color, "primary_color", "123456789")]
    [InlineData(AvatarPropertyType.Boolean, "eye_show_sclera", "yes")]
    [InlineData(AvatarPropertyType.Texture, "stubble", "missing.png")]
    [InlineData("System.Drawing.Bitmap, System.Drawing", "stubble", "tex")]
    public void AnEntryWithAnUnreadablePropertyIsSkippedWhole(string type, string key, string value)
    {
        using var log = new AvatarLog();
        var container = new AvatarBuilderAssetContainer();
        container.Init(new Assets(), [Entry(1, true, (type, key, value)), Entry(2)]);
        Assert.Equal([2], container.indexToId!);
        Assert.StartsWith("Skipped entry 1: property \"" + key + "\"", Assert.Single(log.Errors));
    }
}
