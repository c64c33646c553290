/*
 * Splits text layout into work that does not depend on size and work that does, so a resize never
 * resolves fonts again. Prepare gives each element a kind, a glyph, an advance in ems and a break
 * permission, all under one shared index. MeasurePreferred and Arrange then pick a font size, cut
 * the elements into lines greedily and record the preferred size; Arrange goes on to hide or
 * shorten what overflows and to place glyphs, sprites and rule bars. The stages hand results on
 * through the instance's buffers, so each measure, arrange or trial of a font size overwrites the
 * lines before it.
 */
using System.Numerics;
using System.Text;

namespace Ostrel.Engine;

/// <summary>
/// Lays a parsed text out in lines: fonts and fallbacks per character, word wrap, automatic sizing,
/// overflow with ellipsis or truncation, margins, spacing and the nine alignments. Call
/// <see cref="Prepare"/> when the text, font, style, kerning or sprite asset change, then
/// <see cref="MeasurePreferred"/> or <see cref="Arrange"/> as often as sizes change. Needs no GPU and
/// no main thread; one instance is used by one thread at a time. Buffers are kept between calls.
/// </summary>
public sealed class TextLayout
{
    /// <summary>Extra advance of an imitated bold glyph, in ems.</summary>
    public const float SyntheticBoldAdvance = 0.05f;

    /// <summary>Horizontal shift per unit of height of an italic glyph (about 12 degrees).</summary>
    public const float ItalicSlant = 0.2126f;

    /// <summary>
    /// This and the next two are in ems, with y up from the baseline: at font size 20 an em is 2
    /// units, so an underline sits 0.24 below the baseline, a strikethrough 0.54 above it, and both
    /// are 0.12 thick.
    /// </summary>
    private const float UnderlineOffset = -0.12f;
    private const float StrikethroughOffset = 0.27f;
    private const float RuleThickness = 0.06f;
    /// <summary>
    /// Slack in layout units, not ems. Summed float advances can differ slightly from a limit they
    /// should meet exactly, and without the slack a text arranged at its own measured width could
    /// wrap or be cut.
    /// </summary>
    private const float Tolerance = 0.01f;
    private const int EllipsisCodePoint = 0x2026;

    /// <summary>The largest font size the layout uses; larger, infinite or undefined sizes are clamped into range.</summary>
    public const float MaxFontSize = 10000f;

    /// <summary>
    /// Decides how an element takes part in layout. Glyph, Sprite and NonBreakingSpace can push a
    /// line over the wrap width; Space cannot, so it hangs past the edge. Newline and ZeroWidth get
    /// no advance. Both kinds of space are left out of a line's width when they trail.
    /// </summary>
    private enum Kind : byte
    {
        Glyph,
        Space,
        NonBreakingSpace,
        Newline,
        ZeroWidth,
        Sprite,
    }

    /// <summary>
    /// The arrays from here to advances run in parallel, one slot per element, and have equal
    /// lengths. Slots from count onwards are leftovers of longer texts and must not be read.
    /// </summary>
    private TextElement[] elements = Array.Empty<TextElement>();
    private int[] codes = Array.Empty<int>();
    private Kind[] kinds = Array.Empty<Kind>();
    private ResolvedGlyph[] glyphs = Array.Empty<ResolvedGlyph>();
    private FontStyles[] styles = Array.Empty<FontStyles>();
    private float[] emAdvances = Array.Empty<float>();
    private bool[] breakAfter = Array.Empty<bool>();
    /// <summary>
    /// Units per em and scaled advance of each element at the size last passed to BreakLines. They
    /// go stale when the size changes, so nothing may place or cut lines before BreakLines has run
    /// for that size.
    /// </summary>
    private float[] ems = Array.Empty<float>();
    private float[] advances = Array.Empty<float>();
    private int count;
    private FontAsset? font;
    private FontFace? primaryFace;
    private SpriteAsset? spriteAsset;

    private readonly List<TextLine> lines = new();
    private PlacedGlyph[] placed = new PlacedGlyph[64];
    private int placedCount;
    /// <summary>
    /// Both are set by BreakLines and AddLine for the whole text, before any overflow handling, and
    /// margins are not included.
    /// </summary>
    private float totalHeight;
    private float maxLineWidth;

    /// <summary>The font size the last measure or arrange used (after automatic sizing).</summary>
    public float FontSizeUsed { get; private set; }

    /// <summary>Width the whole text wants at <see cref="FontSizeUsed"/>, margins included.</summary>
    public float PreferredWidth { get; private set; }

    /// <summary>Height the whole text wants at <see cref="FontSizeUsed"/>, margins included.</summary>
    public float PreferredHeight { get; private set; }

    /// <summary>Lines of the last measure or arrange (after an arrange, only the first
    /// <see cref="VisibleLineCount"/> are shown).</summary>
    public IReadOnlyList<TextLine> Lines => lines;

