using Ostrel.Services;

namespace Ostrel.Screens;

/// <summary>The room's shared playlist, as a section of media components that next and previous walk.</summary>
public sealed class RoomPlaylistSection
{
    public const string SECTION_ID = "room_playlist";
    public const string SECTION_NAME = "Room playlist";
    public const string MEDIA_COMPONENT_TYPE = "MEDIA";

    private readonly object gate = new();

    public SectionStore.Section Section { get; } = new(SECTION_ID, SECTION_NAME);

    /// <summary>Replaces the playlist; ids that are empty are left out, the order is kept.</summary>
    public void SetMediaIds(IEnumerable<string?>? mediaIds)
    {
        var components = (mediaIds ?? [])
            .Where(id => !string.IsNullOrEmpty(id))
            .Select(id => (object)new ComponentModel { Id = id, ComponentType = MEDIA_COMPONENT_TYPE })
            .ToList();
        lock (gate)
        {
            Section.components.Clear();
            Section.components.AddRange(components);
        }
    }

    public void Clear() => SetMediaIds(null);

    /// <summary>A copy of the media ids, in playlist order.</summary>
    public List<string> MediaIds
    {
        get
        {
            lock (gate)
            {
                return Section.components.OfType<ComponentModel>().Select(c => c.Id!).ToList();
            }
        }
    }

    public int Count
    {
        get
        {
            lock (gate)
            {
                return Section.components.Count;
            }
        }
    }
}
