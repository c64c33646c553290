/*
 * Draws UI textures at run time from the distance functions in IconShapes. Private factories
 * supply shapes that several icons share, and the public methods combine them, paint them on a
 * fresh IconCanvas and return a new named texture; nothing is cached, so a repeated call draws
 * again. Paint order matters: a later Fill covers earlier ones, and Cut erases what has been
 * painted so far. Positions are fractions of the canvas's shorter side with y up, so on the
 * double-width canvases x runs from 0 to 2. The skybox bypasses the canvas and fills cubemap faces
 * row by row.
 */
using Ostrel.Engine;
using static Ostrel.UI.Components.IconShapes;

namespace Ostrel.UI.Components;

/// <summary>
/// Draws the texture catalogue: icons as white vector shapes on transparency (tinted by the images that show them),
/// reactions in colour, backgrounds as rounded shapes.
/// </summary>
public static class TextureCatalogueArt
{
    public const int IconSize = 64;
    public const int ReactionSize = 128;
    public const int SpriteSize = 64;

    /// <summary>
    /// A half-width: on a 64 pixel icon the line is 2 * 0.045 * 64 = 5.76 pixels wide. Most icons
    /// derive their line weight from it, so a change here reaches them together.
    /// </summary>
    private const float Stroke = 0.045f;

    /// <summary>
    /// The reaction colours come from the shared palette, apart from the brown of the facial
    /// features, which is defined here.
    /// </summary>
    private static readonly Color LikeBlue = Colors.Blue.HIGHLIGHT;
    private static readonly Color LoveRed = Colors.Red.NEGATIVE;
    private static readonly Color FaceYellow = Colors.Yellow.WARNING;
    private static readonly Color AngryOrange = Colors.Spectrum.TOMATO;
    private static readonly Color FaceBrown = new(0.36f, 0.22f, 0.08f, 1f);
    private static readonly Color TearBlue = Colors.Spectrum.SEA_FOAM;

    /// <summary>
    /// Fills the shapes in white one over another, so overlapping parts merge into one silhouette.
    /// A hole has to be part of a shape, through Subtract, or be made with IconWithCut.
    /// </summary>
    private static Texture2D Icon(string name, params IconShape[] shapes)
    {
        var canvas = new IconCanvas(IconSize);
        foreach (var shape in shapes)
        {
            canvas.Fill(shape);
        }
        return canvas.ToTexture(name);
    }

    /// <summary>
    /// Cut lowers the alpha of pixels already painted, so it has to follow Fill. The hole is
    /// transparent and shows whatever lies behind the image.
    /// </summary>
    private static Texture2D IconWithCut(string name, IconShape shape, IconShape cut) =>
        new IconCanvas(IconSize).Fill(shape).Cut(cut).ToTexture(name);

    // Shapes several icons share.

    private static IconShape Person(float x, float y, float size) => Union(
        Circle(x, y + size * 0.55f, size * 0.28f),
        Intersect(Ellipse(x, y - size * 0.35f, size * 0.55f, size * 0.5f), Box(x, y - size * 0.1f, size, size * 0.25f)));

    /// <summary>
    /// Fist, raised thumb and cuff. The cuff ends at x 0.33 and the fist starts at 0.38; this gap
    /// separates them when filled, while an outline of half-width 0.0315 on both sides closes it.
    /// </summary>
    private static IconShape Thumb() => Union(
        Box(0.58f, 0.42f, 0.2f, 0.2f, 0.06f),
        Polygon(0.4f, 0.6f, 0.52f, 0.88f, 0.6f, 0.86f, 0.58f, 0.62f),
        Box(0.25f, 0.4f, 0.08f, 0.2f, 0.03f));

    /// <summary>
    /// Two round lobes over a triangle pointing down. It reaches 0.52 * size to either side, 0.39 *
    /// size up and 0.5 * size down, so (x, y) is not the middle of its height.
    /// </summary>
    private static IconShape Heart(float x, float y, float size) => Union(
        Circle(x - size * 0.25f, y + size * 0.12f, size * 0.27f),
        Circle(x + size * 0.25f, y + size * 0.12f, size * 0.27f),
        Polygon(x - size * 0.5f, y + size * 0.05f, x + size * 0.5f, y + size * 0.05f, x, y - size * 0.5f));

    /// <summary>
    /// Points left at 0 degrees, down at 90 and right at 180. Its centre line is size high and half
    /// as deep, and it turns around (x, y), so the middle stays in place.
    /// </summary>
    private static IconShape Chevron(float x, float y, float size, float degrees) =>
        Rotated(Polyline(Stroke * 1.2f, x + size * 0.25f, y + size * 0.5f, x - size * 0.25f, y, x + size * 0.25f, y - size * 0.5f), x, y, degrees);

    private static IconShape Arrow(float degrees) => Rotated(Union(
        Segment(0.2f, 0.5f, 0.8f, 0.5f, Stroke),
        Polyline(Stroke, 0.58f, 0.72f, 0.8f, 0.5f, 0.58f, 0.28f)), 0.5f, 0.5f, degrees);

    /// <summary>
    /// The size is the half extent along x and y, so the arms are about 1.41 times as long, plus
    /// the round caps.
    /// </summary>
    private static IconShape Cross(float x, float y, float size, float halfWidth) => Union(
        Segment(x - size, y - size, x + size, y + size, halfWidth),
        Segment(x - size, y + size, x + size, y - size, halfWidth));