    /// <summary>
    /// Equals the number of lines after a measure; only an arrange whose overflow mode is not
    /// Overflow can make it smaller.
    /// </summary>
    public int VisibleLineCount { get; private set; }

    /// <summary>The last arrange hid characters or lines.</summary>
    public bool IsTruncated { get; private set; }

    /// <summary>What the last arrange placed, in the rect's space.</summary>
    public ReadOnlySpan<PlacedGlyph> Glyphs => placed.AsSpan(0, placedCount);

    /// <summary>
    /// Zero after a Prepare without a usable font, whatever the length of the source.
    /// </summary>
    public int ElementCount => count;

    /// <summary>The elements of the text as prepared.</summary>
    public ReadOnlySpan<TextElement> Elements => elements.AsSpan(0, count);

    /// <summary>Resolves fonts, advances, kerning and break opportunities of the elements.</summary>
    public void Prepare(IReadOnlyList<TextElement> source, in TextLayoutSettings settings)
    {
        font = settings.Font is { IsUsable: true } usable ? usable : null;
        primaryFace = font?.Regular;
        spriteAsset = settings.SpriteAsset;
        // Without a usable font the count is zero, which makes BreakLines stop before it touches a
        // face. The later methods rely on this instead of testing the font themselves.
        count = font is null ? 0 : source.Count;
        EnsureCapacity(count);
        // Old lines and placed glyphs hold indices into the previous elements, so they are dropped
        // before the slots are refilled.
        lines.Clear();
        placedCount = 0;
        if (font is null)
        {
            return;
        }

        bool reportedSprite = false;
        for (int i = 0; i < count; i++)
        {
            TextElement e = source[i];
            elements[i] = e;
            FontStyles style = settings.Style | e.Style;
            styles[i] = style;
            // Slots are reused between texts, so the glyph and advance are cleared here; the
            // branches for sprites, newlines and zero-width characters leave early and may not set
            // them.
            glyphs[i] = default;
            emAdvances[i] = 0f;

            if (e.IsSprite)
            {
                SpriteGlyph? sprite = spriteAsset is not null && e.SpriteIndex < spriteAsset.Sprites.Count ? spriteAsset.Sprites[e.SpriteIndex] : null;
                if (sprite is null)
                {
                    // A text may name the same absent sprite many times, so one call to Prepare
                    // logs at most one warning.
                    if (!reportedSprite)
                    {
                        reportedSprite = true;
                        TextLog.Warning(spriteAsset is null
                            ? $"Sprite {e.SpriteIndex} asked for, but the text has no sprite asset"
                            : $"Sprite {e.SpriteIndex} is not in sprite asset {spriteAsset.Name} ({spriteAsset.Sprites.Count} sprites)");
                    }
                    // An absent sprite keeps its slot so that indices still match the source, but
                    // takes no room, draws nothing and offers no line break. The code -1 also
                    // keeps it out of GetLineText.
                    kinds[i] = Kind.ZeroWidth;
                    codes[i] = -1;
                    continue;
                }
                kinds[i] = Kind.Sprite;
                codes[i] = -1;
                // The width follows the picture's shape: a 32 by 16 pixel rect with scale 1.5 has
                // aspect 2 and advances 3 ems, while PlaceLine makes it 1.5 ems high.
                emAdvances[i] = sprite.Aspect * sprite.Scale;
                continue;
            }

            // Case mapping comes before classification and glyph lookup, so both see the character
            // that is shown. The element itself keeps its unmapped code point.
            int code = CaseMapped(e.CodePoint, style);
            codes[i] = code;
            if (code == '\n')
            {
                kinds[i] = Kind.Newline;
                continue;
            }
            if (CharClasses.IsZeroWidth(code))
            {
                kinds[i] = Kind.ZeroWidth;
                continue;
            }

            bool bold = (style & FontStyles.Bold) != 0;
            // A tab borrows the glyph of a space and gets four times its advance: a space of 0.25
            // em makes a tab of 1 em, wherever it stands on the line. Its code stays a tab.
            int shapeCode = code == '\t' ? ' ' : code;
            ResolvedGlyph glyph = font.Resolve(shapeCode, bold);
            glyphs[i] = glyph;
            float advance = glyph.Face.Advance(glyph.Glyph);
            if (code == '\t')
            {
                kinds[i] = Kind.Space;
                emAdvances[i] = advance * 4f;
            }
            else if (CharClasses.IsBreakingSpace(code))
            {
                kinds[i] = Kind.Space;
                emAdvances[i] = advance;
            }
            else if (CharClasses.IsNonBreakingSpace(code))
            {
                kinds[i] = Kind.NonBreakingSpace;
                emAdvances[i] = advance;
            }
            else
            {
                kinds[i] = Kind.Glyph;
                emAdvances[i] = advance + (glyph.SyntheticBold ? SyntheticBoldAdvance : 0f);
            }
        }

        // A separate pass, because a pair needs both glyphs resolved. The kerning goes into the
        // left glyph's advance in ems, which has one meaning only if both glyphs share a face and
        // a size.
        for (int i = 0; i + 1 < count; i++)
        {
            if (settings.Kerning && kinds[i] == Kind.Glyph && kinds[i + 1] == Kind.Glyph
                && glyphs[i].Face == glyphs[i + 1].Face && SameSize(elements[i], elements[i + 1]))
            {
                emAdvances[i] += glyphs[i].Face.Kerning(glyphs[i].Glyph, glyphs[i + 1].Glyph);
            }
        }

        // Runs last because CanBreakAfter looks at the kind and code of the following element.
        for (int i = 0; i < count; i++)
        {
            breakAfter[i] = CanBreakAfter(i);
        }
    }

