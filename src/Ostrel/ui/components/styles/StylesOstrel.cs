/*
 * Gathers the sizes, timings, shader values and easing curves that views share. Compile-time
 * constants come first, then static vectors and a layout preset built from them, and then
 * read-only maps that pair shader property names with values for a tile's idle and hovering
 * states. Static fields initialize from top to bottom on first use, so a field that reads another
 * static field must stay below it. The maps go through one helper that rejects duplicate names.
 * Fields that are not static belong to each instance and can be changed on it.
 */
using System.Numerics;
using Ostrel.Engine;
using Ostrel.Foundation;

namespace Ostrel.UI.Components;

/// <summary>
/// The app's style constants, presets and easing curves. Constants and static presets need no scene; the curves and
/// the social-bubble values belong to the scene's instance.
/// </summary>
public class StylesOstrel : Singleton<StylesOstrel>
{
    /// <summary>
    /// Each of the three UI layers has a distance and a pixel density; the distance becomes the z
    /// of the layer's anchor and the density becomes its scale further down. As constants, these
    /// values are compiled into the code that uses them, so another assembly must be rebuilt to see
    /// a change.
    /// </summary>
    public const float UIGridDistanceMeters = 10f;
    public const float UIGridPixelsPerMeter = 200f;
    public const float UIMiddlegroundDistanceMeters = 6f;
    public const float UIMiddlegroundPixelsPerMeter = 200f;
    public const float UIForegroundDistanceMeters = 4f;
    /// <summary>
    /// The nearer layer packs more pixels into a meter: 300 pixels span 1 m here but 1.5 m at the
    /// grid's density of 200.
    /// </summary>
    public const float UIForegroundPixelsPerMeter = 300f;
    public const float ProfilePictureSize = 64f;
    public const float PreviewViewProfilePictureSize = 32f;
    public const float TitleNameFontSize = 28f;
    public const float SubtitleFontSize = 20f;
    public const float BodyTextFontSize = 24f;
    /// <summary>
    /// Equals the 24 font size plus the 8 line spacing; the three are separate literals, so change
    /// them together.
    /// </summary>
    public const float BodyTextLineHeight = 32f;
    public const float BodyTextLineSpacing = 8f;
    public const float ChainingTileTitleFontSize = 14f;
    public const float ChainingTileSubtitleFontSize = 14f;
    public const float ANIMATION_DURATION_SECS = 0.2f;
    public const float CREATOR_TILE_NAME_FONT_SIZE = 28f;
    public const float CREATOR_TILE_WIDTH = 388f;
    public const float CREATOR_TILE_IDLE_HEIGHT = 388f;
    public const float CREATOR_TILE_FOOTER_HEIGHT = 80f;
    /// <summary>
    /// Equals the idle height of 388 plus the footer's 80, and is repeated as a literal in the
    /// hovering creator thumbnail map.
    /// </summary>
    public const float CREATOR_TILE_HOVERING_HEIGHT = 468f;
    public const float CARD_WIDTH = 696f;
    public const float CARD_HEIGHT = 388f;
    public const float CARD_HIGHLIGHTED_NO_CAPTION_HEIGHT = 482f;
    /// <summary>
    /// Adds 52 to the height without a caption, 482. The hovering grid thumbnail maps repeat 534 as
    /// a literal, so a change here does not reach them.
    /// </summary>
    public const float CARD_HIGHLIGHTED_WITH_CAPTION_HEIGHT = 534f;
    public const float CARD_GENERAL_PADDING = 24f;
    public const float CARD_GENERAL_PADDING_VERTICAL = 28f;
    public const float CARD_BODY_MESSAGE_LINE_SPACE = 8f;
    public const float GRID_TILE_BODY_TEXT_HEIGHT = 36f;
    public const float CHAINING_TILE_THUMBNAIL_WIDTH = 215f;
    public const float CHAINING_TILE_THUMBNAIL_HEIGHT = 120f;
    /// <summary>
    /// The highlighted thumbnail is not a uniform enlargement: width grows about 1.5 times, from
    /// 215 to 322, while height doubles from 120 to 240.
    /// </summary>
    public const float CHAINING_TILE_THUMBNAIL_WIDTH_HIGHLIGHT = 322f;
    public const float CHAINING_TILE_THUMBNAIL_HEIGHT_HIGHLIGHT = 240f;
    public const float REACTIONS_PILE_HEIGHT = 23f;
    public const float REACTIONS_MARGIN_RIGHT = 12f;
    public const float REPORTING_FIRST_MARGIN_TOP = 38f;
    public const float REPORTING_SECOND_MARGIN_TOP = 34f;
    public const float REPORTING_BACKGROUND_ALPHA = 0.8f;
    public const float REPORTING_LARGE_HIDE_ICON_WIDTH = 76f;
    public const float REPORTING_LARGE_HIDE_ICON_HEIGHT = 74f;
    public const float REPORTING_REPORT_BUTTON_WIDTH = 180f;
    public const float REPORTING_REPORT_BUTTON_HEIGHT = 44f;
    public const float REPORTING_FONT_SIZE = 24f;
    public const float REPORTING_LARGE_REPORT_ICON_WIDTH = 76f;
    public const float REPORTING_LARGE_REPORT_ICON_HEIGHT = 74f;
    public const float HIDDEN_DESCRIPTION_HEIGHT = 90f;
    public const float RVQ_BUTTON_SPACING = 20f;
    public const float RVQ_BUTTON_SIZE = 44f;
    public const float RVQ_BUTTON_LABEL_FONT_SIZE = 26f;
    public const float RVQ_BUTTON_LABEL_OFFSET = -70f;
    public const float RVQ_BUTTON_LABEL_WIDTH = 150f;
    public const float RVQ_BUTTON_LABEL_HEIGHT = 100f;
    public const float LIVE_VIEWER_COUNTER_BG_ALPHA = 0.5f;
    public const float LIVE_VIEWER_COUNTER_CORNER_RADIUS = 8f;
    public const float LIVE_VIEWER_COUNTER_EYE_ICON_SIZE = 32f;
    public const float LIVE_VIEWER_COUNTER_FONT_SIZE = 26f;
    public const float LIVE_VIEWER_COUNTER_MARGIN = 8f;
    public const float NULL_TILE_ALPHA = 0.4f;
    public const float TILE_HOVER_ON_TIME_SECS = 0.3f;
    public const float STORY_CONTENT_FADEIN_DELAY_SECS = 0.2f;
    /// <summary>
    /// One fifteenth of a second.
    /// </summary>
    public const float STORY_CONTENT_FADEOUT_DURATION_SECS = 0.06666667f;
    /// <summary>
    /// Three quarters of the card size on both axes: 696 × 0.75 = 522 and 388 × 0.75 = 291, which
    /// keeps the card's proportions.
    /// </summary>
    public const float CURRENTLY_PLAYING_TILE_WIDTH = 522f;
    public const float CURRENTLY_PLAYING_TILE_HEIGHT = 291f;
    /// <summary>
    /// These strings are the keys of the property maps below and name shader properties, so a
    /// renamed property must change here and in the shader together.
    /// </summary>
    public const string BG_DISTANCE_PROPERTY = "_BgDistance";
    public const string BG_SCALE_PROPERTY = "_BgScale";
    public const string GRADIENT_START_PROPERTY = "_GradientStart";
    public const string GRADIENT_END_PROPERTY = "_GradientEnd";
    public const string GRADIENT_ALPHA_PROPERTY = "_GradientAlpha";
    public const string WIDTH_PROPERTY = "_Width";
    public const string HEIGHT_PROPERTY = "_Height";
    public const string FADE_RECT_PROPERTY = "_FadeRect";
    public const string HORIZONTAL_FADE_DISTANCE_PROPERTY = "_HorizontalFadeDistance";
    public const string VERTICAL_FADE_DISTANCE_PROPERTY = "_VerticalFadeDistance";
    public const string FADE_INTENSITY_PROPERTY = "_FadeIntensity";
    /// <summary>
    /// The idle and hover groups supply the two ends of a tile's state change; the gradient pair
    /// goes into the media thumbnail maps, and the idle background pair into the map for the
    /// currently playing tile.
    /// </summary>
    public const float IDLE_BG_DISTANCE = 0.5f;
    public const float IDLE_BG_SCALE = 0.46f;
    public const float IDLE_GRADIENT_START = 0.5f;
    public const float IDLE_GRADIENT_END = 0.2f;
    public const float HOVER_BG_DISTANCE = 7.2f;
    public const float HOVER_BG_SCALE = 0.18f;
    public const float HOVER_GRADIENT_START = 0.63f;
    public const float HOVER_GRADIENT_END = 0.3f;
    public const float GRID_HORIZONTAL_FADE_DISTANCE = 1.75f;
    public const float GRID_VERTICAL_FADE_DISTANCE = 2.75f;
    public const float IDLE_FADE_INTENSITY = 1f;
    public const float CHAINING_UNIT_HORIZONTAL_FADE_DISTANCE = 1f;
    public const float CHAINING_UNIT_VERTICAL_FADE_DISTANCE = 1f;
    public const float UNPLAYABLE_LIVE_IDLE_BG_DISTANCE = 0.5f;
    /// <summary>
    /// Half of IDLE_BG_SCALE, just as the hover value 0.09 is half of HOVER_BG_SCALE; the distances
    /// match the ordinary ones, 0.5 and 7.2.
    /// </summary>
    public const float UNPLAYABLE_LIVE_IDLE_BG_SCALE = 0.23f;
    public const float UNPLAYABLE_LIVE_HOVER_BG_DISTANCE = 7.2f;
    public const float UNPLAYABLE_LIVE_HOVER_BG_SCALE = 0.09f;
    public const float SOCIAL_BUBBLE_TEXT_SIZE = 22f;
    public const float SOCIAL_BUBBLE_BG_ALPHA = 0.9f;
    public const float SOCIAL_BUBBLE_REACTION_ROTATION = -15f;
    public const float SOCIAL_ROLL_PAUSE_BEFORE_DISPLAY = 0.5f;
    public const float SOCIAL_ROLL_DISPLAY_DURATION = 3f;
    public const float SOCIAL_ROLL_FADE_TIME = 0.5f;
    public const float GRID_SKYBOX_EXPOSURE = 0.4f;
    public const float SKYBOX_DARKEN_DURATION = 0.4f;
    public const float GRID_HEADER_VERTICAL_OFFSET = 800f;
    public const float GRID_FOOTER_VERTICAL_OFFSET = -900f;
    public const float RETICLE_SIZE_RVQ_BUTTON = 44f;
    public const float RETICLE_WEIGHT_RVQ_BUTTON = 0.1f;
    public const float RETICLE_SIZE_SETTINGS_BUTTON = 96f;
    public const float RETICLE_SIZE_REPORTCARD_UNDO_BUTTON = 96f;
    public const float RETICLE_SIZE_REACTION = 96f;
    public const float RETICLE_WEIGHT_REACTION = 0.1f;
    public const float PLAYBACK_BUTTON_HOVER_ALPHA = 0.8f;
    public const float REACTION_SELECTED_ANIMATION_DURATION_SECS = 0.8f;
    public const float REACTION_LABEL_FONT_SIZE = 32f;
    public const float REACTION_WHEEL_RADIUS = 90f;
    public const float REACTION_ANIMATE_OUT_DELAY_SECS = 0.0333f;
    public const float REACTION_WHEEL_Z = -4f;
    public const float SETTINGS_ICON_SIZE = 64f;
    public const float SETTINGS_MENU_FONT_SIZE = 28f;
    public const float SETTINGS_MENU_WIDTH = 504f;
    public const float SETTINGS_MENU_ITEM_HEIGHT = 92f;
    public const float SETTINGS_MENU_ICON_MARGIN = 30f;
    public const float SETTINGS_MENU_MENU_Z_OFFSET = -30f;
    public const float SETTINGS_MENU_ITEM_ARROW_SIZE = 44f;
    public const float SETTINGS_MENU_ITEM_HOVER_ALPHA = 0.1f;
    public const float PAUSE_CARD_WIDTH = 600f;
    public const float PAUSE_CARD_HEIGHT = 388f;
    public const float PAUSE_CARD_CONTAINER_HEIGHT = 466f;
    public const float PAUSE_FADE_DURATION = 0.25f;
    public const float PLAYER_BG_ALPHA = 0.75f;
    /// <summary>
    /// Same value as the middleground distance but a literal of its own, whereas TAG_SCALE is taken
    /// from the middleground scale. Moving that layer therefore changes the tags' scale only if its
    /// density changes, and leaves this distance as it is.
    /// </summary>
    public const float TAG_DISTANCE = 6f;
    public const float TAG_LABEL_PADDING_HORIZONTAL = 20f;
    public const float TAG_LABEL_PADDING_VERTICAL = 10f;
    public const float TAG_LABEL_BG_ALPHA = 0.9f;
    public const float MEDIA_TRANSITION_DURATION = 1f;
    public const float QUAD_POSITION_Z_MIN = 6f;
    public const float QUAD_POSITION_Z_MAX = 24f;
    public const float FADE_OUT_TARGET_EXPOSURE = 0f;
    public const float FADE_IN_TARGET_EXPOSURE = 1f;
    public const float FADE_DURATION = 0.4f;

