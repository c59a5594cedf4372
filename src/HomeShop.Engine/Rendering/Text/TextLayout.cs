using SkiaSharp;

namespace HomeShop.Engine.Rendering;

/// <summary>The text settings a layout depends on.</summary>
internal readonly record struct TextStyle(float FontSize, bool Bold, bool RichText, float LineSpacing);

/// <summary>One character of the laid-out text (a UTF-16 unit of the label's text).</summary>
internal struct LaidChar
{
    public FontFace? Face;     // the face that draws it; none for characters that draw nothing
    public ushort GlyphId;
    public float Advance;      // layout units; 0 for tags, line feeds and the low half of a pair
    public float Size;
    public bool Bold, Italic, HasColor, Draws;
    public SKColor Color;      // the markup colour when HasColor
    public int Codepoint;
    public float X;            // pen position from the start of its line
    public int Line;
}

/// <summary>The "…" that ends a truncated line: drawn after the last character kept.</summary>
internal readonly record struct LaidEllipsis(int Line, float X, FontFace Face, ushort GlyphId, float Size, bool Bold, int After);

internal struct LaidLine
{
    public int Start, End;     // characters [Start, End), a closing line feed included
    public float Width;        // without trailing spaces
    public float Top;          // distance from the top of the text block down to the line's top
    public float Ascent, Descent, Height;
}

/// <summary>
/// Lays a text out into lines at a width: markup, font fallback per character, glyph advances,
/// wrapping and line metrics. Positions are relative to the text block; the label places the
/// block in its rect. Arrays are reused between builds, so a label that relayouts allocates nothing.
/// </summary>
internal sealed class TextLayout
{
    private LaidChar[] _chars = Array.Empty<LaidChar>();
    private readonly List<LaidLine> _lines = new();
    private readonly List<LaidEllipsis> _ellipses = new();
    private readonly List<RichTag> _sizeStack = new(), _colorStack = new();

    public string Text { get; private set; } = "";
    public int Count { get; private set; }
    public Span<LaidChar> Chars => _chars.AsSpan(0, Count);
    public ref LaidChar Char(int i) => ref _chars[i];
    public List<LaidLine> Lines => _lines;
    /// <summary>The "…" of the lines that <see cref="Truncate"/> cut, one per cut line.</summary>
    public List<LaidEllipsis> Ellipses => _ellipses;
    public float Width { get; private set; }
    public float Height { get; private set; }

    public void Build(string text, TextStyle style, float maxWidth)
    {
        Text = text;
        Count = text.Length;
        if (_chars.Length < Count) _chars = new LaidChar[Math.Max(Count, _chars.Length * 2)];
        _ellipses.Clear();
        Shape(text, style);
        BreakLines(maxWidth, style);
    }

    public const int Ellipsis = 0x2026;

    /// <summary>
    /// Cuts every line wider than <paramref name="maxWidth"/> after the last character that
    /// leaves room for a "…", which then ends the line. The characters cut off stay in the
    /// layout (one per character of the text) as zero-width characters that draw nothing,
    /// placed where the "…" starts. Pairs of surrogates are never split.
    /// </summary>
    public void Truncate(float maxWidth)
    {
        float widest = 0;
        for (int l = 0; l < _lines.Count; l++)
        {
            if (_lines[l].Width > maxWidth + 0.01f) CutLine(l, maxWidth);
            widest = Math.Max(widest, _lines[l].Width);
        }
        Width = widest;
    }

    /// <summary>
    /// Keeps the first <paramref name="count"/> lines (at least one) and, when that leaves text
    /// out, ends the last one in "…" within <paramref name="maxWidth"/>: a box of a few lines
    /// shows whole lines only and says that there is more. The characters left out join the last
    /// line as zero-width characters that draw nothing, as <see cref="Truncate"/> leaves them.
    /// </summary>
    public void KeepLines(int count, float maxWidth)
    {
        count = Math.Max(1, count);
        if (_lines.Count <= count) return;
        int last = count - 1;
        var line = _lines[last];
        int keptEnd = line.End;
        line.End = Count;
        _lines[last] = line;
        _lines.RemoveRange(count, _lines.Count - count);
        for (int j = keptEnd; j < Count; j++)
        {
            ref var c = ref _chars[j];
            c.Line = last;
            c.Advance = 0;
            c.Draws = false;
        }
        // A line feed that closed the last line kept is text left out as well.
        if (keptEnd > line.Start && _chars[keptEnd - 1].Codepoint == '\n') keptEnd--;
        CutLine(last, maxWidth, keptEnd);
        float widest = 0;
        foreach (var l in _lines) widest = Math.Max(widest, l.Width);
        Width = widest;
        Height = line.Top + line.Height;
    }