    /// <summary>The size the text wants when it may use width by height (either may be +∞, meaning
    /// no limit). Word wrap applies at a finite width; automatic sizing needs both finite, else it
    /// measures at the largest size.</summary>
    public Vector2 MeasurePreferred(in TextLayoutSettings settings, float width, float height)
    {
        Vector4 m = settings.Margin;
        float availWidth = Available(width, m.X + m.Z);
        float availHeight = Available(height, m.Y + m.W);
        float wrapWidth = settings.WordWrap ? availWidth : float.PositiveInfinity;
        float size = ChooseFontSize(settings, availWidth, availHeight, wrapWidth);
        // ChooseFontSize may have left the lines of a rejected trial size in the buffers, so the
        // lines are broken again at the size it returned.
        BreakLines(settings, size, wrapWidth);
        RecordPreferred(settings, size);
        VisibleLineCount = lines.Count;
        IsTruncated = false;
        // The lines have just been replaced, so glyphs from an earlier arrange no longer match
        // them. Glyphs stays empty until the next Arrange.
        placedCount = 0;
        return new Vector2(PreferredWidth, PreferredHeight);
    }

    /// <summary>Lays the text out in rect (the node's rect, y up) and places its glyphs.</summary>
    public void Arrange(in TextLayoutSettings settings, Rect rect)
    {
        if (!float.IsFinite(rect.X) || !float.IsFinite(rect.Y) || !float.IsFinite(rect.Width) || !float.IsFinite(rect.Height))
        {
            // A rect without a defined place or size shows nothing rather than glyphs at undefined positions.
            lines.Clear();
            placedCount = 0;
            VisibleLineCount = 0;
            IsTruncated = false;
            return;
        }
        Vector4 m = settings.Margin;
        float availWidth = Available(rect.Width, m.X + m.Z);
        float availHeight = Available(rect.Height, m.Y + m.W);
        float wrapWidth = settings.WordWrap ? availWidth : float.PositiveInfinity;
        float size = ChooseFontSize(settings, availWidth, availHeight, wrapWidth);
        BreakLines(settings, size, wrapWidth);
        // Recorded before overflow is applied, so the preferred size describes the whole text even
        // when lines are then hidden or cut.
        RecordPreferred(settings, size);
        placedCount = 0;
        VisibleLineCount = lines.Count;
        IsTruncated = false;
        if (lines.Count == 0)
        {
            return;
        }

        if (settings.Overflow != TextOverflowMode.Overflow)
        {
            ApplyOverflow(settings, availWidth, availHeight);
        }

        // The block ends with the last visible line, so vertical alignment ignores hidden lines.
        // The index is valid because there is at least one line here and ApplyOverflow keeps the
        // first.
        TextLine last = lines[VisibleLineCount - 1];
        float blockHeight = last.Top + last.Height;
        float blockTop = m.Y + VerticalOffset(settings.Alignment, availHeight, blockHeight);
        for (int l = 0; l < VisibleLineCount; l++)
        {
            TextLine line = lines[l];
            line.X = rect.X + m.X + HorizontalOffset(settings.Alignment, availWidth, line.Width);
            // Line tops grow downwards from the top of the block while the rect has y up, so the
            // distance is taken from the rect's top edge. With a rect from 0 to 100, a block top
            // of 10, a line top of 20 and an ascent of 9, the baseline is at 61.
            line.Baseline = rect.Y + rect.Height - (blockTop + line.Top + line.Ascent);
            lines[l] = line;
            PlaceLine(settings, line, size);
        }
    }

    /// <summary>The characters a line shows, an ellipsis included; sprites appear as U+FFFC.</summary>
    public string GetLineText(int lineIndex)
    {
        TextLine line = lines[lineIndex];
        var builder = new StringBuilder();
        for (int i = line.Start; i < line.End; i++)
        {
            if (kinds[i] == Kind.Sprite)
            {
                builder.Append('\uFFFC');
            }
            else if (codes[i] >= 0 && kinds[i] != Kind.Newline)
            {
                // Uses the case-mapped codes, so the result reads as the line is shown and not as
                // the source was written.
                builder.Append(char.ConvertFromUtf32(codes[i]));
            }
        }
        if (line.HasEllipsis)
        {
            builder.Append('\u2026');
        }
        // A line broken after a space still holds that space in its range: "ab cd" broken after
        // the space has a first line of three elements, and this returns "ab".
        return builder.ToString().TrimEnd(' ', '\t');
    }