    /// <summary>
    /// Anchors lie on the z axis, with x and y at 0, so a layer's distance is its z coordinate.
    /// </summary>
    public static readonly Vector3 UIGridAnchor = new(0f, 0f, UIGridDistanceMeters);
    public static readonly Vector3 UIMiddlegroundAnchor = new(0f, 0f, UIMiddlegroundDistanceMeters);
    public static readonly Vector3 UIForegroundAnchor = new(0f, 0f, UIForegroundDistanceMeters);
    /// <summary>
    /// Converts layout pixels to meters: 1 / 200 = 0.005 on each axis, so a card 696 pixels wide
    /// spans 3.48 m on the grid.
    /// </summary>
    public static readonly Vector3 UIGridScale = Vector3.One / UIGridPixelsPerMeter;
    public static readonly Vector3 UIMiddlegroundScale = Vector3.One / UIMiddlegroundPixelsPerMeter;
    public static readonly Vector3 UIForegroundScale = Vector3.One / UIForegroundPixelsPerMeter;

    /// <summary>A layout node with the default style.</summary>
    public static readonly TesselNode DefaultStyle = new();

    /// <summary>Absolute, with all four edges at 0: fills its parent.</summary>
    public static readonly TesselNode AbsoluteZeroPositionStyle = CreateAbsoluteZeroPositionStyle();