    /// <summary>
    /// Ends line <paramref name="l"/> in "…" within <paramref name="maxWidth"/>: cut after the
    /// last character that leaves room for it, looking no further than <paramref name="end"/>
    /// (the whole line when none is given).
    /// </summary>
    private void CutLine(int l, float maxWidth, int end = -1)
    {
        var line = _lines[l];
        if (end < 0) end = line.End;

        // The "…" takes the size, weight and face of the text it follows.
        ref var first = ref _chars[Math.Min(line.Start, Math.Max(0, Count - 1))];
        float size = Count > 0 && first.Size > 0 ? first.Size : line.Ascent / FontManager.Primary.AscentEm;
        bool bold = Count > 0 && first.Bold;
        var face = FontManager.Resolve(Ellipsis);
        var glyph = face.GetGlyph(Ellipsis, bold);
        float room = maxWidth - glyph.AdvanceEm * size;

        int keep = line.Start;      // characters [line.Start, keep) stay
        int lastVisible = -1;
        for (int j = line.Start; j < end; j++)
        {
            ref var c = ref _chars[j];
            if (c.Codepoint == '\n') break;
            if (c.Advance <= 0 && !c.Draws) { keep = j + 1; continue; }
            if (c.X + c.Advance > room) break;
            keep = j + 1;
            if (!LineBreaking.IsSpace(c.Codepoint)) lastVisible = j;
        }
        // No blank between the last word and the "…"; the low half of a pair goes with its glyph.
        if (lastVisible >= 0 && keep > lastVisible + 1) keep = lastVisible + 1;
        if (keep < Count && _chars[keep].Codepoint == -1) keep++;
        // No closing punctuation would stand before the "…" without the word it closes; an
        // opening mark or a currency sign does not end the text kept.
        while (lastVisible > line.Start && LineBreaking.NoBreakAfter(_chars[lastVisible].Codepoint))
        {
            keep = lastVisible;
            lastVisible = PreviousVisible(lastVisible, line.Start);
        }
        float x = lastVisible >= 0 ? _chars[lastVisible].X + _chars[lastVisible].Advance : 0;
        for (int j = keep; j < line.End; j++)
        {
            ref var c = ref _chars[j];
            if (c.Codepoint == '\n' && j < end) break;
            c.Advance = 0;
            c.Draws = false;
            c.X = x;
        }
        if (lastVisible >= 0) size = _chars[lastVisible].Size;
        glyph = face.GetGlyph(Ellipsis, bold);
        _ellipses.Add(new LaidEllipsis(l, x, face, glyph.GlyphId, size, bold, lastVisible));
        line.Width = x + glyph.AdvanceEm * size;
        _lines[l] = line;
    }

    private int PreviousVisible(int from, int start)
    {
        for (int j = from - 1; j >= start; j--)
            if (_chars[j].Draws) return j;
        return -1;
    }

    // ---- characters: markup, faces, advances ----------------------------------------------

