/*
 * Builds each parameter's specifier once from its type, configuration index and parameter index.
 * They are readonly fields, not constants, because a method computes them.
 */
namespace Ostrel.Services;

/// <summary>The app's remote-configuration parameters, all in configuration <see cref="MobileConfig.cvnostrel"/>.</summary>
public static class MobileConfigParams
{
    public static readonly ulong cvnostrel_cowatching_enabled =
        MobileConfigSpecifierUtil.MakeSpecifier(MobileConfigSpecifierUtil.BOOLEAN_TYPE, MobileConfig.cvnostrel, 0, 0, false, false);

    /// <summary>
    /// Parameter 1 of configuration 0, read as a long; MobileConfigContext falls back to the
    /// default below when no value is stored.
    /// </summary>
    public static readonly ulong cvnostrel_room_capacity =
        MobileConfigSpecifierUtil.MakeSpecifier(MobileConfigSpecifierUtil.LONG_TYPE, MobileConfig.cvnostrel, 1, 0, false, false);

    public const long cvnostrel_room_capacity_default = 4;
}

/// <summary>Configuration indexes.</summary>
public static class MobileConfig
{
    public const int cvnostrel = 0;
}
