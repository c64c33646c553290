using Ostrel.Platform.Native;

namespace Ostrel.Services;

/// <summary>The remote-config library's manager as the factory uses it.</summary>
public interface IMobileConfigManager
{
    CvnConfigBuffer? GetLatestBuffer();

    bool TryUpdateConfigs(int timeoutMs);

    void UpdateConfigs();

    void DeleteOldUsersData(int usersToSave);

    void LogExposure(string? loggingId, string exposureType);
}
