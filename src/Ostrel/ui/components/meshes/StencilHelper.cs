using Ostrel.Engine;
using Ostrel.Foundation;

namespace Ostrel.UI.Components;

/// <summary>
/// Gives every named stencil mask an id of its own for the life of the process. Views ask for their masks
/// while rendering on the UI thread and components apply them on the main thread, so access is locked.
/// </summary>
public static class StencilHelper
{
    public const int STENCIL_ID_MIN = 1;
    public const int STENCIL_ID_MAX = 256;

    private static readonly object gate = new();
    private static readonly bool[] freeIds = CreateFreeIds();
    private static readonly Dictionary<string, int> idsByName = new(StringComparer.Ordinal);

    /// <summary>The id of the mask name; a new name takes the lowest free id, or -1 when all are taken.</summary>
    public static int GetStencilId(string name)
    {
        lock (gate)
        {
            if (!idsByName.TryGetValue(name, out int id))
            {
                id = PollUnusedStencilId();
                idsByName.Add(name, id);
            }
            return id;
        }
    }

    /// <summary>For the element that writes the mask.</summary>
    public static StencilParams GetMaskParams(string name) =>
        new(GetStencilId(name), StencilCompare.Always, StencilOperation.Replace);

    /// <summary>For the elements drawn only inside the mask.</summary>
    public static StencilParams GetElemParams(string name) =>
        new(GetStencilId(name), StencilCompare.Equal, StencilOperation.Keep);

    /// <summary>Frees every id and forgets every name, so that tests start from a fresh set.</summary>
    internal static void Reset()
    {
        lock (gate)
        {
            Array.Fill(freeIds, true);
            idsByName.Clear();
        }
    }

    private static int PollUnusedStencilId()
    {
        for (int id = STENCIL_ID_MIN; id < STENCIL_ID_MAX; id++)
        {
            if (freeIds[id])
            {
                freeIds[id] = false;
                return id;
            }
        }
        Lumberjack.E("Stencil ID exceeds maximum of 255.");
        return -1;
    }

    private static bool[] CreateFreeIds()
    {
        var ids = new bool[STENCIL_ID_MAX];
        Array.Fill(ids, true);
        return ids;
    }
}
