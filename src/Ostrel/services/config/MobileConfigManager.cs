/*
 * Passes each call straight to the native manager, so that the factory can hold this class or the
 * no-op one behind the same interface. It keeps no state besides that manager and does not dispose
 * it.
 */
using Ostrel.Platform.Native;

namespace Ostrel.Services;

/// <summary>The native library's manager of one signed-in user.</summary>
public sealed class MobileConfigManager(MobileConfigNativeManager native) : IMobileConfigManager
{
    public CvnConfigBuffer? GetLatestBuffer() => native.LatestBuffer;

    public bool TryUpdateConfigs(int timeoutMs) => native.UpdateWithTimeout(timeoutMs);

    public void UpdateConfigs() => native.Update();

    public void DeleteOldUsersData(int usersToSave) => native.DeleteOldUsersData(usersToSave);

    public void LogExposure(string? loggingId, string exposureType) => native.LogExposure(loggingId, exposureType);
}