    private static IconShape Bookmark() => Polygon(0.28f, 0.88f, 0.72f, 0.88f, 0.72f, 0.12f, 0.5f, 0.32f, 0.28f, 0.12f);

    /// <summary>
    /// The lens where two circles overlap: it spans y 0.35 to 0.65 and, since sqrt(0.45² - 0.3²) is
    /// about 0.335, x 0.165 to 0.835.
    /// </summary>
    private static IconShape Eye() => Intersect(Circle(0.5f, 0.2f, 0.45f), Circle(0.5f, 0.8f, 0.45f));

    /// <summary>
    /// The dome's radius of 0.2 equals half the width of the body's top edge at the same height, so
    /// the sides run into it without a step.
    /// </summary>
    private static IconShape Bell() => Union(
        Polygon(0.22f, 0.3f, 0.78f, 0.3f, 0.7f, 0.42f, 0.7f, 0.62f, 0.3f, 0.62f, 0.3f, 0.42f),
        Circle(0.5f, 0.62f, 0.2f),
        Circle(0.5f, 0.22f, 0.07f),
        Circle(0.5f, 0.84f, 0.04f));

    private static IconShape Speaker() => Polygon(0.14f, 0.4f, 0.28f, 0.4f, 0.48f, 0.22f, 0.48f, 0.78f, 0.28f, 0.6f, 0.14f, 0.6f);

    /// <summary>
    /// The handle starts about 0.226 from the lens centre, practically on the ring's radius of
    /// 0.22, so it joins the rim without entering the glass. Zoom centres its signs on the same
    /// lens centre (0.42, 0.58).
    /// </summary>
    private static IconShape Magnifier() => Union(Ring(0.42f, 0.58f, 0.22f, Stroke), Segment(0.58f, 0.42f, 0.82f, 0.18f, Stroke * 1.4f));

    /// <summary>
    /// A corner radius equal to the half width turns the box into a capsule. The arc runs through
    /// 270 degrees, under the capsule, and its lowest point at y 0.36 is where the stem begins.
    /// </summary>
    private static IconShape Microphone() => Union(
        Box(0.5f, 0.62f, 0.12f, 0.22f, 0.12f),
        Arc(0.5f, 0.6f, 0.24f, 200f, 340f, Stroke),
        Segment(0.5f, 0.36f, 0.5f, 0.16f, Stroke),
        Segment(0.36f, 0.14f, 0.64f, 0.14f, Stroke));

    /// <summary>
    /// The inner ellipse is the meridian. Its distances are compressed along the long axis, so its
    /// line thickens towards the poles, from a half-width of 0.036 at the sides to about 0.086.
    /// </summary>
    private static IconShape Globe() => Union(
        Ring(0.5f, 0.5f, 0.36f, Stroke),
        Outline(Ellipse(0.5f, 0.5f, 0.15f, 0.36f), Stroke * 0.8f),
        Segment(0.14f, 0.5f, 0.86f, 0.5f, Stroke * 0.8f));

    /// <summary>
    /// Four bars through the centre give eight teeth, 45 degrees apart, standing 0.12 out of the
    /// disc. The hole is subtracted from the finished union, since the bars would otherwise cross
    /// it.
    /// </summary>
    private static IconShape Gear() => Subtract(Union(
        Circle(0.5f, 0.5f, 0.28f),
        Box(0.5f, 0.5f, 0.07f, 0.4f, 0.02f),
        Rotated(Box(0.5f, 0.5f, 0.07f, 0.4f, 0.02f), 0.5f, 0.5f, 45f),
        Rotated(Box(0.5f, 0.5f, 0.07f, 0.4f, 0.02f), 0.5f, 0.5f, 90f),
        Rotated(Box(0.5f, 0.5f, 0.07f, 0.4f, 0.02f), 0.5f, 0.5f, 135f)), Circle(0.5f, 0.5f, 0.12f));

    private static IconShape UpArrowOutline() =>
        Outline(Polygon(0.5f, 0.86f, 0.84f, 0.5f, 0.64f, 0.5f, 0.64f, 0.2f, 0.36f, 0.2f, 0.36f, 0.5f, 0.16f, 0.5f), Stroke * 0.8f);

    // Reactions: a coloured face or badge each, drawn at any size.

    public static Texture2D Like(int size, string name) => new IconCanvas(size)
        .Fill(Circle(0.5f, 0.5f, 0.48f), LikeBlue).Fill(Moved(Thumb(), 0f, 0.02f)).ToTexture(name);

    /// <summary>
    /// The disc goes first and the heart over it, in the default white. The heart reaches about
    /// 0.27 from the centre sideways, well within the disc's 0.48.
    /// </summary>
    public static Texture2D Love(int size, string name) => new IconCanvas(size)
        .Fill(Circle(0.5f, 0.5f, 0.48f), LoveRed).Fill(Heart(0.5f, 0.5f, 0.52f)).ToTexture(name);

    /// <summary>
    /// The eyes are two strokes bent towards each other. The box's top edge lies at the mouth
    /// circle's centre height, 0.46, so the intersection is its lower half with a flat top.
    /// </summary>
    public static Texture2D Haha(int size, string name) => new IconCanvas(size)
        .Fill(Circle(0.5f, 0.5f, 0.48f), FaceYellow)
        .Fill(Polyline(0.03f, 0.26f, 0.72f, 0.38f, 0.66f, 0.26f, 0.6f), FaceBrown)
        .Fill(Polyline(0.03f, 0.74f, 0.72f, 0.62f, 0.66f, 0.74f, 0.6f), FaceBrown)
        .Fill(Intersect(Circle(0.5f, 0.46f, 0.26f), Box(0.5f, 0.3f, 0.3f, 0.16f)), FaceBrown)
        .ToTexture(name);

