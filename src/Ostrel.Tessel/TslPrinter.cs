/*
 * Dumps a node and, on request, its descendants as one debug log message. Print hands a single
 * StringBuilder to Append, which calls itself for the children, so the whole tree reaches the
 * logger in one call. Layout numbers are written as they stand, while AppendStyle passes the style
 * properties to helpers that write nothing for a value left at its default. A node with an
 * untouched style therefore shows an empty style attribute.
 */
using System.Globalization;
using System.Text;

namespace Ostrel.Tessel;

/// <summary>Writes a node tree as indented HTML-like text through the engine's logger.</summary>
internal static class TslPrinter
{
    /// <summary>
    /// Built once and only read; a property is printed when it differs from its counterpart here.
    /// </summary>
    private static readonly TslStyle Defaults = TslStyle.CreateDefault();
    /// <summary>
    /// Indexed by edge number in Edges, so the order must match the indexes of TslEdgeValues and
    /// the count must stay at the nine that its loop visits.
    /// </summary>
    private static readonly string[] EdgeNames = ["left", "top", "right", "bottom", "start", "end", "horizontal", "vertical", "all"];

    public static void Print(TslNode node, TslPrintOptions options, int level)
    {
        var text = new StringBuilder();
        Append(text, node, options, level);
        Tsl.Log(TslLogLevel.Debug, text.ToString());
    }

    private static void Append(StringBuilder text, TslNode node, TslPrintOptions options, int level)
    {
        // Two spaces per level, so level 3 indents by six. The level must not be negative, because
        // StringBuilder rejects a negative repeat count.
        text.Append(' ', level * 2).Append("<div ");
        if ((options & TslPrintOptions.Layout) != 0)
        {
            text.Append("layout=\"")
                .Append("width: ").Append(Number(node.Layout.Width)).Append("; ")
                .Append("height: ").Append(Number(node.Layout.Height)).Append("; ")
                .Append("top: ").Append(Number(node.Layout.Top)).Append("; ")
                .Append("left: ").Append(Number(node.Layout.Left)).Append(";\" ");
        }

        if ((options & TslPrintOptions.Style) != 0)
        {
            text.Append("style=\"");
            AppendStyle(text, ref node.Style);
            text.Append("\" ");
        }

        text.Append('>');
        TslChildList children = node.Children;
        // The depth limit bounds the recursion, and the note in the output tells a cut-off branch
        // from a leaf. The level given to Print counts towards it, so starting at 3 shows three
        // generations fewer.
        if ((options & TslPrintOptions.Children) != 0 && children.Count > 0 && level >= FlexLayout.MaxDepth)
        {
            text.Append(" <!-- deeper levels left out --> ");
        }
        else if ((options & TslPrintOptions.Children) != 0 && children.Count > 0)
        {
            text.Append('\n');
            for (int i = 0; i < children.Count; i++)
            {
                Append(text, children[i], options, level + 1);
            }

            // Only children put the closing tag on a line of its own, so only then is it indented
            // again; a leaf closes on its opening line.
            text.Append(' ', level * 2);
        }

        text.Append("</div>\n");
    }

    private static void AppendStyle(StringBuilder text, ref TslStyle style)
    {
        Enum(text, "direction", style.Direction, Defaults.Direction);
        Enum(text, "flex-direction", style.FlexDirection, Defaults.FlexDirection);
        Enum(text, "justify-content", style.JustifyContent, Defaults.JustifyContent);
        Enum(text, "align-items", style.AlignItems, Defaults.AlignItems);
        Enum(text, "align-content", style.AlignContent, Defaults.AlignContent);
        Enum(text, "align-self", style.AlignSelf, Defaults.AlignSelf);
        Enum(text, "position", style.PositionType, Defaults.PositionType);
        Enum(text, "flex-wrap", style.FlexWrap, Defaults.FlexWrap);
        Enum(text, "overflow", style.Overflow, Defaults.Overflow);
        Enum(text, "display", style.Display, Defaults.Display);
        Float(text, "flex-grow", style.FlexGrow, Defaults.FlexGrow);
        Float(text, "flex-shrink", style.FlexShrink, Defaults.FlexShrink);
        Float(text, "aspect-ratio", style.AspectRatio, Defaults.AspectRatio);
        Value(text, "flex-basis", style.FlexBasis, Defaults.FlexBasis);
        Value(text, "width", style.Width, Defaults.Width);
        Value(text, "height", style.Height, Defaults.Height);
        Value(text, "min-width", style.MinWidth, Defaults.MinWidth);
        Value(text, "min-height", style.MinHeight, Defaults.MinHeight);
        Value(text, "max-width", style.MaxWidth, Defaults.MaxWidth);
        Value(text, "max-height", style.MaxHeight, Defaults.MaxHeight);
        // Edge names get a suffix, which keeps "position-left: 10px" apart from the "position:
        // absolute" written for the position type.
        Edges(text, "position", ref style.Position);
        Edges(text, "margin", ref style.Margin);
        Edges(text, "padding", ref style.Padding);
        Edges(text, "border", ref style.Border);
    }

    private static void Enum<T>(StringBuilder text, string name, T value, T fallback)
        where T : struct, System.Enum
    {
        if (!EqualityComparer<T>.Default.Equals(value, fallback))
        {
            // The member name is only lowercased, not hyphenated: FlexStart comes out as
            // "flexstart".
            text.Append(name).Append(": ").Append(value.ToString().ToLowerInvariant()).Append("; ");
        }
    }

    private static void Float(StringBuilder text, string name, float value, float fallback)
    {
        // A plain != would report an unset aspect ratio as changed, since its default is NaN and
        // NaN differs from itself.
        if (!Tsl.SameFloat(value, fallback))
        {
            text.Append(name).Append(": ").Append(Number(value)).Append("; ");
        }
    }

    private static void Value(StringBuilder text, string name, TslValue value, TslValue fallback)
    {
        if (!Tsl.SameValue(value, fallback))
        {
            text.Append(name).Append(": ").Append(Format(value)).Append("; ");
        }
    }

    private static void Edges(StringBuilder text, string name, ref TslEdgeValues edges)
    {
        for (int i = 0; i < 9; i++)
        {
            // Edges are filtered by unit rather than against Defaults, where they are all
            // undefined. An explicit zero is still printed, as in "margin-top: 0px".
            if (edges[i].Unit != TslUnit.Undefined)
            {
                text.Append(name).Append('-').Append(EdgeNames[i]).Append(": ").Append(Format(edges[i])).Append("; ");
            }
        }
    }

    private static string Format(TslValue value) => value.Unit switch
    {
        TslUnit.Point => Number(value.Value) + "px",
        TslUnit.Percent => Number(value.Value) + "%",
        TslUnit.Auto => "auto",
        _ => "undefined",
    };

    /// <summary>
    /// At most three decimals, with a point in any locale: 12.5 stays "12.5" and 0.33333 becomes
    /// "0.333".
    /// </summary>
    private static string Number(float value) => value.ToString("0.###", CultureInfo.InvariantCulture);
}
