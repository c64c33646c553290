namespace Ostrel.Avatar.Motion;

/// <summary>
/// Collider definitions keyed by name, kept in insertion order except that an entry added after removals takes the
/// place freed most recently, so a replacement sits where the entry of its name was.
/// </summary>
internal sealed class ColliderMerge
{
    private readonly List<Avatar2ProcHair.ColObjDef?> places = [];
    private readonly Dictionary<string, int> placeOfName = new(StringComparer.Ordinal);
    private readonly Stack<int> freedPlaces = new();

    public void Add(Avatar2ProcHair.ColObjDef def)
    {
        string name = def.m_name ?? string.Empty;
        Remove(name);
        int place;
        if (freedPlaces.Count > 0)
        {
            place = freedPlaces.Pop();
            places[place] = def;
        }
        else
        {
            place = places.Count;
            places.Add(def);
        }

        placeOfName[name] = place;
    }

    public void Remove(string? name)
    {
        if (placeOfName.Remove(name ?? string.Empty, out int place))
        {
            places[place] = null;
            freedPlaces.Push(place);
        }
    }

    public Avatar2ProcHair.ColObjDef[] ToArray()
    {
        var result = new List<Avatar2ProcHair.ColObjDef>(places.Count);
        foreach (var def in places)
        {
            if (def is { } present)
            {
                result.Add(present);
            }
        }

        return result.ToArray();
    }
}