    /// <summary>The shown lines' texts, joined with newlines.</summary>
    public string GetVisibleText()
    {
        var builder = new StringBuilder();
        for (int l = 0; l < VisibleLineCount; l++)
        {
            if (l > 0)
            {
                builder.Append('\n');
            }
            builder.Append(GetLineText(l));
        }
        return builder.ToString();
    }

    private static float Available(float size, float margins)
    {
        // An undefined size counts as no limit. Margins wider than the size leave 0 rather than a
        // negative length, and word wrap at 0 then puts each element with an advance above the
        // tolerance on a line of its own unless it is a space.
        if (float.IsNaN(size) || float.IsPositiveInfinity(size))
        {
            return float.PositiveInfinity;
        }
        return MathF.Max(0f, size - margins);
    }

    /// <summary>The size within [0, <see cref="MaxFontSize"/>]; NaN counts as 0.</summary>
    internal static float ClampFontSize(float size) => float.IsNaN(size) ? 0f : Math.Clamp(size, 0f, MaxFontSize);

    /// <summary>
    /// Returns a size but also leaves the lines of its last trial behind, so callers must break
    /// lines again. FontSizeMin and FontSizeMax may come in either order.
    /// </summary>
    private float ChooseFontSize(in TextLayoutSettings settings, float availWidth, float availHeight, float wrapWidth)
    {
        if (!settings.AutoSize)
        {
            return ClampFontSize(settings.FontSize);
        }
        float min = ClampFontSize(settings.FontSizeMin);
        float max = ClampFontSize(settings.FontSizeMax);
        float low = MathF.Min(min, max);
        float high = MathF.Max(min, max);
        if (float.IsPositiveInfinity(availWidth) || float.IsPositiveInfinity(availHeight) || Fits(settings, high, availWidth, availHeight, wrapWidth))
        {
            return high;
        }
        // If even the smallest size is too big it is used anyway, and the overflow mode deals with
        // the rest.
        if (!Fits(settings, low, availWidth, availHeight, wrapWidth))
        {
            return low;
        }
        // Bisects with low known to fit and high known not to, and returns low once they are at
        // most 0.5 apart. For a text that fits up to 15.7, between 10 and 18: 14 fits, 16 does
        // not, 15 fits, 15.5 fits, and the result is 15.5.
        while (high - low > 0.5f)
        {
            float middle = (low + high) * 0.5f;
            if (Fits(settings, middle, availWidth, availHeight, wrapWidth))
            {
                low = middle;
            }
            else
            {
                high = middle;
            }
        }
        return low;
    }

    /// <summary>
    /// Tests a size by really breaking the lines at it, so it overwrites lines, ems, advances and
    /// totals. The width check matters even with wrapping, since a single element can be wider than
    /// the limit.
    /// </summary>
    private bool Fits(in TextLayoutSettings settings, float size, float availWidth, float availHeight, float wrapWidth)
    {
        BreakLines(settings, size, wrapWidth);
        return totalHeight <= availHeight + Tolerance && maxLineWidth <= availWidth + Tolerance;
    }

    private void BreakLines(in TextLayoutSettings settings, float size, float wrapWidth)
    {
        lines.Clear();
        totalHeight = 0f;
        maxLineWidth = 0f;
        FontSizeUsed = size;
        if (count == 0)
        {
            return;
        }

        for (int i = 0; i < count; i++)
        {
            // Ten units of font size make one layout unit per em: at size 36 an em is 3.6 units,
            // and a glyph advance of 0.5 em becomes 1.8. A size tag changes the element's em here,
            // not its advance in ems.
            float em = elements[i].FontSize(size) / 10f;
            ems[i] = em;
            advances[i] = kinds[i] is Kind.Newline or Kind.ZeroWidth ? 0f : emAdvances[i] * em;
        }

        bool wrap = !float.IsPositiveInfinity(wrapWidth);
        int start = 0;
        // Index of the latest element on this line that allows a break after it, or -1 while there
        // is none.
        int lastBreak = -1;
        float x = 0f;
        int index = 0;
        while (index < count)
        {
            Kind kind = kinds[index];
            if (kind == Kind.Newline)
            {
                // The newline is outside the line's range but inside its metrics range, so an
                // empty line takes its height from the size of its newline.
                AddLine(settings, size, start, index, index + 1, true);
                index++;
                start = index;
                x = 0f;
                lastBreak = -1;
                continue;
            }
            // Requiring index to be past start leaves at least one element on each line; without
            // it an element wider than the limit would be broken before for ever.
            if (wrap && index > start && kind is Kind.Glyph or Kind.Sprite or Kind.NonBreakingSpace
                && x + advances[index] > wrapWidth + Tolerance)
            {
                // Goes back to the last allowed break, or splits the word here if there is none.
                // With advances of 1 and a limit of 4, "ab cd" overflows at the d; the break after
                // the space ends the line at 3, and c is measured again on the next line.
                int end = lastBreak >= start ? lastBreak + 1 : index;
                AddLine(settings, size, start, end, end, false);
                index = end;
                // Spaces and zero-width elements at the break are skipped so the next line starts
                // with something visible. They then belong to no line.
                while (index < count && kinds[index] is Kind.Space or Kind.ZeroWidth)
                {
                    index++;
                }
                start = index;
                x = 0f;
                lastBreak = -1;
                continue;
            }
            x += advances[index];
            if (breakAfter[index])
            {
                lastBreak = index;
            }
            index++;
        }
        // A text ending in a newline gets a last, empty line, so "a" plus a newline makes two.
        // Together with the early return on an empty text, this guarantees a line for the lookup
        // below.
        if (start < count || kinds[count - 1] == Kind.Newline)
        {
            AddLine(settings, size, start, count, count, false);
        }

        TextLine last = lines[^1];
        // Uses the last line's height and not its advance, so line gap and spacing after the final
        // line do not count.
        totalHeight = last.Top + last.Height;
    }

