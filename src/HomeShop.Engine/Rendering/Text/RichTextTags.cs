/*
 * Turns the markup tag at one position of a label's text into a kind, a value and a length.
 * TextLayout.Shape calls TryParse at a '<' when rich text is on, carries the tag's characters as
 * zero-width ones and jumps past them. The parser keeps no state between calls: nesting, and a
 * closing with nothing open, are settled by the caller's stacks and depth counters. Colour values
 * go through TryParseColor, which hands anything starting with '#' to TryParseHex.
 */
using System.Globalization;
using SkiaSharp;

namespace HomeShop.Engine.Rendering;

internal enum TagKind { Unknown, Size, Color, Bold, Italic }

/// <summary>One markup tag of a label's rich text: &lt;size=n&gt;, &lt;color=#rrggbb[aa]&gt;, &lt;b&gt;, &lt;i&gt; and their closings.</summary>
internal readonly record struct RichTag(TagKind Kind, bool Closing, float Size = 0, SKColor Color = default);

/// <summary>
/// Recognises markup tags. Anything shaped like a tag (&lt;name&gt;, &lt;/name&gt;, &lt;name=value&gt;)
/// is markup and is not drawn; tags other than size, color, b and i have no effect. Text that
/// is not tag-shaped ("a &lt; b", "&lt;3") is drawn as written.
/// </summary>
internal static class RichTextTags
{
    /// <summary>
    /// On false, length stays 0 and the caller draws the '&lt;' as text. On true, length counts
    /// both brackets: "&lt;size=20&gt;" gives 9.
    /// </summary>
    public static bool TryParse(string text, int start, out int length, out RichTag tag)
    {
        length = 0; tag = default;
        if (start >= text.Length || text[start] != '<') return false;
        int i = start + 1;
        bool closing = i < text.Length && text[i] == '/';
        if (closing) i++;
        int nameStart = i;
        while (i < text.Length && char.IsAsciiLetter(text[i])) i++;
        // "<3", "< b" and a '<' at the end of the text stop here, having no letter after the
        // bracket.
        if (i == nameStart || i >= text.Length) return false;
        var name = text.AsSpan(nameStart, i - nameStart);
        ReadOnlySpan<char> value = default;
        if (text[i] == '=')
        {
            if (closing) return false;
            // A second '<' or a line feed before the '>' makes the whole run plain text, so an
            // unclosed tag cannot swallow the next line.
            int valueStart = ++i;
            while (i < text.Length && text[i] != '>' && text[i] != '<' && text[i] != '\n') i++;
            if (i >= text.Length || text[i] != '>') return false;
            // Spaces go first, then quotes; spaces inside the quotes stay, which the size parse
            // accepts but the colour lookup does not.
            value = text.AsSpan(valueStart, i - valueStart).Trim().Trim('"');
        }
        // Without a value the '>' must follow the letters directly, so "<b >" and "<h1>" are drawn
        // as written.
        if (i >= text.Length || text[i] != '>') return false;
        length = i - start + 1;

        if (name.Equals("size", StringComparison.OrdinalIgnoreCase))
        {
            if (closing) { tag = new RichTag(TagKind.Size, true); return true; }
            var v = value.EndsWith("px", StringComparison.OrdinalIgnoreCase) ? value[..^2] : value;
            // A missing, unreadable, zero or negative size yields Unknown: the tag is still
            // hidden, but the size stays as it was.
            tag = float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var size) && size > 0
                ? new RichTag(TagKind.Size, false, size)
                : new RichTag(TagKind.Unknown, false);
            return true;
        }
        if (name.Equals("color", StringComparison.OrdinalIgnoreCase) || name.Equals("colour", StringComparison.OrdinalIgnoreCase))
        {
            if (closing) { tag = new RichTag(TagKind.Color, true); return true; }
            tag = TryParseColor(value, out var c) ? new RichTag(TagKind.Color, false, 0, c) : new RichTag(TagKind.Unknown, false);
            return true;
        }
        if (name.Equals("b", StringComparison.OrdinalIgnoreCase)) { tag = new RichTag(TagKind.Bold, closing); return true; }
        if (name.Equals("i", StringComparison.OrdinalIgnoreCase)) { tag = new RichTag(TagKind.Italic, closing); return true; }
        tag = new RichTag(TagKind.Unknown, closing);
        return true;
    }

    /// <summary>#rgb, #rrggbb, #rrggbbaa (alpha last, as markup writes it) or a basic colour name.</summary>
    public static bool TryParseColor(ReadOnlySpan<char> s, out SKColor color)
    {
        color = default;
        if (s.Length > 0 && s[0] == '#') return TryParseHex(s[1..], out color);
        switch (s.ToString().ToLowerInvariant())
        {
            case "black": color = SKColors.Black; return true;
            case "white": color = SKColors.White; return true;
            case "red": color = SKColors.Red; return true;
            case "green": color = new SKColor(0, 128, 0); return true;
            case "blue": color = SKColors.Blue; return true;
            case "yellow": color = SKColors.Yellow; return true;
            case "orange": color = new SKColor(255, 165, 0); return true;
            case "grey" or "gray": color = new SKColor(128, 128, 128); return true;
            default: return false;
        }
    }

    /// <summary>The digits after '#': rgb, rrggbb or rrggbbaa (alpha last). Nothing else, not even spaces.</summary>
    internal static bool TryParseHex(ReadOnlySpan<char> hex, out SKColor color)
    {
        color = default;
        // This style admits no sign, space or "0x" prefix, and a value beyond 32 bits fails.
        if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v)) return false;
        switch (hex.Length)
        {
            case 3:
                // Multiplying by 17 doubles a hex digit: f80 gives 255, 136, 0, the same as
                // ff8800.
                color = new SKColor((byte)(((v >> 8) & 0xF) * 17), (byte)(((v >> 4) & 0xF) * 17), (byte)((v & 0xF) * 17));
                return true;
            case 6:
                color = new SKColor((byte)(v >> 16), (byte)(v >> 8), (byte)v);
                return true;
            case 8:
                // SKColor takes alpha last too: ff000080 is red with alpha 128.
                color = new SKColor((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
                return true;
            default:
                return false;
        }
    }
}
