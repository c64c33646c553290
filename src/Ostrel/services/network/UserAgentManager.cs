using Ostrel.Platform.Java;

namespace Ostrel.Services;

/// <summary>The Android side's user-agent text, read once at start-up (the MQTT connection sends it).</summary>
public static class UserAgentManager
{
    private static volatile string? userAgentString;

    public static void Init()
    {
        using var helper = new JavaClass(AndroidSide.UserAgentClass);
        userAgentString = helper.CallStatic<string>("GetUserAgentString");
    }

    public static string? GetUserAgentString() => userAgentString;
}