    public static Texture2D Wow(int size, string name) => new IconCanvas(size)
        .Fill(Circle(0.5f, 0.5f, 0.48f), FaceYellow)
        .Fill(Ellipse(0.34f, 0.64f, 0.06f, 0.09f), FaceBrown)
        .Fill(Ellipse(0.66f, 0.64f, 0.06f, 0.09f), FaceBrown)
        .Fill(Ellipse(0.5f, 0.3f, 0.11f, 0.15f), FaceBrown)
        .ToTexture(name);

    /// <summary>
    /// The mouth is the top of a circle centred below it, so its ends hang lower (about 0.33) than
    /// its middle (0.38). The tear joins a circle and a triangle with the tip up.
    /// </summary>
    public static Texture2D Sad(int size, string name) => new IconCanvas(size)
        .Fill(Circle(0.5f, 0.5f, 0.48f), FaceYellow)
        .Fill(Circle(0.34f, 0.6f, 0.06f), FaceBrown)
        .Fill(Circle(0.66f, 0.6f, 0.06f), FaceBrown)
        .Fill(Arc(0.5f, 0.18f, 0.2f, 50f, 130f, 0.03f), FaceBrown)
        .Fill(Union(Circle(0.7f, 0.42f, 0.06f), Polygon(0.645f, 0.44f, 0.755f, 0.44f, 0.7f, 0.54f)), TearBlue)
        .ToTexture(name);

    /// <summary>
    /// The brows fall from 0.7 at the outside to 0.62 near the nose; swapping those heights would
    /// turn the expression into a worried one.
    /// </summary>
    public static Texture2D Angry(int size, string name) => new IconCanvas(size)
        .Fill(Circle(0.5f, 0.5f, 0.48f), AngryOrange)
        .Fill(Segment(0.24f, 0.7f, 0.42f, 0.62f, 0.03f), FaceBrown)
        .Fill(Segment(0.76f, 0.7f, 0.58f, 0.62f, 0.03f), FaceBrown)
        .Fill(Circle(0.36f, 0.54f, 0.05f), FaceBrown)
        .Fill(Circle(0.64f, 0.54f, 0.05f), FaceBrown)
        .Fill(Arc(0.5f, 0.2f, 0.16f, 55f, 125f, 0.03f), FaceBrown)
        .ToTexture(name);

    // Icons.

    public static Texture2D ArrowMove() => Icon("arrowMoveIcon",
        Segment(0.5f, 0.12f, 0.5f, 0.88f, Stroke), Segment(0.12f, 0.5f, 0.88f, 0.5f, Stroke),
        Polygon(0.5f, 0.95f, 0.4f, 0.8f, 0.6f, 0.8f), Polygon(0.5f, 0.05f, 0.4f, 0.2f, 0.6f, 0.2f),
        Polygon(0.05f, 0.5f, 0.2f, 0.4f, 0.2f, 0.6f), Polygon(0.95f, 0.5f, 0.8f, 0.4f, 0.8f, 0.6f));

    public static Texture2D Back() => Icon("backIcon", Chevron(0.46f, 0.5f, 0.6f, 0f));

    public static Texture2D CancelIcon() => Icon("cancelIcon", Cross(0.5f, 0.5f, 0.28f, Stroke));

    /// <summary>
    /// The tail's top edge at 0.32 lies within the bubble's bottom stroke, which covers 0.264 to
    /// 0.336, so the two join without a seam.
    /// </summary>
    public static Texture2D Comment() => Icon("commentIcon",
        Outline(Box(0.5f, 0.56f, 0.36f, 0.26f, 0.08f), Stroke * 0.8f),
        Polygon(0.28f, 0.32f, 0.42f, 0.32f, 0.26f, 0.14f));

    public static Texture2D Checkmark() => Icon("checkmark", Polyline(Stroke * 1.3f, 0.2f, 0.5f, 0.42f, 0.28f, 0.8f, 0.72f));

    /// <summary>
    /// The arms end about 0.27 from the centre, inside the disc's 0.42, so a closed rim remains
    /// around the cross.
    /// </summary>
    public static Texture2D CrossCircle() => IconWithCut("crossCircleIcon", Circle(0.5f, 0.5f, 0.42f), Cross(0.5f, 0.5f, 0.16f, Stroke));

    public static Texture2D Dice() => IconWithCut("diceIcon", Box(0.5f, 0.5f, 0.36f, 0.36f, 0.08f), Union(
        Circle(0.32f, 0.68f, 0.06f), Circle(0.5f, 0.5f, 0.06f), Circle(0.68f, 0.32f, 0.06f),
        Circle(0.32f, 0.32f, 0.06f), Circle(0.68f, 0.68f, 0.06f)));

    /// <summary>A pill outline twice as wide as high.</summary>
    public static Texture2D FollowButtonBorder() =>
        new IconCanvas(IconSize * 2, IconSize).Fill(Outline(Box(1f, 0.5f, 0.94f, 0.44f, 0.44f), 0.03f)).ToTexture("followButtonBorder");

    public static Texture2D FollowButtonIcon() => Icon("followButtonIcon",
        Person(0.4f, 0.5f, 0.5f), Segment(0.74f, 0.5f, 0.74f, 0.78f, Stroke), Segment(0.6f, 0.64f, 0.88f, 0.64f, Stroke));