    private void AddLine(in TextLayoutSettings settings, float size, int start, int end, int metricsEnd, bool endsParagraph)
    {
        FontFace face = primaryFace!;
        float baseEm = size / 10f;
        float lineEm = 0f;
        // The largest em on the line sets its height, so one enlarged character raises the whole
        // line. A fallback font does not: ascent and descent come from the primary face.
        for (int i = start; i < metricsEnd && i < count; i++)
        {
            if (kinds[i] != Kind.ZeroWidth)
            {
                lineEm = MathF.Max(lineEm, ems[i]);
            }
        }
        if (lineEm <= 0f)
        {
            lineEm = baseEm;
        }

        float width = TrimmedWidth(start, end);
        float ascent = face.Ascent * lineEm;
        float descent = face.Descent * lineEm;
        // Spacing is in hundredths of the text's own em and ignores size tags: a LineSpacing of 20
        // at font size 10 adds 0.2 units. Paragraph spacing is added only after a line that ended
        // in a newline.
        float spacing = settings.LineSpacing / 100f * baseEm + (endsParagraph ? settings.ParagraphSpacing / 100f * baseEm : 0f);
        float top = 0f;
        if (lines.Count > 0)
        {
            TextLine previous = lines[^1];
            top = previous.Top + previous.Advance;
        }
        lines.Add(new TextLine
        {
            Start = start,
            End = end,
            Width = width,
            Ascent = ascent,
            Descent = descent,
            Top = top,
            Advance = ascent - descent + face.LineGap * lineEm + spacing,
            EndsParagraph = endsParagraph,
        });
        maxLineWidth = MathF.Max(maxLineWidth, width);
    }

    /// <summary>
    /// Trailing spaces stay in the line's range but not in its width; otherwise they would shift
    /// centred and right-aligned lines and make a fitting text seem too wide.
    /// </summary>
    private float TrimmedWidth(int start, int end)
    {
        int last = end;
        while (last > start && kinds[last - 1] is Kind.Space or Kind.NonBreakingSpace or Kind.ZeroWidth or Kind.Newline)
        {
            last--;
        }
        float width = 0f;
        for (int i = start; i < last; i++)
        {
            width += advances[i];
        }
        return width;
    }

    private void RecordPreferred(in TextLayoutSettings settings, float size)
    {
        Vector4 m = settings.Margin;
        FontSizeUsed = size;
        PreferredWidth = maxLineWidth + m.X + m.Z;
        PreferredHeight = totalHeight + m.Y + m.W;
    }

    private void ApplyOverflow(in TextLayoutSettings settings, float availWidth, float availHeight)
    {
        int visible = lines.Count;
        // The first line always stays, so a rect a little too small never hides the whole text.
        while (visible > 1 && lines[visible - 1].Top + lines[visible - 1].Height > availHeight + Tolerance)
        {
            visible--;
        }
        VisibleLineCount = visible;
        bool ellipsis = settings.Overflow == TextOverflowMode.Ellipsis;
        if (visible < lines.Count)
        {
            IsTruncated = true;
            if (ellipsis)
            {
                // The last visible line gets an ellipsis even if it fits the width itself, because
                // it has to stand for the hidden lines.
                lines[visible - 1] = Ellipsised(lines[visible - 1], availWidth);
            }
        }
        // Checks each visible line's width, which matters mainly without word wrap. A line that
        // already got its ellipsis comes through unchanged, even when the ellipsis alone is wider
        // than the space.
        for (int l = 0; l < visible; l++)
        {
            TextLine line = lines[l];
            if (line.Width <= availWidth + Tolerance)
            {
                continue;
            }
            IsTruncated = true;
            lines[l] = ellipsis ? Ellipsised(line, availWidth) : Truncated(line, availWidth);
        }
    }

