/*
 * Holds the app's colors as shared, read-only values grouped by hue, so that views name a shade
 * instead of repeating its channels. White and black are written directly as float channels, while
 * the nested classes pass byte channels through one private helper, which they can reach because
 * they sit inside the outer class. Some names, such as WWW_BUTTON_PRESSED, occur under both Blue
 * and Green, so the class name is part of a color's meaning.
 */
using Ostrel.Engine;

namespace Ostrel.UI.Components;

/// <summary>The app's palette.</summary>
public static class Colors
{
    public static readonly Color WHITE = new(1f, 1f, 1f, 1f);
    public static readonly Color BLACK = new(0f, 0f, 0f, 1f);

    /// <summary>
    /// Takes channels from 0 to 255, unlike the 0 to 1 floats used for WHITE, and fixes alpha at
    /// 255, so each color built here is opaque. A translucent color needs the four-float
    /// constructor, as StylesOstrel does for its reticle circle with alpha 0.5.
    /// </summary>
    private static Color Rgb(byte r, byte g, byte b) => new Color32(r, g, b, 255).ToColor();

    public static class CvnBlue
    {
        public static readonly Color BLUE_LINK = Rgb(56, 88, 153);
        public static readonly Color NAV_BAR = Rgb(67, 104, 177);
    }

    public static class Blue
    {
        public static readonly Color WWW_BUTTON_PRESSED = Rgb(32, 61, 119);
        public static readonly Color WWW_BUTTON_HOVERED = Rgb(42, 82, 162);
        public static readonly Color HIGHLIGHT = Rgb(72, 116, 185);
        public static readonly Color MOBILE_BUTTON_PRESSED = Rgb(129, 161, 212);
        public static readonly Color WWW_BUTTON_DISABLED = Rgb(174, 198, 231);
    }

    public static class Green
    {
        public static readonly Color WWW_BUTTON_PRESSED = Rgb(13, 106, 54);
        public static readonly Color WWW_BUTTON_HOVERED = Rgb(8, 141, 68);
        public static readonly Color POSITIVE = Rgb(10, 164, 74);
        public static readonly Color WWW_BUTTON_DISABLED = Rgb(143, 203, 126);
    }

    public static class Red
    {
        public static readonly Color NEGATIVE = Rgb(239, 61, 66);
    }

    public static class Yellow
    {
        public static readonly Color WARNING = Rgb(253, 185, 19);
    }

    public static class Spectrum
    {
        public static readonly Color BLUE_GRAY = Rgb(96, 102, 115);
        public static readonly Color SLATE = Rgb(185, 202, 210);
        public static readonly Color ALUMINUM = Rgb(163, 206, 223);
        public static readonly Color SEA_FOAM = Rgb(85, 199, 236);
        public static readonly Color TEAL = Rgb(113, 220, 184);
        public static readonly Color LIME = Rgb(163, 205, 113);
        public static readonly Color LEMON = Rgb(252, 216, 114);
        public static readonly Color ORANGE = Rgb(247, 147, 60);
        public static readonly Color TOMATO = Rgb(243, 114, 77);
        public static readonly Color CHERRY = Rgb(240, 84, 106);
        public static readonly Color PINK = Rgb(229, 126, 179);
        public static readonly Color GRAPE = Rgb(137, 114, 180);
    }
}