    public static readonly Vector3 GRID_BUTTON_HOVER_SCALE = new(1.3f, 1.3f, 1.3f);
    /// <summary>
    /// Must stay above the maps that use it: they copy the vector when they are built, and would
    /// store all zeros if this field had not been initialized yet. The same holds for
    /// CHAINING_UNIT_FADE_RECT.
    /// </summary>
    public static readonly Vector4 GRID_FADE_RECT = new(-5.3f, 5.3f, -1.3f, 1.3f);
    public static readonly Vector4 CHAINING_UNIT_FADE_RECT = new(-2.7f, 2.7f, -4f, 0f);

    // Shared maps of shader property values, applied with MaterialPropertyUtils.ApplyMaterialProperties.
    public static readonly IReadOnlyDictionary<string, object> CREATOR_THUMBNAIL_IDLE_MATERIAL_PROPERTIES = Properties(
        (WIDTH_PROPERTY, 388f), (HEIGHT_PROPERTY, 388f), (FADE_INTENSITY_PROPERTY, 1f));
    /// <summary>
    /// Differs from the idle map in two entries: height grows from 388 to 468 to make room for the
    /// footer, and fade intensity drops from 1 to 0. Values are boxed, so the f suffix matters; a
    /// plain 468 would be stored as an int.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, object> CREATOR_THUMBNAIL_HOVERING_MATERIAL_PROPERTIES = Properties(
        (WIDTH_PROPERTY, 388f), (HEIGHT_PROPERTY, 468f), (FADE_INTENSITY_PROPERTY, 0f));
    public static readonly IReadOnlyDictionary<string, object> GRID_MEDIA_THUMBNAIL_IDLE_MATERIAL_PROPERTIES = Properties(
        (WIDTH_PROPERTY, 696f), (HEIGHT_PROPERTY, 388f), (GRADIENT_START_PROPERTY, IDLE_GRADIENT_START),
        (GRADIENT_END_PROPERTY, IDLE_GRADIENT_END), (FADE_INTENSITY_PROPERTY, 1f));
    /// <summary>
    /// Carries the same keys as the idle map, so switching between the two replaces each value the
    /// other had set. A key added to just one of them would have no counterpart to restore it.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, object> GRID_MEDIA_THUMBNAIL_HOVERING_MATERIAL_PROPERTIES = Properties(
        (WIDTH_PROPERTY, 696f), (HEIGHT_PROPERTY, 534f), (GRADIENT_START_PROPERTY, HOVER_GRADIENT_START),
        (GRADIENT_END_PROPERTY, HOVER_GRADIENT_END), (FADE_INTENSITY_PROPERTY, 0f));
    /// <summary>
    /// Holds only the fade settings, with no size or gradient, so it does not depend on a tile's
    /// dimensions. Its intensity is 1, as in the idle thumbnail maps, while the hovering ones use
    /// 0.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, object> GRID_TILE_FADE_PROPERTIES = Properties(
        (FADE_RECT_PROPERTY, GRID_FADE_RECT), (HORIZONTAL_FADE_DISTANCE_PROPERTY, GRID_HORIZONTAL_FADE_DISTANCE),
        (VERTICAL_FADE_DISTANCE_PROPERTY, GRID_VERTICAL_FADE_DISTANCE), (FADE_INTENSITY_PROPERTY, IDLE_FADE_INTENSITY));
    public static readonly IReadOnlyDictionary<string, object> CHAINING_MEDIA_THUMBNAIL_IDLE_MATERIAL_PROPERTIES = Properties(
        (WIDTH_PROPERTY, 215f), (HEIGHT_PROPERTY, 120f), (GRADIENT_START_PROPERTY, IDLE_GRADIENT_START),
        (GRADIENT_END_PROPERTY, IDLE_GRADIENT_END), (FADE_INTENSITY_PROPERTY, 1f));
    /// <summary>
    /// Uses the same gradient values as the hovering grid tile; only the size differs, 322 by 240
    /// to match the highlighted chaining thumbnail constants.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, object> CHAINING_MEDIA_THUMBNAIL_HOVERING_MATERIAL_PROPERTIES = Properties(
        (WIDTH_PROPERTY, 322f), (HEIGHT_PROPERTY, 240f), (GRADIENT_START_PROPERTY, HOVER_GRADIENT_START),
        (GRADIENT_END_PROPERTY, HOVER_GRADIENT_END), (FADE_INTENSITY_PROPERTY, 0f));
    /// <summary>
    /// The chaining counterpart of the grid fade map: its rectangle's second pair runs from -4 to 0
    /// instead of being centered on 0, and both fade distances are 1.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, object> CHAINING_TILE_FADE_PROPERTIES = Properties(
        (FADE_RECT_PROPERTY, CHAINING_UNIT_FADE_RECT), (HORIZONTAL_FADE_DISTANCE_PROPERTY, CHAINING_UNIT_HORIZONTAL_FADE_DISTANCE),
        (VERTICAL_FADE_DISTANCE_PROPERTY, CHAINING_UNIT_VERTICAL_FADE_DISTANCE), (FADE_INTENSITY_PROPERTY, IDLE_FADE_INTENSITY));
    public static readonly IReadOnlyDictionary<string, object> COMMENTS_BACKGROUND_FADE_PROPERTIES = Properties(
        (FADE_INTENSITY_PROPERTY, 0f));
    /// <summary>
    /// Sets background distance and scale where the ordinary media map sets a gradient, and
    /// includes the grid's fade rectangle and distances, which the ordinary map leaves to
    /// GRID_TILE_FADE_PROPERTIES.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, object> GRID_UNPLAYABLE_LIVE_THUMBNAIL_IDLE_MATERIAL_PROPERTIES = Properties(
        (WIDTH_PROPERTY, 696f), (HEIGHT_PROPERTY, 388f), (BG_DISTANCE_PROPERTY, UNPLAYABLE_LIVE_IDLE_BG_DISTANCE),
        (BG_SCALE_PROPERTY, UNPLAYABLE_LIVE_IDLE_BG_SCALE), (FADE_RECT_PROPERTY, GRID_FADE_RECT),
        (HORIZONTAL_FADE_DISTANCE_PROPERTY, GRID_HORIZONTAL_FADE_DISTANCE),
        (VERTICAL_FADE_DISTANCE_PROPERTY, GRID_VERTICAL_FADE_DISTANCE), (FADE_INTENSITY_PROPERTY, 1f));
    /// <summary>
    /// Keeps the idle map's keys and fade rectangle; height, background distance, background scale
    /// and fade intensity are what change on hover.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, object> GRID_UNPLAYABLE_LIVE_THUMBNAIL_HOVERING_MATERIAL_PROPERTIES = Properties(
        (WIDTH_PROPERTY, 696f), (HEIGHT_PROPERTY, 534f), (BG_DISTANCE_PROPERTY, UNPLAYABLE_LIVE_HOVER_BG_DISTANCE),
        (BG_SCALE_PROPERTY, UNPLAYABLE_LIVE_HOVER_BG_SCALE), (FADE_RECT_PROPERTY, GRID_FADE_RECT),
        (HORIZONTAL_FADE_DISTANCE_PROPERTY, GRID_HORIZONTAL_FADE_DISTANCE),
        (VERTICAL_FADE_DISTANCE_PROPERTY, GRID_VERTICAL_FADE_DISTANCE), (FADE_INTENSITY_PROPERTY, 0f));
    /// <summary>
    /// Has no hovering partner among these maps. Intensity is 0, and no fade rectangle or distances
    /// are given.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, object> CURRENTLY_PLAYING_TILE_MATERIAL_PROPERTIES = Properties(
        (WIDTH_PROPERTY, 522f), (HEIGHT_PROPERTY, 291f), (BG_DISTANCE_PROPERTY, IDLE_BG_DISTANCE),
        (BG_SCALE_PROPERTY, IDLE_BG_SCALE), (FADE_INTENSITY_PROPERTY, 0f));

    public static readonly Color RETICLE_PROGRESS_CIRCLE_COLOR = new(1f, 1f, 1f, 0.5f);
    public static readonly Color RETICLE_PROGRESS_ACTIVE_COLOR = Colors.Green.POSITIVE;
    public static readonly Color RETICLE_PROGRESS_FILL_COLOR = new(1f, 1f, 1f, 1f);
    public static readonly Vector3 SCRUBBER_BAR_FILL_POSITION = new(0f, 0f, -1f);
    public static readonly Vector2 REACTION_SIZE = new(64f, 64f);
    public static readonly Vector2 REACTION_LABEL_BACKGROUND_SIZE = new(160f, 80f);
    public static readonly Vector2 REACTION_COLLIDER_SIZE = new(500f, 500f);
    public static readonly Vector3 REACTION_HOVER_ON_SCALE = new(1.3f, 1.3f, 1.3f);
    public static readonly Vector3 REACTION_LABEL_BACKGROUND_POSITION = new(0f, 0f, -1f);
    public static readonly Vector3 REACTION_LABEL_POSITION = new(0f, 0f, -2f);
    /// <summary>
    /// Copies the value of UIMiddlegroundScale during static initialization, so it must stay below
    /// that field; 0.005 on each axis.
    /// </summary>
    public static readonly Vector3 TAG_SCALE = UIMiddlegroundScale;
    public static readonly Vector2 TAG_HOVER_RECT = new(500f, 500f);
    public static readonly Vector3 TAG_LABEL_POS_OFFSET = new(0f, -150f, 0f);
    public static float TAG_LABEL_FONT_SIZE = 28f;

    /// <summary>
    /// Instance fields from here on are created anew with each object and are writable, so a change
    /// made on one instance is seen by whoever reads that instance.
    /// </summary>
    public Vector2 SocialBubbleBorder = new(20f, 20f);
    public Vector2 SocialBubbleReactionSize = new(24f, 24f);
    public Vector3 SocialReactionPosition = new(32f, -19f, -1f);

    // The scene's easing curves, time 0..1 to progress.
    public AnimationCurve LINEAR_CURVE = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    /// <summary>
    /// Starts fast and levels off, the reverse of EXP_CURVE, which is built from ExpoIn and so
    /// starts slowly and speeds up, though its name does not say so.
    /// </summary>
    public AnimationCurve EXPO_OUT_CURVE = EasingCurves.ExpoOut();
    public AnimationCurve QUADRATIC_IN_OUT_CURVE = EasingCurves.QuadraticInOut();
    public AnimationCurve EXP_CURVE = EasingCurves.ExpoIn();

    /// <summary>
    /// Empty because the fields here hold plain values and curves that need no teardown of their
    /// own.
    /// </summary>
    protected override void OnSingletonDestroy()
    {
    }

    /// <summary>
    /// Runs once, from the static field's initializer, so users of AbsoluteZeroPositionStyle share
    /// the one result.
    /// </summary>
    private static TesselNode CreateAbsoluteZeroPositionStyle()
    {
        // All four edges are needed: with no width or height set here, the size follows from the
        // opposite edges being pinned, and dropping one would leave that axis without a fixed
        // extent.
        var node = new TesselNode
        {
            PositionType = TesselPositionType.Absolute,
            Top = TesselValue.Point(0f),
            Bottom = TesselValue.Point(0f),
            Left = TesselValue.Point(0f),
            Right = TesselValue.Point(0f),
        };
        return node;
    }

    /// <summary>
    /// Turns name and value pairs into a map that callers cannot modify, which matters because each
    /// map is shared by its users. It runs during static initialization, so an exception here
    /// surfaces as a TypeInitializationException and makes the class's static fields unusable.
    /// </summary>
    private static IReadOnlyDictionary<string, object> Properties(params (string name, object value)[] entries)
    {
        // Sized for the exact number of entries, with ordinal comparison so that names match by
        // exact characters, including case.
        var map = new Dictionary<string, object>(entries.Length, StringComparer.Ordinal);
        foreach (var (name, value) in entries)
        {
            // Add throws on a repeated or null name, where the indexer would silently let a later
            // duplicate win; listing _Width twice in one map therefore fails at once.
            map.Add(name, value);
        }
        // The wrapper is a view over the dictionary, not a copy; the contents stay fixed because
        // no reference to the inner dictionary is kept elsewhere.
        return map.AsReadOnly();
    }
}
