/*
 * Turns a JSON description into a tree of TslNode objects by recursing over its children, giving
 * the same config to each node and recording it in the caller's list. Build hands each style
 * property to Apply, which picks the engine setter by name; Length and Keyword convert the JSON
 * value, and TryEdge reads an edge from the property name. Content comes from a fixed size or from
 * words wrapped by MeasureWords. Unknown names and malformed lengths throw, so a fixture cannot
 * lose a property unnoticed.
 */
using System.Globalization;
using System.Text.Json;

namespace Ostrel.Tessel.Tests;

/// <summary>Builds an engine tree from a fixture's node description, through the public entry points only.</summary>
internal static class FixtureTree
{
    public static TslNode Build(JsonElement description, List<TslNode> preorder, TslConfig? config = null)
    {
        TslNode node = Tsl.TslNodeNewWithConfig(config)!;
        // Adding the node before the recursion makes the list run parent first, then each child's
        // subtree in order, so its indexes follow the description read from top to bottom.
        preorder.Add(node);
        if (description.TryGetProperty("style", out JsonElement style))
        {
            foreach (JsonProperty property in style.EnumerateObject())
            {
                Apply(node, property.Name, property.Value);
            }
        }

        if (description.TryGetProperty("measure", out JsonElement measure))
        {
            var size = new TslSize(measure[0].GetSingle(), measure[1].GetSingle());
            // The answer ignores the width, height and modes offered, so a different final size is
            // the engine's doing.
            Tsl.TslNodeSetMeasureFunc(node, (_, _, _, _, _) => size);

            // The page's content is an empty block of that size, whose baseline is its bottom edge.
            Tsl.TslNodeSetBaselineFunc(node, (measured, _, _) =>
                Tsl.TslNodeLayoutGetPadding(measured, TslEdge.Top) + Tsl.TslNodeLayoutGetBorder(measured, TslEdge.Top) + size.Height);
        }

        if (description.TryGetProperty("text", out JsonElement text))
        {
            int words = text.GetInt32();
            Tsl.TslNodeSetMeasureFunc(node, (_, width, widthMode, _, _) => MeasureWords(words, width, widthMode));

            // The page's words sit on lines without a font, whose baseline is their top: the first line's top.
            Tsl.TslNodeSetBaselineFunc(node, (measured, _, _) =>
                Tsl.TslNodeLayoutGetPadding(measured, TslEdge.Top) + Tsl.TslNodeLayoutGetBorder(measured, TslEdge.Top));
        }

        if (description.TryGetProperty("children", out JsonElement children))
        {
            uint index = 0;
            foreach (JsonElement child in children.EnumerateArray())
            {
                Tsl.TslNodeInsertChild(node, Build(child, preorder, config), index++);
            }
        }

        return node;
    }

    /// <summary>
    /// Words of 10 by 12 laid out in lines no wider than the given width (at least one word a line). Like a block of
    /// text in the page, text that has to wrap takes the whole width it may have, not just its widest line.
    /// </summary>
    private static TslSize MeasureWords(int words, float width, TslMeasureMode widthMode)
    {
        const float WordWidth = 10;
        const float LineHeight = 12;
        // The 0.001 keeps a width just short of a multiple, such as 29.9995, from losing a word to
        // rounding. Math.Max gives a width under 10 one word a line and keeps it from making the
        // divisor below zero.
        int perLine = widthMode == TslMeasureMode.Undefined ? words : Math.Max(1, (int)MathF.Floor((width + 0.001f) / WordWidth));
        // Integer division rounded up: 7 words at 3 a line give (7 + 2) / 3 = 3 lines.
        int lines = (words + perLine - 1) / perLine;
        // With those 7 words and a width of 35, AtMost reports the full 35 because the text wraps,
        // while another mode reports the 30 of the widest line.
        float measuredWidth = lines > 1 && widthMode == TslMeasureMode.AtMost ? MathF.Max(width, WordWidth) : Math.Min(words, perLine) * WordWidth;
        return new TslSize(measuredWidth, lines * LineHeight);
    }