    /// <summary>
    /// The canvas is twice as wide as high, so its middle is x = 1. A corner radius equal to the
    /// half height makes the ends semicircles. The body matches the one FollowButtonBorder
    /// outlines, whose stroke reaches 0.03 further out.
    /// </summary>
    public static Texture2D FilledPill(string name) =>
        new IconCanvas(IconSize * 2, IconSize).Fill(Box(1f, 0.5f, 0.94f, 0.44f, 0.44f)).ToTexture(name);

    /// <summary>
    /// Uses the same Person arguments as FollowButtonIcon, so the figure covers the same pixels in
    /// both and the mark beside it is what differs.
    /// </summary>
    public static Texture2D FollowingButtonIcon() => Icon("followingButtonIcon",
        Person(0.4f, 0.5f, 0.5f), Polyline(Stroke, 0.6f, 0.64f, 0.7f, 0.54f, 0.9f, 0.76f));

    /// <summary>
    /// PrivacyFriends repeats these two figures under another texture name, so a change meant for
    /// both has to be made twice.
    /// </summary>
    public static Texture2D Friend() => Icon("friendIcon", Person(0.36f, 0.46f, 0.5f), Person(0.66f, 0.54f, 0.44f));

    public static Texture2D Hide(bool filled)
    {
        var canvas = new IconCanvas(IconSize);
        if (filled)
        {
            // The cut ring clears radii 0.12 to 0.18 and leaves a solid pupil inside it.
            canvas.Fill(Eye()).Cut(Ring(0.5f, 0.5f, 0.15f, 0.03f));
        }
        else
        {
            canvas.Fill(Outline(Eye(), Stroke * 0.8f)).Fill(Ring(0.5f, 0.5f, 0.12f, Stroke * 0.8f));
        }
        // First a band twice as wide is erased, then the slash is drawn in its middle, leaving a
        // clear gap of 0.045, about 2.9 pixels, on either side. In the opposite order the cut
        // would remove the slash.
        return canvas.Cut(Segment(0.16f, 0.16f, 0.84f, 0.84f, Stroke * 2f))
            .Fill(Segment(0.2f, 0.2f, 0.8f, 0.8f, Stroke))
            .ToTexture(filled ? "hideIcon" : "hideIconUnfilled");
    }

    /// <summary>
    /// The letters are built from strokes: an arc open to the right with a hooked bar, a single
    /// upright, and a bent line with a middle bar. They share the frame's thinner line of 0.6 *
    /// Stroke.
    /// </summary>
    public static Texture2D Gif() => Icon("gifIcon",
        Outline(Box(0.5f, 0.5f, 0.42f, 0.28f, 0.06f), Stroke * 0.6f),
        Arc(0.3f, 0.5f, 0.11f, 30f, 330f, Stroke * 0.6f), Polyline(Stroke * 0.6f, 0.3f, 0.48f, 0.41f, 0.48f, 0.41f, 0.4f),
        Segment(0.5f, 0.38f, 0.5f, 0.62f, Stroke * 0.6f),
        Polyline(Stroke * 0.6f, 0.74f, 0.62f, 0.6f, 0.62f, 0.6f, 0.38f), Segment(0.6f, 0.5f, 0.7f, 0.5f, Stroke * 0.6f));

    /// <summary>
    /// The door frame stops at y 0.26 and 0.74 on its right side, leaving an opening through which
    /// the arrow at y 0.5 passes.
    /// </summary>
    public static Texture2D Leave() => Icon("leaveIcon",
        Polyline(Stroke, 0.5f, 0.26f, 0.5f, 0.16f, 0.18f, 0.16f, 0.18f, 0.84f, 0.5f, 0.84f, 0.5f, 0.74f),
        Segment(0.38f, 0.5f, 0.86f, 0.5f, Stroke), Polyline(Stroke, 0.72f, 0.64f, 0.86f, 0.5f, 0.72f, 0.36f));

    /// <summary>
    /// The outlined version straddles the contour and so reaches about 0.03 beyond the filled one.
    /// </summary>
    public static Texture2D LikeIcon(string name, bool filled) =>
        Icon(name, filled ? Thumb() : Outline(Thumb(), Stroke * 0.7f));

    /// <summary>
    /// Covers three quarters of a circle; the open quarter at the upper right makes a rotation of
    /// the image visible.
    /// </summary>
    public static Texture2D LoadingSpinner() => Icon("loadingSpinner", Arc(0.5f, 0.5f, 0.36f, 90f, 360f, Stroke));

    public static Texture2D Pause() => Icon("pauseButton", Box(0.34f, 0.5f, 0.09f, 0.32f, 0.03f), Box(0.66f, 0.5f, 0.09f, 0.32f, 0.03f));

    public static Texture2D Play() => Icon("playButton", Polygon(0.3f, 0.16f, 0.3f, 0.84f, 0.82f, 0.5f));

    /// <summary>
    /// Outlining also hollows the clapper below the bell: with radius 0.07 and half-width 0.0315, a
    /// clear centre of about 0.0385 remains.
    /// </summary>
    public static Texture2D Reminder(bool set) =>
        Icon(set ? "reminderSetIcon" : "reminderUnsetIcon", set ? Bell() : Outline(Bell(), Stroke * 0.7f));

    /// <summary>
    /// The arc sweeps 300 degrees from 120 through +x to 60, leaving its gap at the top. The
    /// arrowhead sits over the start of the arc, so the icon reads as turning counter-clockwise.
    /// </summary>
    public static Texture2D Replay() => Icon("replayButton",
        Arc(0.5f, 0.5f, 0.32f, 120f, 420f, Stroke), Polygon(0.2f, 0.86f, 0.42f, 0.82f, 0.28f, 0.62f));

