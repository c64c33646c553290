using Ostrel.Engine;

namespace Ostrel.Avatar;

/// <summary>
/// The closed set of value kinds a catalogue property record may name in its "type". Asset kinds are looked up in
/// the bundle by the record's value; nothing is resolved by reflection.
/// </summary>
public static class AvatarPropertyType
{
    public const string Color = "Color";
    public const string Boolean = "Boolean";
    public const string Texture = "Texture2D";
    public const string Template = "Template";

    /// <summary>The engine type of an asset kind, or null for value kinds and unknown names.</summary>
    public static Type? AssetType(string typeName) => typeName switch
    {
        Texture => typeof(Texture2D),
        Template => typeof(SceneNode),
        _ => null,
    };
}
