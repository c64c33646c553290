namespace Ostrel.Platform.Native;

/// <summary>The remote-config library's entry points, spelled as the app calls them.</summary>
public static class ZelqMobileConfig
{
    public static MobileConfigParamsMap mobileconfig_parse_params_map(string? text) => MobileConfigParamsMap.Parse(text);

    /// <summary>
    /// A manager for one user. Null when the user id cannot name a per-user file (not a decimal id) or the stack
    /// is not authorised: the caller then reads defaults.
    /// </summary>
    public static MobileConfigNativeManager? mobileconfig_create_manager(nint executor, string appVersion, string deviceId,
        string bufferFolder, nint talvio, bool authenticated, string? userId, nint analyticsLogger, string paramsHash,
        IReadOnlyList<MobileConfigParamsMap.Entry> paramsList, bool readOnly)
    {
        if (!authenticated || !MobileConfigNativeManager.IsUsableUserId(userId) || string.IsNullOrEmpty(bufferFolder))
        {
            return null;
        }
        return new MobileConfigNativeManager(executor, bufferFolder, talvio, userId!);
    }
}
