using Ostrel.Engine;

namespace Ostrel.Avatar;

/// <summary>One active catalogue entry: its template, its position among the active entries and its properties.</summary>
public sealed class AvatarBuilderAsset
{
    public const string PROP_KEY_PRIMARY_COLOR = "primary_color";
    public const string PROP_KEY_SECONDARY_COLOR = "secondary_color";
    public const string PROP_KEY_LIP_COLOR = "lip_color";
    public const string PROP_KEY_EYE_IRIS_TEXTURE = "eye_iris_texture";
    public const string PROP_KEY_STUBBLE = "stubble";
    public const string PROP_KEY_EYE_SHOW_SCLERA = "eye_show_sclera";
    public const string PROP_KEY_LEFT_EYE_TEMPLATE = "left_eye_template";
    public const string PROP_KEY_RIGHT_EYE_TEMPLATE = "right_eye_template";
    public const string PROP_KEY_LEFT_EYEBROW_TEMPLATE = "left_eyebrow_template";
    public const string PROP_KEY_RIGHT_EYEBROW_TEMPLATE = "right_eyebrow_template";
    public const string PROP_KEY_LIP_TEXTURE = "lip_texture";

    public SceneNode? template;
    public int index;
    public readonly Dictionary<string, object> props = new(StringComparer.Ordinal);

    /// <summary>
    /// The property under <paramref name="key"/>. A colour or boolean must be present with that kind (an absent one
    /// is logged and answered with the default); an asset is null when absent or of another kind.
    /// </summary>
    public T? GetProperty<T>(string key)
    {
        if (props.TryGetValue(key, out object? value) && value is T typed)
        {
            return typed;
        }

        if (typeof(T).IsValueType)
        {
            LW.LogError("Asset property \"{0}\" is missing or not a {1}", key, typeof(T).Name);
        }

        return default;
    }
}
