/*
 * Builds the materials in two layers: shaders are shared by name, while each empty slot gets a
 * Material object of its own. Install drives the work: for an empty slot it calls Make with a
 * shader from ShaderOf, reached directly or through a helper such as TileShader. ShaderOf takes a
 * callback that declares default property values and runs it only when it has to create the
 * shader, so a shader registered earlier keeps the defaults it has. A second Install on the same
 * catalogue leaves the filled slots alone.
 */
using System.Numerics;
using Ostrel.Engine;

namespace Ostrel.UI.Components;

/// <summary>
/// The base materials a scene hands the material catalogue: one material per look, each on its UI shader with the
/// shader's properties declared, so animators and property maps find them. Fills only the slots still empty.
/// </summary>
public static class BaseMaterials
{
    /// <summary>
    /// These names are the keys ShaderOf compares with Shader.All, so a changed name no longer
    /// matches a shader registered under the old one, and a new shader is created.
    /// </summary>
    public const string SIMPLE_TEXTURE_SHADER = "UI/SimpleTexture";
    public const string LOADING_THUMBNAIL_SHADER = "UI/LoadingThumbnail";
    public const string PROFILE_IMAGE_MASK_SHADER = "UI/ProfileImageMask";
    public const string TILE_SHADER = "UI/Tile";
    public const string STENCIL_MASK_SHADER = "UI/StencilMask";
    public const string PLAIN_SHADER = "UI";
    public const string VIDEO_KEYWORD = "USE_VIDEO_YUV";

    public const string PROGRESS_PROPERTY = "_Progress";
    public const string OVERLAY_COLOR_PROPERTY = "_OverlayColor";
    public const string HIGHLIGHT_PROGRESS_PROPERTY = "_HighlightProgress";
    public const string CORNER_RADIUS_PROPERTY = "_CornerRadius";

    private const int DEFAULT_QUEUE = (int)RenderLayer.MAIN_FRONT;

    /// <summary>Sets every empty base material of the catalogue.</summary>
    public static void Install(Materials materials)
    {
        ArgumentNullException.ThrowIfNull(materials);
        // The right side of ??= runs only for a null slot, so a filled slot costs no shader lookup
        // and registers nothing.
        materials.SimpleTexture ??= Make("SimpleTexture", SimpleTextureShader());
        materials.SimpleTextureWithProgress ??= Make("SimpleTextureWithProgress", SimpleTextureShader());
        materials.UpNext ??= Make("UpNext", SimpleTextureShader());
        // The empty callback declares no defaults; Make still gives the material its white main
        // texture.
        materials.StencilMask ??= Make("StencilMask", ShaderOf(STENCIL_MASK_SHADER, _ => { }));
        materials.GradientTexture ??= Make("GradientTexture", TileShader());
        materials.ProfileImageMask ??= Make("ProfileImageMask", ShaderOf(PROFILE_IMAGE_MASK_SHADER, Tinted));
        materials.LoadingThumbnail ??= Make("LoadingThumbnail", LoadingThumbnailShader());
        materials.GridNullTile ??= Make("GridNullTile", LoadingThumbnailShader());
        materials.ChainingNullTile ??= Make("ChainingNullTile", LoadingThumbnailShader());
        materials.GridNavTile ??= Make("GridNavTile", TileShader());
        materials.GridCreatorTile ??= Make("GridCreatorTile", TileShader());
        materials.GridMediaTile ??= Make("GridMediaTile", TileShader());
        materials.ChainingMediaTile ??= Make("ChainingMediaTile", TileShader());
        // An if instead of ??= keeps the keyword to the material made here: a preview material
        // already in the slot is not changed. The slot is assigned only once the keyword is on.
        if (materials.VideoPlayerPreviewTile is null)
        {
            Material preview = Make("VideoPlayerPreviewTile", TileShader());
            preview.EnableKeyword(VIDEO_KEYWORD);
            materials.VideoPlayerPreviewTile = preview;
        }
        materials.DebugOverlay ??= Make("DebugOverlay", ShaderOf(PLAIN_SHADER, Tinted));
    }

    private static Material Make(string name, Shader shader) =>
        new(shader) { Name = name, MainTexture = Texture2D.WhiteTexture };

    private static Shader SimpleTextureShader() => ShaderOf(SIMPLE_TEXTURE_SHADER, shader =>
    {
        Tinted(shader);
        shader.SetDefaultFloat(PROGRESS_PROPERTY, 0f);
        shader.SetDefaultColor(OVERLAY_COLOR_PROPERTY, new Color(1f, 1f, 1f, 0f));
    });

    private static Shader LoadingThumbnailShader() => ShaderOf(LOADING_THUMBNAIL_SHADER, shader =>
    {
        Tinted(shader);
        shader.SetDefaultFloat(HIGHLIGHT_PROGRESS_PROPERTY, -1f);
        shader.SetDefaultFloat("_HighlightWidth", 0.35f);
        shader.SetDefaultFloat("_HighlightIntensity", 0.35f);
        shader.SetDefaultFloat(StylesOstrel.FADE_INTENSITY_PROPERTY, 0f);
    });

    private static Shader TileShader() => ShaderOf(TILE_SHADER, shader =>
    {
        Tinted(shader);
        shader.SetDefaultFloat(StylesOstrel.WIDTH_PROPERTY, 0f);
        shader.SetDefaultFloat(StylesOstrel.HEIGHT_PROPERTY, 0f);
        shader.SetDefaultFloat(CORNER_RADIUS_PROPERTY, 12f);
        shader.SetDefaultFloat(StylesOstrel.GRADIENT_START_PROPERTY, 0f);
        shader.SetDefaultFloat(StylesOstrel.GRADIENT_END_PROPERTY, 0f);
        shader.SetDefaultFloat(StylesOstrel.GRADIENT_ALPHA_PROPERTY, 0.75f);
        shader.SetDefaultVector(StylesOstrel.FADE_RECT_PROPERTY, new Vector4(-100000f, 100000f, -100000f, 100000f));
        shader.SetDefaultFloat(StylesOstrel.HORIZONTAL_FADE_DISTANCE_PROPERTY, 1f);
        shader.SetDefaultFloat(StylesOstrel.VERTICAL_FADE_DISTANCE_PROPERTY, 1f);
        shader.SetDefaultFloat(StylesOstrel.FADE_INTENSITY_PROPERTY, 0f);
        shader.SetDefaultFloat(StylesOstrel.BG_DISTANCE_PROPERTY, 0f);
        shader.SetDefaultFloat(StylesOstrel.BG_SCALE_PROPERTY, 1f);
    });

    /// <summary>
    /// The tile, thumbnail and simple texture callbacks start with these two defaults; the profile
    /// mask and debug overlay shaders declare nothing else.
    /// </summary>
    private static void Tinted(Shader shader)
    {
        shader.SetDefaultTexture("_MainTex", Texture2D.WhiteTexture);
        shader.SetDefaultColor("_Color", Color.White);
    }

    /// <summary>The registered shader of that name, or a new one registered with its declared properties.</summary>
    private static Shader ShaderOf(string name, Action<Shader> declare)
    {
        // The first live shader with exactly this name wins. Destroyed ones are passed over, so a
        // name whose shader was destroyed gets a fresh one.
        foreach (Shader registered in Shader.All)
        {
            if (registered.Name == name && !registered.IsDestroyed)
            {
                return registered;
            }
        }
        var shader = new Shader(name, DEFAULT_QUEUE);
        // Declaring comes before Register, so the shader has its defaults by the time it is
        // registered.
        declare(shader);
        return Shader.Register(shader);
    }
}