    private void Shape(string text, TextStyle style)
    {
        _sizeStack.Clear(); _colorStack.Clear();
        int boldDepth = 0, italicDepth = 0;
        float size = style.FontSize;
        for (int i = 0; i < text.Length; i++)
        {
            ref var c = ref _chars[i];
            c = default;
            c.Size = size;
            if (_colorStack.Count > 0) { c.HasColor = true; c.Color = _colorStack[^1].Color; }
            c.Bold = style.Bold || boldDepth > 0;
            c.Italic = italicDepth > 0;
            char ch = text[i];

            if (style.RichText && ch == '<' && RichTextTags.TryParse(text, i, out int len, out var tag))
            {
                // The tag's characters stay in the mesh as zero-width quads (one per character).
                for (int k = 1; k < len; k++) _chars[i + k] = c;
                switch (tag.Kind)
                {
                    case TagKind.Size when !tag.Closing: _sizeStack.Add(tag); size = tag.Size; break;
                    case TagKind.Size:
                        if (_sizeStack.Count > 0) _sizeStack.RemoveAt(_sizeStack.Count - 1);
                        size = _sizeStack.Count > 0 ? _sizeStack[^1].Size : style.FontSize;
                        break;
                    case TagKind.Color when !tag.Closing: _colorStack.Add(tag); break;
                    case TagKind.Color: if (_colorStack.Count > 0) _colorStack.RemoveAt(_colorStack.Count - 1); break;
                    case TagKind.Bold: boldDepth = Math.Max(0, boldDepth + (tag.Closing ? -1 : 1)); break;
                    case TagKind.Italic: italicDepth = Math.Max(0, italicDepth + (tag.Closing ? -1 : 1)); break;
                }
                i += len - 1;
                continue;
            }

            int cp = ch;
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(ch, text[i + 1]);
                _chars[i + 1] = c;   // the low half: a zero-width quad right after the glyph
                _chars[i + 1].Codepoint = -1;
            }
            c.Codepoint = cp;
            if (cp == '\t')
            {
                var face = FontManager.Primary;
                c.Advance = face.GetGlyph(' ', c.Bold).AdvanceEm * size * 4;
            }
            else if (cp < 0x20 || IsInvisibleJoiner(cp))
            {
                // Line feeds, other controls, and the invisible marks inside emoji sequences
                // (variation selectors, joiners): zero-width quads, never a missing-glyph box.
            }
            else
            {
                var face = FontManager.Resolve(cp);
                var g = face.GetGlyph(cp, c.Bold);
                c.Face = face;
                c.GlyphId = g.GlyphId;
                c.Advance = g.AdvanceEm * size;
                c.Draws = !LineBreaking.IsSpace(cp);
            }
            if (cp > 0xFFFF) i++;
        }
    }

    /// <summary>Zero-width space, word joiner marks, joiners and variation selectors (🛋️ is U+1F6CB U+FE0F).</summary>
    private static bool IsInvisibleJoiner(int cp) =>
        cp is 0x200B or 0x200C or 0x200D or 0x2060 or 0xFEFF
        || cp is >= 0xFE00 and <= 0xFE0F
        || cp is >= 0xE0100 and <= 0xE01EF;

    // ---- lines ----------------------------------------------------------------------------

    private void BreakLines(float maxWidth, TextStyle style)
    {
        _lines.Clear();
        bool wrap = !float.IsInfinity(maxWidth);
        int n = Count, start = 0;
        while (true)
        {
            int end = BuildLine(start, wrap, maxWidth, out bool hardBreak);
            if (wrap && !hardBreak && end < n) end = AvoidLoneLastLine(start, end, maxWidth);
            AddLine(start, end, style);
            if (end >= n)
            {
                if (hardBreak) AddLine(n, n, style);   // text ending in a line feed has an empty last line
                break;
            }
            start = end;
        }
        float top = 0, width = 0;
        for (int l = 0; l < _lines.Count; l++)
        {
            var line = _lines[l];
            if (l > 0) top += line.Height * Math.Max(0, style.LineSpacing) - line.Height + _lines[l - 1].Height;
            line.Top = top;
            _lines[l] = line;
            width = Math.Max(width, line.Width);
        }
        Width = width;
        var last = _lines[^1];
        Height = last.Top + last.Height;
    }

    /// <summary>
    /// When what follows a wrapped line is one character alone, ends the line one break earlier
    /// so that the last line has two (if they fit); gives the line's end.
    /// </summary>
    private int AvoidLoneLastLine(int start, int end, float maxWidth)
    {
        var chars = _chars.AsSpan(0, Count);
        if (!LineBreaking.IsLoneTail(chars, end)) return end;
        int earlier = LineBreaking.EarlierBreak(chars, start, end);
        if (earlier < 0) return end;
        float tail = 0;
        for (int j = earlier; j < Count && chars[j].Codepoint != '\n'; j++)
            tail += chars[j].Advance;
        return tail <= maxWidth + 0.01f ? earlier : end;
    }

    /// <summary>Lays one line from <paramref name="start"/>; returns the index of the next line's first character.</summary>
    private int BuildLine(int start, bool wrap, float maxWidth, out bool hardBreak)
    {
        hardBreak = false;
        float pen = 0;
        int lastBreak = -1, prevVisible = -1, placed = 0;
        for (int j = start; j < Count; j++)
        {
            ref var c = ref _chars[j];
            if (c.Codepoint == '\n')
            {
                c.X = pen;
                hardBreak = true;
                return j + 1;
            }
            if (c.Advance <= 0 && !c.Draws) { c.X = pen; continue; }
            int cp = c.Codepoint;
            if (prevVisible >= 0 && LineBreaking.CanBreakBetween(_chars[prevVisible].Codepoint, cp))
                lastBreak = prevVisible + 1;
            if (wrap && placed > 0 && pen + c.Advance > maxWidth + 0.01f && !LineBreaking.IsSpace(cp))
                return lastBreak > start ? lastBreak : j;
            c.X = pen;
            pen += c.Advance;
            placed++;
            prevVisible = j;
        }
        return Count;
    }

    private void AddLine(int start, int end, TextStyle style)
    {
        float maxSize = 0, width = 0;
        for (int j = start; j < end; j++)
        {
            ref var c = ref _chars[j];
            c.Line = _lines.Count;
            if (c.Advance > 0 || c.Draws || c.Codepoint == '\n')
            {
                maxSize = Math.Max(maxSize, c.Size);
                if (!LineBreaking.IsSpace(c.Codepoint) && c.Codepoint != '\n') width = Math.Max(width, c.X + c.Advance);
            }
        }
        if (maxSize <= 0) maxSize = start < Count ? _chars[start].Size : (Count > 0 ? _chars[Count - 1].Size : style.FontSize);
        var face = FontManager.Primary;
        _lines.Add(new LaidLine
        {
            Start = start, End = end, Width = width,
            Ascent = maxSize * face.AscentEm, Descent = maxSize * face.DescentEm,
            Height = maxSize * face.LineHeightEm,
        });
    }
}