    // Both cut a line from its end; the width and the ellipsis's style source follow the end as it moves
    // back, so a line costs time in proportion to its length.
    private TextLine Ellipsised(TextLine line, float availWidth)
    {
        var cut = new LineCut(this, line);
        int source = EllipsisStyleSource(line, cut.End);
        float ellipsisWidth = EllipsisAdvance(source);
        // Removes elements until the rest and the ellipsis fit. With four advances of 1, an
        // ellipsis of 1 and room for 3, two elements go and the width is 3. If nothing fits, the
        // ellipsis stays alone.
        while (cut.End > line.Start && cut.Width + ellipsisWidth > availWidth + Tolerance)
        {
            cut.Shorten();
            // The ellipsis is measured again only when the character it takes its style from has
            // been cut, since the next one may have another size or weight.
            if (source >= cut.End)
            {
                source = EllipsisStyleSource(line, cut.End, source);
                ellipsisWidth = EllipsisAdvance(source);
            }
        }
        int end = cut.End;
        // The cut's width already leaves out trailing spaces, but its end does not. Moving the end
        // back puts the ellipsis right behind the last visible element and keeps placement in step
        // with the width.
        while (end > line.Start && kinds[end - 1] is Kind.Space or Kind.NonBreakingSpace or Kind.ZeroWidth or Kind.Newline)
        {
            end--;
        }
        line.End = end;
        line.HasEllipsis = true;
        line.Width = (float)cut.Width + ellipsisWidth;
        return line;
    }

    private TextLine Truncated(TextLine line, float availWidth)
    {
        var cut = new LineCut(this, line);
        while (cut.End > line.Start && cut.Width > availWidth + Tolerance)
        {
            cut.Shorten();
        }
        line.End = cut.End;
        line.Width = (float)cut.Width;
        return line;
    }

    /// <summary>A line's end moving back one element at a time, with the width of what is left without trailing spaces.</summary>
    private struct LineCut
    {
        private readonly TextLayout layout;
        private readonly int start;
        /// <summary>
        /// One past the last element counted in Width; from there to End there are only spaces and
        /// other elements without ink.
        /// </summary>
        private int last;

        public LineCut(TextLayout layout, TextLine line)
        {
            this.layout = layout;
            start = line.Start;
            End = line.End;
            last = End;
            Width = 0;
            for (int i = start; i < End; i++)
            {
                Width += layout.advances[i];
            }
            TrimTrailing();
        }

        public int End { get; private set; }

        /// <summary>
        /// A double, because many float advances are added and then taken off again, and rounding
        /// errors would otherwise build up over a long line.
        /// </summary>
        public double Width { get; private set; }

        public void Shorten()
        {
            End--;
            // If the removed element was a trailing space, Width already excludes it. For "ab c"
            // with advances of 1, the first call drops the c and then the space, going from 4 to
            // 2; the second only moves End past the space.
            if (last > End)
            {
                last = End;
                Width -= layout.advances[End];
                TrimTrailing();
            }
        }

        private void TrimTrailing()
        {
            while (last > start && layout.kinds[last - 1] is Kind.Space or Kind.NonBreakingSpace or Kind.ZeroWidth or Kind.Newline)
            {
                last--;
                Width -= layout.advances[last];
            }
            if (last == start)
            {
                // Clears the rounding remainder, so an empty cut has a width of exactly 0.
                Width = 0;
            }
        }
    }

    // The ellipsis takes the style and size of the character it follows.
    private int EllipsisStyleSource(TextLine line, int end, int searchFrom = int.MaxValue)
    {
        // Starting below searchFrom lets a caller resume from the previous source instead of
        // scanning the line again. With no glyph or sprite left it falls back to the line's first
        // element, and to -1 for the empty line after a final newline.
        for (int i = Math.Min(end, searchFrom) - 1; i >= line.Start; i--)
        {
            if (kinds[i] is Kind.Glyph or Kind.Sprite)
            {
                return i;
            }
        }
        return line.Start < count ? line.Start : -1;
    }

    /// <summary>
    /// Must agree with the advance PlaceLine uses for the ellipsis, since the line's width and
    /// alignment were worked out from this value.
    /// </summary>
    private float EllipsisAdvance(int source)
    {
        ResolvedGlyph glyph = EllipsisGlyph(source, out int repeat);
        float em = source >= 0 ? ems[source] : FontSizeUsed / 10f;
        return glyph.Face.Advance(glyph.Glyph) * em * repeat;
    }

    private ResolvedGlyph EllipsisGlyph(int source, out int repeat)
    {
        bool bold = source >= 0 && (styles[source] & FontStyles.Bold) != 0;
        ResolvedGlyph glyph = font!.Resolve(EllipsisCodePoint, bold);
        repeat = 1;
        // A font without the ellipsis character shows three full stops, and the repeat count makes
        // both measuring and placing allow for them.
        if (glyph.IsMissing)
        {
            glyph = font.Resolve('.', bold);
            repeat = 3;
        }
        return glyph;
    }

