/*
 * Packs a remote-configuration parameter's type, position and two flags into one 64-bit number and
 * unpacks three of those parts again. The readers rely on the bit positions that Make sets, so the
 * two sides must change together.
 */
namespace Ostrel.ServiceContract;

/// <summary>Remote-configuration parameter specifiers and their layout.</summary>
public static class MobileConfigSpecifiers
{
    public const int BooleanType = 1;
    public const int LongType = 2;
    public const int StringType = 3;
    public const int DoubleType = 4;

    /// <summary>
    /// 1 shifted left by 48: a boolean at configuration 0, parameter 0, slot 0.
    /// </summary>
    public const ulong CowatchingEnabled = 281474976710656;
    /// <summary>
    /// 2 shifted left by 48, plus 1 shifted left by 16: a long at configuration 0, parameter 1.
    /// </summary>
    public const ulong RoomCapacity = 562949953486848;
    public const long DefaultRoomCapacity = 4;

    public static ulong Make(int type, int configIndex, int paramIndex, int slotId, bool sessionless, bool requireCallsiteDefault) =>
        (ulong)(ushort)slotId
        | (ulong)(ushort)paramIndex << 16
        | (ulong)(ushort)configIndex << 32
        | (ulong)(type & 0x3F) << 48
        | (requireCallsiteDefault ? 1UL << 54 : 0)
        | (sessionless ? 1UL << 55 : 0);

    /// <summary>
    /// The mask drops the flag bits 54 and 55, which sit directly above the six type bits.
    /// </summary>
    public static int TypeOf(ulong specifier) => (int)(specifier >> 48) & 0x3F;
    public static int ConfigIndexOf(ulong specifier) => (int)(specifier >> 32) & 0xFFFF;
    public static int ParamIndexOf(ulong specifier) => (int)(specifier >> 16) & 0xFFFF;
}
