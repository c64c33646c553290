/*
 * Turns a specifier into a typed value by splitting it into a configuration index and a parameter
 * index and looking both up in the buffer given at construction. The typed getters all go through
 * Read, which picks between the stored value and a default and reports exposures to the manager.
 * The buffer is never swapped, so newer values need a new context.
 */
using Ostrel.Platform.Native;

namespace Ostrel.Services;

/// <summary>Reads parameters from one verified configuration buffer; a missing configuration or field gives the default.</summary>
public sealed class MobileConfigContext(IMobileConfigManager manager, CvnConfigBuffer? buffer) : IMobileConfigContext
{
    public const string EXPOSURE_AUTO = "auto";
    public const string EXPOSURE_MANUAL = "man";

    public bool GetBoolean(ulong specifier) => Read(specifier, true, DefaultBoolean(specifier));

    public bool GetBooleanWithoutLogging(ulong specifier) => Read(specifier, false, DefaultBoolean(specifier));

    public long GetLong(ulong specifier) => Read(specifier, true, DefaultLong(specifier));

    public long GetLongWithoutLogging(ulong specifier) => Read(specifier, false, DefaultLong(specifier));

    public string? GetString(ulong specifier) => Read<string?>(specifier, true, null);

    public string? GetStringWithoutLogging(ulong specifier) => Read<string?>(specifier, false, null);

    public double GetDouble(ulong specifier) => Read(specifier, true, 0.0);

    public double GetDoubleWithoutLogging(ulong specifier) => Read(specifier, false, 0.0);

    /// <summary>
    /// Unlike Read, this calls the manager even without a buffer; the logging id is then null, as
    /// it is for a field that is not found.
    /// </summary>
    public void LogExposure(ulong specifier) => manager.LogExposure(FindField(specifier)?.LoggingId, EXPOSURE_MANUAL);

    public static bool DefaultBoolean(ulong specifier) => false;

    /// <summary>
    /// Room capacity is the one long with its own default: without a stored value it reads 4, any
    /// other specifier reads 0.
    /// </summary>
    public static long DefaultLong(ulong specifier) =>
        specifier == MobileConfigParams.cvnostrel_room_capacity ? MobileConfigParams.cvnostrel_room_capacity_default : 0;

    private T Read<T>(ulong specifier, bool logExposure, T fallback)
    {
        // Returns before the exposure step, so a default given for lack of any configuration is
        // not logged.
        if (buffer == null || buffer.Configs.Count == 0)
        {
            return fallback;
        }
        CvnConfigBuffer.Field? field = FindField(specifier);
        if (logExposure)
        {
            manager.LogExposure(field?.LoggingId, EXPOSURE_AUTO);
        }
        // The stored value must already be of type T; nothing is converted, and a missing field or
        // another type gives the fallback.
        return field?.Value is T value ? value : fallback;
    }

    private CvnConfigBuffer.Field? FindField(ulong specifier)
    {
        if (buffer == null)
        {
            return null;
        }
        int configIndex = MobileConfigSpecifierUtil.GetConfigIndex(specifier);
        int paramIndex = MobileConfigSpecifierUtil.GetParamIndex(specifier);
        if (configIndex >= buffer.Configs.Count)
        {
            return null;
        }
        IReadOnlyList<CvnConfigBuffer.Field> fields = buffer.Configs[configIndex].Fields;
        // A field usually sought at its own position is checked there first, but the list may have
        // gaps. With keys 0 and 2, parameter 2 is past the end here and the search below finds it
        // at position 1.
        if (paramIndex < fields.Count && fields[paramIndex].Key == paramIndex)
        {
            return fields[paramIndex];
        }
        return fields.FirstOrDefault(f => f.Key == paramIndex);
    }
}
