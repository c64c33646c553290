namespace Ostrel.Services;

/// <summary>What a section's component is (its kind) and which record it names (its id), whatever model carries it.</summary>
public static class SectionComponents
{
    public enum Type
    {
        UNKNOWN = -1,
        MEDIA = 0,
        CREATOR = 1,
        GAME = 2,
        NAV_TILE = 3,
        ROOM = 4,
        ROOM_ADD = 5,
    }

    /// <summary>Other component kinds (rooms) add their own readers here.</summary>
    public static Func<object, Type?>? ExtraTypeOf { get; set; }

    public static Func<object, string?>? ExtraIdOf { get; set; }

    public static Type TypeOf(object? component) => component switch
    {
        null => Type.UNKNOWN,
        LoadingComponent => Type.UNKNOWN,
        ComponentModel model => model.ComponentType switch
        {
            "MEDIA" => Type.MEDIA,
            "CREATOR" => Type.CREATOR,
            "GAME" => Type.GAME,
            "NAV_TILE" => Type.NAV_TILE,
            "ROOM" => Type.ROOM,
            "ROOM_ADD" => Type.ROOM_ADD,
            _ => model.Media != null ? Type.MEDIA : Type.UNKNOWN,
        },
        _ => ExtraTypeOf?.Invoke(component) ?? Type.UNKNOWN,
    };

    public static string? IdOf(object? component) => component switch
    {
        null => null,
        ComponentModel model => string.IsNullOrEmpty(model.Id) ? model.Media?.Id : model.Id,
        _ => ExtraIdOf?.Invoke(component),
    };
}