    /// <summary>
    /// The large version sets a smaller flag with a thinner pole inside a ring; the plain one uses
    /// most of the canvas for the flag. The inner point on the flag's right edge makes the
    /// swallowtail.
    /// </summary>
    public static Texture2D Report(bool large) => large
        ? Icon("reportLargeIcon", Ring(0.5f, 0.5f, 0.44f, Stroke * 0.6f), Segment(0.36f, 0.2f, 0.36f, 0.78f, Stroke * 0.8f),
            Polygon(0.36f, 0.78f, 0.7f, 0.78f, 0.62f, 0.65f, 0.7f, 0.52f, 0.36f, 0.52f))
        : Icon("reportIcon", Segment(0.26f, 0.1f, 0.26f, 0.88f, Stroke),
            Polygon(0.26f, 0.88f, 0.8f, 0.88f, 0.68f, 0.7f, 0.8f, 0.52f, 0.26f, 0.52f));

    public static Texture2D Save(string name, bool filled) => Icon(name, filled ? Bookmark() : Outline(Bookmark(), Stroke * 0.7f));

    public static Texture2D ScrubberKnob() => Icon("scrubberKnob", Circle(0.5f, 0.5f, 0.46f));

    /// <summary>
    /// The fold is a thin triangle sharing the plane's nose corner (0.9, 0.88). It is subtracted
    /// within the shape because Icon has no cutting step.
    /// </summary>
    public static Texture2D Send() => Icon("sendIcon", Subtract(
        Polygon(0.1f, 0.5f, 0.9f, 0.88f, 0.68f, 0.12f), Polygon(0.42f, 0.5f, 0.9f, 0.88f, 0.5f, 0.44f)));

    public static Texture2D Settings() => Icon("settingsIcon", Gear());

    public static Texture2D SettingsMenuItemArrow() => Icon("settingsMenuItemArrow", Chevron(0.54f, 0.5f, 0.5f, 180f));

    public static Texture2D Share(string name, bool filled)
    {
        // One shape serves both versions, so the filled and outlined arrows keep the same contour.
        var arrow = Union(
            Polygon(0.62f, 0.88f, 0.92f, 0.6f, 0.62f, 0.32f),
            Polygon(0.62f, 0.7f, 0.62f, 0.5f, 0.42f, 0.5f, 0.24f, 0.4f, 0.12f, 0.18f, 0.2f, 0.5f, 0.38f, 0.68f));
        return Icon(name, filled ? arrow : Outline(arrow, Stroke * 0.6f));
    }

    public static Texture2D Skip() => Icon("skipIcon", Polygon(0.2f, 0.18f, 0.2f, 0.82f, 0.66f, 0.5f), Box(0.74f, 0.5f, 0.06f, 0.32f, 0.02f));

    /// <summary>
    /// The star reaches 0.28 up but about 0.23 down from its centre, so the centre sits slightly
    /// low, at 0.48, to make it look centred in the disc.
    /// </summary>
    public static Texture2D StarCircle() => IconWithCut("starCircleIcon", Circle(0.5f, 0.5f, 0.44f), Star(0.5f, 0.48f, 0.28f, 0.12f));

    /// <summary>
    /// The base lies on the top edge of the canvas, so no transparent row separates the tail from
    /// something placed directly above it. The part below y 0.4 stays empty.
    /// </summary>
    public static Texture2D TooltipTail() => Icon("tooltipTail", Polygon(0.1f, 1f, 0.9f, 1f, 0.5f, 0.4f));

    /// <summary>
    /// The waves are arcs around (0.5, 0.5), just beyond the cone's wide edge at 0.48. Starting at
    /// -50 degrees lets them pass through +x and open symmetrically to the right.
    /// </summary>
    public static Texture2D Volume(bool muted) => muted
        ? Icon("volumeMuteIcon", Speaker(), Cross(0.72f, 0.5f, 0.12f, Stroke * 0.8f))
        : Icon("volumeIcon", Speaker(), Arc(0.5f, 0.5f, 0.14f, -50f, 50f, Stroke * 0.8f), Arc(0.5f, 0.5f, 0.3f, -50f, 50f, Stroke * 0.8f));

    public static Texture2D Is360() => Icon("is360Icon",
        Ring(0.5f, 0.5f, 0.3f, Stroke * 0.7f), Outline(Ellipse(0.5f, 0.5f, 0.44f, 0.14f), Stroke * 0.7f),
        Polygon(0.86f, 0.56f, 0.98f, 0.46f, 0.86f, 0.38f));

    public static Texture2D IsStereoscopic() => Icon("isStereoscopicIcon",
        Outline(Box(0.5f, 0.5f, 0.42f, 0.22f, 0.1f), Stroke * 0.7f), Circle(0.32f, 0.5f, 0.1f), Circle(0.68f, 0.5f, 0.1f));

    /// <summary>
    /// The pupil's radius of 0.12 is just under the eye's half height of 0.15, so a rim of 0.03,
    /// about 2 pixels, remains above and below it.
    /// </summary>
    public static Texture2D LiveEye() => IconWithCut("liveEyeIcon", Eye(), Circle(0.5f, 0.5f, 0.12f));

    public static Texture2D NavArrow() => Icon("navArrow", Chevron(0.5f, 0.46f, 0.6f, 90f));

