/*
 * Pins down how boxed values of mixed types read back as long or int. Each row of Numbers gives a
 * value and three expected results, where null means that the value is not accepted for that
 * reading.
 */
using Ostrel.ServiceContract.Rooms;

namespace Ostrel.Tests.Platform.Rooms;

public sealed class RoomValuesTests
{
    /// <summary>
    /// The limits decide the less obvious rows: 4,000,000,000 fits a long but exceeds the largest
    /// int, 2,147,483,647, and 1e19 exceeds the largest long, about 9.22e18, so truncation does not
    /// help. Fractions are cut toward zero, so -12.9 gives -12. Strings and booleans are not
    /// converted.
    /// </summary>
    public static TheoryData<object?, long?, long?, int?> Numbers => new()
    {
        // value, as long, as long with fractions truncated, as int
        { 7, 7L, 7L, 7 },
        { -3L, -3L, -3L, -3 },
        { (byte)200, 200L, 200L, 200 },
        { (sbyte)-5, -5L, -5L, -5 },
        { (short)-300, -300L, -300L, -300 },
        { (ushort)60000, 60000L, 60000L, 60000 },
        { 4_000_000_000u, 4_000_000_000L, 4_000_000_000L, null },
        { 9_000_000_000L, 9_000_000_000L, 9_000_000_000L, null },
        { (ulong)long.MaxValue, long.MaxValue, long.MaxValue, null },
        { ulong.MaxValue, null, null, null },
        { 12.9, null, 12L, null },
        { -12.9f, null, -12L, null },
        { 1e19, null, null, null },
        { double.NaN, null, null, null },
        { double.PositiveInfinity, null, null, null },
        { "12", null, null, null },
        { true, null, null, null },
        { null, null, null, null },
    };

    [Theory]
    [MemberData(nameof(Numbers))]
    public void Integers_of_every_width_read_back_and_fractions_only_when_asked(object? value, long? asLong, long? truncated, int? asInt)
    {
        Assert.Equal(asLong, RoomValues.AsLong(value));
        Assert.Equal(truncated, RoomValues.AsLong(value, truncatesFractions: true));
        Assert.Equal(asInt, RoomValues.AsInt(value));
    }
}
