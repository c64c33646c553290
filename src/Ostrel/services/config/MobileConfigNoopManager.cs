using Ostrel.Platform.Native;

namespace Ostrel.Services;

/// <summary>No user or no usable library: holds no buffer, so every read gives its default.</summary>
public sealed class MobileConfigNoopManager : IMobileConfigManager
{
    public CvnConfigBuffer? GetLatestBuffer() => null;

    public bool TryUpdateConfigs(int timeoutMs) => false;

    public void UpdateConfigs()
    {
    }

    public void DeleteOldUsersData(int usersToSave)
    {
    }

    public void LogExposure(string? loggingId, string exposureType)
    {
    }
}