    /// <summary>
    /// The corner radius of 0.2 is less than the half height of 0.46, so the short sides keep a
    /// straight part, unlike those of FilledPill.
    /// </summary>
    public static Texture2D ReactionLabelBg() =>
        new IconCanvas(IconSize * 2, IconSize).Fill(Box(1f, 0.5f, 0.96f, 0.46f, 0.2f)).ToTexture("reactionLabelBg");

    /// <summary>One of the navigation tiles: a coloured card with its own mark.</summary>
    public static Texture2D NavTile(int index)
    {
        // Tint and mark are paired by position: index 3 gives the LEMON card with the heart.
        Color[] tints = { Colors.Spectrum.SEA_FOAM, Colors.Spectrum.TEAL, Colors.Spectrum.LEMON, Colors.Spectrum.ORANGE,
            Colors.Spectrum.CHERRY, Colors.Spectrum.GRAPE };
        IconShape[] marks = { Globe(), Star(0.5f, 0.5f, 0.3f, 0.13f), Heart(0.5f, 0.52f, 0.5f), Play_(),
            Person(0.5f, 0.5f, 0.56f), Gear() };
        var canvas = new IconCanvas(IconSize * 2);
        // The index starts at 1 and wraps after six, so 7 looks like 1 but is named navTile7. An
        // index of 0 gives a remainder of -1 and throws, as do other values that leave a negative
        // remainder.
        canvas.Fill(Box(0.5f, 0.5f, 0.48f, 0.48f, 0.1f), tints[(index - 1) % tints.Length]);
        canvas.Fill(marks[(index - 1) % marks.Length]);
        return canvas.ToTexture("navTile" + index);
    }

    /// <summary>
    /// A smaller triangle than the one in Play, sized for the tile. The underscore keeps the names
    /// apart, since C# does not allow two parameterless methods that differ in return type alone.
    /// </summary>
    private static IconShape Play_() => Polygon(0.36f, 0.24f, 0.36f, 0.76f, 0.76f, 0.5f);

    public static Texture2D PrivacyEveryone() => Icon("privacyIconEveryone", Globe());

    public static Texture2D PrivacyFriends() => Icon("privacyIconFriends", Person(0.36f, 0.46f, 0.5f), Person(0.66f, 0.54f, 0.44f));

    public static Texture2D PrivacyFriendsExcept() => Icon("privacyIconFriendsExcept",
        Person(0.4f, 0.5f, 0.5f), Segment(0.62f, 0.66f, 0.88f, 0.66f, Stroke));

    /// <summary>
    /// A padlock: the shackle's half circle ends at y 0.58, the top of the body, and two short legs
    /// carry it down into the body so that the parts merge.
    /// </summary>
    public static Texture2D PrivacyOnlyMe() => Icon("privacyIconOnlyMe",
        Box(0.5f, 0.36f, 0.28f, 0.22f, 0.04f), Arc(0.5f, 0.58f, 0.17f, 0f, 180f, Stroke), Segment(0.33f, 0.58f, 0.33f, 0.52f, Stroke),
        Segment(0.67f, 0.58f, 0.67f, 0.52f, Stroke));

    /// <summary>
    /// The arc is open by 90 degrees on the right and is cut out of the disc, so the letter-like
    /// mark is transparent.
    /// </summary>
    public static Texture2D PrivacyCorvane() => IconWithCut("privacyIconCorvane",
        Circle(0.5f, 0.5f, 0.42f), Arc(0.5f, 0.5f, 0.2f, 45f, 315f, Stroke));

    public static Texture2D PrivacyGenericList() => Icon("privacyIconGenericList",
        Circle(0.2f, 0.72f, 0.05f), Circle(0.2f, 0.5f, 0.05f), Circle(0.2f, 0.28f, 0.05f),
        Segment(0.34f, 0.72f, 0.84f, 0.72f, Stroke), Segment(0.34f, 0.5f, 0.84f, 0.5f, Stroke), Segment(0.34f, 0.28f, 0.84f, 0.28f, Stroke));

    public static Texture2D PrivacyCustom() => Icon("privacyIconCustom", Gear());

    public static Texture2D PrivacyFriendsOfFriends() => Icon("privacyIconFriendsOfFriends",
        Person(0.24f, 0.44f, 0.36f), Person(0.76f, 0.44f, 0.36f), Person(0.5f, 0.52f, 0.42f));

    public static Texture2D PrivacyCloseFriends() => Icon("privacyIconCloseFriends", Star(0.5f, 0.48f, 0.42f, 0.18f));

    /// <summary>
    /// Person leaves a gap of 0.12 * size between head and shoulders. At size 0.7 that is 0.084,
    /// and the two strokes take 0.054 of it, so 0.03 stays clear.
    /// </summary>
    public static Texture2D PrivacyAcquaintances() => Icon("privacyIconAcquaintances", Outline(Person(0.5f, 0.46f, 0.7f), Stroke * 0.6f));

    /// <summary>
    /// The door reaches down to 0.09, just past the wall's lower edge at 0.1, so it is open at the
    /// bottom instead of ending above a thin line.
    /// </summary>
    public static Texture2D PrivacyFamilyList() => Icon("privacyIconFamilyList",
        Polygon(0.1f, 0.5f, 0.5f, 0.88f, 0.9f, 0.5f), Subtract(Box(0.5f, 0.32f, 0.28f, 0.22f), Box(0.5f, 0.22f, 0.08f, 0.13f)));