    private static float HorizontalOffset(TextAlignment alignment, float availWidth, float lineWidth) =>
        AlignedOffset(availWidth, lineWidth,
            alignment is TextAlignment.Top or TextAlignment.Center or TextAlignment.Bottom,
            alignment is TextAlignment.TopRight or TextAlignment.Right or TextAlignment.BottomRight);

    private static float VerticalOffset(TextAlignment alignment, float availHeight, float blockHeight) =>
        AlignedOffset(availHeight, blockHeight,
            alignment is TextAlignment.Left or TextAlignment.Center or TextAlignment.Right,
            alignment is TextAlignment.BottomLeft or TextAlignment.Bottom or TextAlignment.BottomRight);

    // Where content of the used length starts in the available length: centred, at the far end, or at the start
    // (always at the start when the available length is unbounded).
    private static float AlignedOffset(float available, float used, bool centred, bool atFarEnd)
    {
        if (float.IsPositiveInfinity(available))
        {
            return 0f;
        }
        // The result is negative when the content is longer than the space: 14 in 10, centred,
        // starts at -2 and sticks out equally on both sides.
        return centred ? (available - used) * 0.5f : atFarEnd ? available - used : 0f;
    }

    private void PlaceLine(in TextLayoutSettings settings, TextLine line, float size)
    {
        FontFace face = primaryFace!;
        float x = line.X;
        // Each line starts its own runs, so an underline that spans a line break gives one bar per
        // line.
        var underline = new RuleRun(UnderlineOffset);
        var strike = new RuleRun(StrikethroughOffset);
        for (int i = line.Start; i < line.End; i++)
        {
            Kind kind = kinds[i];
            float advance = advances[i];
            FontStyles style = styles[i];
            TextElement e = elements[i];
            if (kind == Kind.Glyph)
            {
                AddPlaced(new PlacedGlyph
                {
                    Kind = PlacedGlyphKind.Glyph,
                    Glyph = glyphs[i],
                    SpriteIndex = -1,
                    X = x,
                    Y = line.Baseline,
                    Em = ems[i],
                    Width = advance,
                    Italic = (style & FontStyles.Italic) != 0,
                    HasColor = e.HasColor,
                    Color = e.Color,
                    ElementIndex = i,
                });
            }
            else if (kind == Kind.Sprite)
            {
                // Prepare marks an element as a sprite only after finding it in the asset, so the
                // asset and index are valid here as long as its list has not shrunk since.
                SpriteGlyph sprite = spriteAsset!.Sprites[e.SpriteIndex];
                float height = ems[i] * sprite.Scale;
                // Centres the picture between the primary face's ascent and descent. With 0.9 and
                // -0.3 and an em of 1, the middle is 0.3 above the baseline, so a picture 1 high
                // starts 0.2 below it. Unlike a glyph's Y, a sprite's is its bottom edge.
                float middle = (face.Ascent + face.Descent) * 0.5f * ems[i];
                AddPlaced(new PlacedGlyph
                {
                    Kind = PlacedGlyphKind.Sprite,
                    SpriteIndex = e.SpriteIndex,
                    X = x,
                    Y = line.Baseline + middle - height * 0.5f,
                    Em = ems[i],
                    Width = advance,
                    Height = height,
                    HasColor = e.HasColor,
                    Color = e.Color,
                    ElementIndex = i,
                });
            }

            bool inks = kind is Kind.Glyph or Kind.Sprite;
            underline.Step(this, (style & FontStyles.Underline) != 0, inks, x, advance, ems[i], e, line.Baseline);
            strike.Step(this, (style & FontStyles.Strikethrough) != 0, inks, x, advance, ems[i], e, line.Baseline);
            x += advance;
        }

        if (line.HasEllipsis)
        {
            // Finds the same source as Ellipsised did, because the elements trimmed from the
            // line's end are never glyphs or sprites.
            int source = EllipsisStyleSource(line, line.End);
            ResolvedGlyph glyph = EllipsisGlyph(source, out int repeat);
            float em = source >= 0 ? ems[source] : size / 10f;
            float advance = glyph.Face.Advance(glyph.Glyph) * em;
            for (int r = 0; r < repeat; r++)
            {
                AddPlaced(new PlacedGlyph
                {
                    Kind = PlacedGlyphKind.Glyph,
                    Glyph = glyph,
                    SpriteIndex = -1,
                    X = x,
                    Y = line.Baseline,
                    Em = em,
                    Width = advance,
                    Italic = source >= 0 && (styles[source] & FontStyles.Italic) != 0,
                    HasColor = source >= 0 && elements[source].HasColor,
                    Color = source >= 0 ? elements[source].Color : default,
                    ElementIndex = -1,
                });
                x += advance;
            }
        }
        underline.Close(this, line.Baseline);
        strike.Close(this, line.Baseline);
    }

