/*
 * Packs and unpacks specifiers. Making one and reading its type and indexes are left to
 * MobileConfigSpecifiers, while the slot and the two flags are read here by bit position, so both
 * must agree on the layout.
 */
using Ostrel.ServiceContract;

namespace Ostrel.Services;

/// <summary>The 64-bit parameter specifier: slot, parameter index, configuration index, type and two flags.</summary>
public static class MobileConfigSpecifierUtil
{
    public const int BOOLEAN_TYPE = MobileConfigSpecifiers.BooleanType;
    public const int LONG_TYPE = MobileConfigSpecifiers.LongType;
    public const int STRING_TYPE = MobileConfigSpecifiers.StringType;
    public const int DOUBLE_TYPE = MobileConfigSpecifiers.DoubleType;

    public static ulong MakeSpecifier(int type, int configIndex, int paramIndex, int slotId, bool sessionless, bool requireCallsiteDefault) =>
        MobileConfigSpecifiers.Make(type, configIndex, paramIndex, slotId, sessionless, requireCallsiteDefault);

    public static int GetType(ulong specifier) => MobileConfigSpecifiers.TypeOf(specifier);

    public static int GetConfigIndex(ulong specifier) => MobileConfigSpecifiers.ConfigIndexOf(specifier);

    public static int GetParamIndex(ulong specifier) => MobileConfigSpecifiers.ParamIndexOf(specifier);

    /// <summary>
    /// The slot is the low 16 bits: a specifier ending in hex 0003 gives 3, and the result stays
    /// within 0 to 65535.
    /// </summary>
    public static int GetSlotId(ulong specifier) => (int)(specifier & 0xFFFF);

    /// <summary>
    /// The UL suffix matters: shifting a plain int by 55 would use only 55 modulo 32, and so test
    /// bit 23.
    /// </summary>
    public static bool IsSessionless(ulong specifier) => (specifier & (1UL << 55)) != 0;

    public static bool RequiresCallsiteDefault(ulong specifier) => (specifier & (1UL << 54)) != 0;
}
