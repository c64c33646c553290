using System.Collections.Concurrent;

namespace Ostrel.Platform.Native;

/// <summary>The native HTTP stack the remote-config library talks through: a handle that remembers its authorization.</summary>
public static class ZelqTalvio
{
    private static readonly ConcurrentDictionary<nint, string?> Services = new();
    private static long lastHandle;

    public static nint create_talvio_service() => Add(null);

    /// <summary>A stack that sends "Authorization: " + <paramref name="authorization"/> with each request.</summary>
    public static nint create_authed_talvio_service(string authorization) => Add(authorization);

    public static void delete_talvio_service(nint handle) => Services.TryRemove(handle, out _);

    /// <summary>The authorization of a live stack; null for an unknown or unauthorised one.</summary>
    internal static string? AuthorizationOf(nint handle) => Services.TryGetValue(handle, out string? value) ? value : null;

    public static bool IsLive(nint handle) => Services.ContainsKey(handle);

    private static nint Add(string? authorization)
    {
        var handle = (nint)Interlocked.Increment(ref lastHandle);
        Services[handle] = authorization;
        return handle;
    }
}