    /// <summary>
    /// The triangle's upper corners lie about 0.26 from the circle's centre, which is its radius,
    /// so the pin narrows to its tip without shoulders.
    /// </summary>
    public static Texture2D PrivacyLocationList() => Icon("privacyIconLocationList", Subtract(
        Union(Circle(0.5f, 0.62f, 0.26f), Polygon(0.27f, 0.5f, 0.73f, 0.5f, 0.5f, 0.08f)), Circle(0.5f, 0.62f, 0.1f)));

    public static Texture2D PrivacySchoolList() => Icon("privacyIconSchoolList",
        Polygon(0.06f, 0.6f, 0.5f, 0.82f, 0.94f, 0.6f, 0.5f, 0.38f), Box(0.5f, 0.36f, 0.22f, 0.12f, 0.04f),
        Segment(0.86f, 0.6f, 0.86f, 0.3f, Stroke * 0.6f));

    /// <summary>
    /// The handle is an outlined box whose lower edge disappears in the solid case, so its upper
    /// part shows as a loop.
    /// </summary>
    public static Texture2D PrivacyWorkList() => Icon("privacyIconWorkList",
        Box(0.5f, 0.4f, 0.4f, 0.26f, 0.05f), Outline(Box(0.5f, 0.7f, 0.14f, 0.08f, 0.03f), Stroke * 0.7f));

    /// <summary>
    /// One wide ellipse, clipped flat at y 0.18, serves as the shoulders of all three heads. The
    /// larger middle head ends at 0.51, just above the ellipse's top at 0.48.
    /// </summary>
    public static Texture2D PrivacyGroup() => Icon("privacyIconGroup",
        Circle(0.26f, 0.58f, 0.1f), Circle(0.74f, 0.58f, 0.1f), Circle(0.5f, 0.64f, 0.13f),
        Intersect(Ellipse(0.5f, 0.2f, 0.42f, 0.28f), Box(0.5f, 0.34f, 0.5f, 0.16f)));

    /// <summary>
    /// The solid band ends at y 0.78 like the page outline and forms the calendar's header. The two
    /// binding strokes start inside it and stand out above.
    /// </summary>
    public static Texture2D PrivacyEvent() => Icon("privacyIconEvent",
        Outline(Box(0.5f, 0.46f, 0.36f, 0.32f, 0.05f), Stroke * 0.7f), Box(0.5f, 0.7f, 0.36f, 0.08f),
        Segment(0.34f, 0.72f, 0.34f, 0.88f, Stroke), Segment(0.66f, 0.72f, 0.66f, 0.88f, Stroke), Box(0.62f, 0.34f, 0.08f, 0.08f));

    public static Texture2D PrivacyWorkMultiCompany() => Icon("privacyIconWorkMultiCompany",
        Box(0.32f, 0.44f, 0.18f, 0.34f, 0.02f), Box(0.7f, 0.34f, 0.16f, 0.24f, 0.02f));

    /// <summary>
    /// The gesture points up at 0 degrees and turns counter-clockwise: 90 is left, 180 down and 270
    /// right. The union is turned as a whole around the canvas centre, so the dot stays behind the
    /// arrow.
    /// </summary>
    public static Texture2D Swipe(string name, float degrees) => Icon(name,
        Rotated(Union(Circle(0.5f, 0.3f, 0.1f), Segment(0.5f, 0.42f, 0.5f, 0.76f, Stroke),
            Polyline(Stroke, 0.36f, 0.66f, 0.5f, 0.82f, 0.64f, 0.66f)), 0.5f, 0.5f, degrees));

    public static Texture2D Zoom(bool zoomIn) => zoomIn
        ? Icon("zoomIn", Magnifier(), Segment(0.3f, 0.58f, 0.54f, 0.58f, Stroke * 0.8f), Segment(0.42f, 0.46f, 0.42f, 0.7f, Stroke * 0.8f))
        : Icon("zoomOut", Magnifier(), Segment(0.3f, 0.58f, 0.54f, 0.58f, Stroke * 0.8f));

    /// <summary>
    /// Each chevron turns around its own centre. The centres are 0.22 apart and each is 0.22 deep,
    /// so the pair spans 0.29 to 0.73 in both directions and the icon does not shift.
    /// </summary>
    public static Texture2D Step(bool forward) => Icon(forward ? "next" : "prev",
        Chevron(0.4f, 0.5f, 0.44f, forward ? 180f : 0f), Chevron(0.62f, 0.5f, 0.44f, forward ? 180f : 0f));

    /// <summary>
    /// The cross sits at x 0.6, near the middle of the rectangular part (0.3 to 0.92), not of the
    /// whole key with its point.
    /// </summary>
    public static Texture2D Backspace() => new IconCanvas(IconSize)
        .Fill(Polygon(0.06f, 0.5f, 0.3f, 0.8f, 0.92f, 0.8f, 0.92f, 0.2f, 0.3f, 0.2f))
        .Cut(Cross(0.6f, 0.5f, 0.12f, Stroke * 0.8f))
        .ToTexture("backspaceIcon");

    /// <summary>A circular outline: with its centre rect of zero size it stretches into a pill.</summary>
    public static Texture2D ButtonStroke() => Icon("buttonStroke", Ring(0.5f, 0.5f, 0.47f, 0.025f));

    /// <summary>
    /// The margin of 0.01 is 0.64 pixel, enough for the half pixel by which the smoothed edge
    /// extends past the circle.
    /// </summary>
    public static Texture2D CircleBg() => Icon("circleBg", Circle(0.5f, 0.5f, 0.49f));