    private void AddPlaced(in PlacedGlyph glyph)
    {
        if (placedCount == placed.Length)
        {
            Array.Resize(ref placed, placed.Length * 2);
        }
        placed[placedCount++] = glyph;
    }

    /// <summary>Collects a run of underlined (or struck) characters into one bar.</summary>
    private struct RuleRun
    {
        private readonly float offset;
        private bool open;
        private float left;
        private float right;
        private float em;
        private TextElement first;

        public RuleRun(float offset)
        {
            this.offset = offset;
        }

        /// <summary>
        /// Called for each element in order. A run opens at the first styled element with ink and
        /// takes its colour from that one. Spaces inside are covered, but the right edge moves only
        /// with ink: for an underlined "a b " with advances of 1, the bar is 3 wide.
        /// </summary>
        public void Step(TextLayout layout, bool styled, bool inks, float x, float advance, float elementEm, in TextElement element, float baseline)
        {
            if (!styled)
            {
                Close(layout, baseline);
                return;
            }
            if (!open)
            {
                if (!inks)
                {
                    return;
                }
                open = true;
                left = x;
                em = elementEm;
                first = element;
            }
            // The largest em in the run sets the bar's offset and thickness, so the bar stays
            // straight across changes of size.
            em = MathF.Max(em, elementEm);
            if (inks)
            {
                right = x + advance;
            }
        }

        public void Close(TextLayout layout, float baseline)
        {
            if (!open)
            {
                return;
            }
            open = false;
            layout.AddPlaced(new PlacedGlyph
            {
                Kind = PlacedGlyphKind.Rule,
                Glyph = new ResolvedGlyph(layout.font!, layout.primaryFace!, 0, false),
                SpriteIndex = -1,
                X = left,
                Y = baseline + offset * em,
                Em = em,
                Width = right - left,
                Height = RuleThickness * em,
                HasColor = first.HasColor,
                Color = first.Color,
                ElementIndex = -1,
            });
        }
    }

    /// <summary>
    /// The order of the tests is the priority: a non-breaking space on either side forbids the
    /// break, then a character that may not start a line does, even after a space. Only then does
    /// the element's own kind decide.
    /// </summary>
    private bool CanBreakAfter(int i)
    {
        Kind kind = kinds[i];
        int next = i + 1 < count ? codes[i + 1] : -1;
        Kind nextKind = i + 1 < count ? kinds[i + 1] : Kind.Newline;
        if (nextKind == Kind.NonBreakingSpace || kind == Kind.NonBreakingSpace)
        {
            return false;
        }
        if (nextKind is Kind.Glyph && CharClasses.IsNoBreakBefore(next))
        {
            return false;
        }
        switch (kind)
        {
            case Kind.Space:
                return true;
            case Kind.ZeroWidth:
                // Of the zero-width elements only U+200B, the zero-width space, allows a break.
                return codes[i] == 0x200B;
            case Kind.Sprite:
                return true;
            case Kind.Glyph:
                int code = codes[i];
                if (CharClasses.IsNoBreakAfter(code))
                {
                    return false;
                }
                // Ideographs allow a break on both sides, so such text wraps without spaces; a
                // word may also be parted from a sprite that follows it.
                return CharClasses.IsBreakAfter(code) || CharClasses.IsIdeographic(code)
                    || nextKind == Kind.Sprite
                    || (nextKind == Kind.Glyph && CharClasses.IsIdeographic(next));
            default:
                return false;
        }
    }

    private static bool SameSize(in TextElement a, in TextElement b) =>
        a.Size == b.Size && a.SizeOffset == b.SizeOffset && a.SizeIsAbsolute == b.SizeIsAbsolute;

    private static int CaseMapped(int code, FontStyles style)
    {
        // Code points that are not valid Unicode scalars, such as a lone surrogate, pass
        // unchanged, because the Rune constructor throws on them. Upper case wins when both flags
        // are set.
        if ((style & (FontStyles.UpperCase | FontStyles.LowerCase)) == 0 || !Rune.IsValid(code))
        {
            return code;
        }
        var rune = new Rune(code);
        return (style & FontStyles.UpperCase) != 0 ? Rune.ToUpperInvariant(rune).Value : Rune.ToLowerInvariant(rune).Value;
    }

    private void EnsureCapacity(int needed)
    {
        if (elements.Length >= needed)
        {
            return;
        }
        // At least doubles, so texts that grow bit by bit rarely allocate: from 16 slots, a need
        // for 20 gives 32. Old contents are not copied, so this may run only before Prepare fills
        // the slots. A new per-element array must be added here as well.
        int size = Math.Max(needed, Math.Max(16, elements.Length * 2));
        elements = new TextElement[size];
        codes = new int[size];
        kinds = new Kind[size];
        glyphs = new ResolvedGlyph[size];
        styles = new FontStyles[size];
        emAdvances = new float[size];
        breakAfter = new bool[size];
        ems = new float[size];
        advances = new float[size];
    }
}