    private static void Apply(TslNode node, string name, JsonElement value)
    {
        switch (name)
        {
            case "flexDirection": Tsl.TslNodeStyleSetFlexDirection(node, Keyword<TslFlexDirection>(value)); return;
            case "justifyContent": Tsl.TslNodeStyleSetJustifyContent(node, Keyword<TslJustify>(value)); return;
            case "alignItems": Tsl.TslNodeStyleSetAlignItems(node, Keyword<TslAlign>(value)); return;
            case "alignSelf": Tsl.TslNodeStyleSetAlignSelf(node, Keyword<TslAlign>(value)); return;
            case "alignContent": Tsl.TslNodeStyleSetAlignContent(node, Keyword<TslAlign>(value)); return;
            case "flexWrap": Tsl.TslNodeStyleSetFlexWrap(node, Keyword<TslWrap>(value)); return;
            case "overflow": Tsl.TslNodeStyleSetOverflow(node, Keyword<TslOverflow>(value)); return;
            case "display": Tsl.TslNodeStyleSetDisplay(node, Keyword<TslDisplay>(value)); return;
            case "positionType": Tsl.TslNodeStyleSetPositionType(node, Keyword<TslPositionType>(value)); return;
            case "direction": Tsl.TslNodeStyleSetDirection(node, Keyword<TslDirection>(value)); return;
            case "flexGrow": Tsl.TslNodeStyleSetFlexGrow(node, value.GetSingle()); return;
            case "flexShrink": Tsl.TslNodeStyleSetFlexShrink(node, value.GetSingle()); return;
            case "flex": Tsl.TslNodeStyleSetFlex(node, value.GetSingle()); return;
            case "aspectRatio": Tsl.TslNodeStyleSetAspectRatio(node, value.GetSingle()); return;
            case "flexBasis": Length(value, v => Tsl.TslNodeStyleSetFlexBasis(node, v), v => Tsl.TslNodeStyleSetFlexBasisPercent(node, v), () => Tsl.TslNodeStyleSetFlexBasisAuto(node)); return;
            case "width": Length(value, v => Tsl.TslNodeStyleSetWidth(node, v), v => Tsl.TslNodeStyleSetWidthPercent(node, v), () => Tsl.TslNodeStyleSetWidthAuto(node)); return;
            case "height": Length(value, v => Tsl.TslNodeStyleSetHeight(node, v), v => Tsl.TslNodeStyleSetHeightPercent(node, v), () => Tsl.TslNodeStyleSetHeightAuto(node)); return;
            // The null makes Length throw on auto, here as for the other limits, padding and
            // positions.
            case "minWidth": Length(value, v => Tsl.TslNodeStyleSetMinWidth(node, v), v => Tsl.TslNodeStyleSetMinWidthPercent(node, v), null); return;
            case "minHeight": Length(value, v => Tsl.TslNodeStyleSetMinHeight(node, v), v => Tsl.TslNodeStyleSetMinHeightPercent(node, v), null); return;
            case "maxWidth": Length(value, v => Tsl.TslNodeStyleSetMaxWidth(node, v), v => Tsl.TslNodeStyleSetMaxWidthPercent(node, v), null); return;
            case "maxHeight": Length(value, v => Tsl.TslNodeStyleSetMaxHeight(node, v), v => Tsl.TslNodeStyleSetMaxHeightPercent(node, v), null); return;
        }

        if (TryEdge(name, "margin", out TslEdge edge))
        {
            Length(value, v => Tsl.TslNodeStyleSetMargin(node, edge, v), v => Tsl.TslNodeStyleSetMarginPercent(node, edge, v), () => Tsl.TslNodeStyleSetMarginAuto(node, edge));
        }
        else if (TryEdge(name, "padding", out edge))
        {
            Length(value, v => Tsl.TslNodeStyleSetPadding(node, edge, v), v => Tsl.TslNodeStyleSetPaddingPercent(node, edge, v), null);
        }
        else if (name.StartsWith("border", StringComparison.Ordinal) && TryEdge(name[..^"Width".Length], "border", out edge))
        {
            // Cutting the last five characters turns borderTopWidth into borderTop, which yields
            // Top, and borderWidth into border, which yields All.
            Tsl.TslNodeStyleSetBorder(node, edge, value.GetSingle());
        }
        else if (Enum.TryParse(name, true, out edge) && edge <= TslEdge.End)
        {
            // Position names are bare edges such as left, matched without regard to case; the
            // bound turns away edges numbered after End.
            Length(value, v => Tsl.TslNodeStyleSetPosition(node, edge, v), v => Tsl.TslNodeStyleSetPositionPercent(node, edge, v), null);
        }
        else
        {
            throw new InvalidDataException($"Unknown style property {name}");
        }
    }

    /// <summary>
    /// Gives All for the bare prefix, as in margin, and the named edge for a suffix, as in
    /// marginLeft. The suffix is case-sensitive, and edge has no meaning when the result is false.
    /// </summary>
    private static bool TryEdge(string name, string prefix, out TslEdge edge)
    {
        edge = TslEdge.All;
        if (!name.StartsWith(prefix, StringComparison.Ordinal))
        {
            return false;
        }

        string suffix = name[prefix.Length..];
        return suffix.Length == 0 || Enum.TryParse(suffix, false, out edge);
    }

    /// <summary>
    /// Calls one of the three setters or throws: 10 goes to points, 50% goes to percent as 50 and
    /// not 0.5, and auto needs a setter that accepts it.
    /// </summary>
    private static void Length(JsonElement value, Action<float> points, Action<float> percent, Action? auto)
    {
        if (value.ValueKind == JsonValueKind.Number)
        {
            points(value.GetSingle());
            return;
        }

        string text = value.GetString()!;
        if (text == "auto")
        {
            (auto ?? throw new InvalidDataException("auto is not allowed here"))();
        }
        else if (text.EndsWith('%'))
        {
            percent(float.Parse(text[..^1], CultureInfo.InvariantCulture));
        }
        else
        {
            throw new InvalidDataException($"Bad length {text}");
        }
    }

    /// <summary>
    /// Capitalises each dash-separated part to get the enum member, so flex-start becomes
    /// FlexStart. The three listed words are exceptions because the rule would give Ltr, Rtl and
    /// Nowrap, which the case-sensitive Enum.Parse rejects by throwing.
    /// </summary>
    private static T Keyword<T>(JsonElement value)
        where T : struct, Enum
    {
        string text = value.GetString()!;
        string name = text switch
        {
            "ltr" => "LTR",
            "rtl" => "RTL",
            "nowrap" => "NoWrap",
            _ => string.Concat(text.Split('-').Select(part => char.ToUpperInvariant(part[0]) + part[1..])),
        };
        return Enum.Parse<T>(name);
    }
}