    public static Texture2D Enter() => Icon("enterIcon",
        Polyline(Stroke, 0.8f, 0.8f, 0.8f, 0.4f, 0.22f, 0.4f), Polyline(Stroke, 0.38f, 0.56f, 0.22f, 0.4f, 0.38f, 0.24f));

    /// <summary>
    /// Uses the same wide cut and thin slash as Hide, in the same necessary order, but along the
    /// other diagonal, from top left to bottom right.
    /// </summary>
    public static Texture2D MicrophoneIcon(bool crossedOut) => crossedOut
        ? new IconCanvas(IconSize).Fill(Microphone()).Cut(Segment(0.12f, 0.88f, 0.88f, 0.12f, Stroke * 2f))
            .Fill(Segment(0.16f, 0.84f, 0.84f, 0.16f, Stroke)).ToTexture("microphoneCrossedOutIcon")
        : Icon("microphoneIcon", Microphone());

    /// <summary>A rounded panel whose corners lie outside the centre rect (0.3, 0.3, 0.4, 0.4).</summary>
    public static Texture2D NineSliceBg() => Icon("nineSliceBg", Box(0.5f, 0.5f, 0.5f, 0.5f, 0.28f));

    public static Texture2D Search() => Icon("searchIcon", Magnifier());

    public static Texture2D ServerTimeout() => Icon("serverTimeoutIcon",
        Ring(0.5f, 0.5f, 0.38f, Stroke * 0.8f), Segment(0.5f, 0.5f, 0.5f, 0.76f, Stroke), Segment(0.5f, 0.5f, 0.68f, 0.4f, Stroke));

    /// <summary>
    /// The locked arrow is solid and its stem ends at 0.3 instead of 0.2, which makes room for the
    /// bar below it, between 0.12 and 0.2.
    /// </summary>
    public static Texture2D Shift(bool locked) => locked
        ? Icon("shiftLockIcon", Polygon(0.5f, 0.9f, 0.84f, 0.54f, 0.64f, 0.54f, 0.64f, 0.3f, 0.36f, 0.3f, 0.36f, 0.54f, 0.16f, 0.54f),
            Box(0.5f, 0.16f, 0.14f, 0.04f))
        : Icon("shiftIcon", UpArrowOutline());

    /// <summary>
    /// The arrowheads end 0.38 from the centre, just inside the ring's inner edge at about 0.393,
    /// so they do not merge with it.
    /// </summary>
    public static Texture2D TouchpadNux() => Icon("touchpadNux",
        Ring(0.5f, 0.5f, 0.42f, Stroke * 0.6f), Circle(0.5f, 0.5f, 0.08f),
        Polygon(0.5f, 0.88f, 0.44f, 0.78f, 0.56f, 0.78f), Polygon(0.5f, 0.12f, 0.44f, 0.22f, 0.56f, 0.22f),
        Polygon(0.12f, 0.5f, 0.22f, 0.44f, 0.22f, 0.56f), Polygon(0.88f, 0.5f, 0.78f, 0.44f, 0.78f, 0.56f));

    /// <summary>
    /// The dot's centre lies about 0.255 from the middle, near the ring's radius of 0.24, so it
    /// appears as a bulge on the ring at the upper right.
    /// </summary>
    public static Texture2D Logo() => new IconCanvas(IconSize * 2)
        .Fill(Box(0.5f, 0.5f, 0.46f, 0.46f, 0.14f), Colors.CvnBlue.NAV_BAR)
        .Fill(Ring(0.5f, 0.5f, 0.24f, 0.06f))
        .Fill(Circle(0.68f, 0.68f, 0.07f))
        .ToTexture("logo");

    /// <summary>A daylight sky over a grassy ground, one gradient per face.</summary>
    public static Cubemap DogparkSkybox(int size = 32)
    {
        var cubemap = new Cubemap(size) { Name = "dogparkSkyboxCubemap" };
        var zenith = new Color(0.36f, 0.6f, 0.9f, 1f);
        var horizon = new Color(0.82f, 0.9f, 0.96f, 1f);
        var ground = new Color(0.3f, 0.5f, 0.24f, 1f);
        // One buffer serves all the faces; the loops below overwrite every element before it is
        // passed on.
        var face = new Color32[size * size];
        foreach (CubemapFace side in Enum.GetValues<CubemapFace>())
        {
            for (int y = 0; y < size; y++)
            {
                // Height of the row's direction on the side faces: -1 at the bottom row, +1 at the top.
                float height = side switch
                {
                    CubemapFace.PositiveY => 1f,
                    CubemapFace.NegativeY => -1f,
                    _ => (y + 0.5f) / size * 2f - 1f,
                };
                // Both branches start from the horizon colour at height 0, so there is no visible
                // edge between them. The ground blends four times faster and is reached in full at
                // -0.25: a height of -0.125 is half horizon, half ground. The cap keeps the blend
                // from passing 1 further down.
                var color = height >= 0f ? Color.Lerp(horizon, zenith, height) : Color.Lerp(horizon, ground, MathF.Min(1f, -height * 4f));
                for (int x = 0; x < size; x++)
                {
                    // The colour depends on the row alone, which keeps the four side faces
                    // identical and lets their gradients meet at the vertical edges.
                    face[y * size + x] = color.ToColor32();
                }
            }
            cubemap.SetPixels32(side, face);
        }
        // Called once, after the pixels of all the faces have been set.
        cubemap.Apply();
        return cubemap;
    }
}
