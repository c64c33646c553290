using System.Collections.Concurrent;

namespace Ostrel.Engine;

/// <summary>
/// The names under which decoders publish their pictures. A name stands for a set of <see cref="YuvPlanes"/> that only
/// the backend uploads; engine code reaches it through an <see cref="ExternalTexture"/>.
/// </summary>
public static class ExternalTextures
{
    private static readonly ConcurrentDictionary<int, YuvPlanes> Planes = new();
    private static int lastName;

    /// <summary>Gives a new name (never 0) to a set of planes.</summary>
    public static int Register(YuvPlanes planes)
    {
        ArgumentNullException.ThrowIfNull(planes);
        int name = Interlocked.Increment(ref lastName);
        Planes[name] = planes;
        return name;
    }

    public static void Unregister(int name) => Planes.TryRemove(name, out _);

    public static YuvPlanes? Resolve(int name) => Planes.TryGetValue(name, out YuvPlanes? planes) ? planes : null;
}
