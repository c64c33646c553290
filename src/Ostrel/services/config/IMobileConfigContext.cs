/*
 * Callers pass a specifier and get a typed value; the plain getters can also log an exposure of
 * the parameter, the WithoutLogging ones never do, and LogExposure records one without reading.
 */
namespace Ostrel.Services;

/// <summary>Typed reads of remote-configuration parameters by specifier.</summary>
public interface IMobileConfigContext
{
    bool GetBoolean(ulong specifier);

    bool GetBooleanWithoutLogging(ulong specifier);

    long GetLong(ulong specifier);

    long GetLongWithoutLogging(ulong specifier);

    string? GetString(ulong specifier);

    string? GetStringWithoutLogging(ulong specifier);

    double GetDouble(ulong specifier);

    double GetDoubleWithoutLogging(ulong specifier);

    void LogExposure(ulong specifier);
}
