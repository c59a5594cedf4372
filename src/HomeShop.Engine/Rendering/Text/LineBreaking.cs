namespace HomeShop.Engine.Rendering;

/// <summary>
/// Where a line of mixed Chinese and Latin text may wrap: between any two CJK characters, at
/// spaces between Latin words, never before closing punctuation (，。！？…) nor after opening
/// punctuation or a currency sign, so that "￥99.00" and "你好，" stay together; and a paragraph
/// does not end in a line of one character while the line before can give it one more.
/// </summary>
internal static class LineBreaking
{
    public static bool IsSpace(int cp) => cp is ' ' or '\t' or 0x3000 or 0xA0;

    public static bool IsCjk(int cp) =>
        cp is >= 0x1100 and <= 0x11FF      // Hangul Jamo
           or >= 0x2E80 and <= 0x2FFF      // radicals
           or >= 0x3000 and <= 0x33FF      // CJK punctuation, kana, bopomofo, enclosed
           or >= 0x3400 and <= 0x4DBF      // extension A
           or >= 0x4E00 and <= 0x9FFF      // unified ideographs
           or >= 0xA000 and <= 0xA4CF      // Yi
           or >= 0xAC00 and <= 0xD7AF      // Hangul syllables
           or >= 0xF900 and <= 0xFAFF      // compatibility ideographs
           or >= 0xFE30 and <= 0xFE4F      // compatibility forms
           or >= 0xFF00 and <= 0xFFEF      // full-width forms (incl. ￥)
           or >= 0x20000 and <= 0x3FFFF;   // supplementary ideographs

    /// <summary>Characters that must not begin a line.</summary>
    public static bool NoBreakBefore(int cp) => cp switch
    {
        '，' or '。' or '、' or '．' or '！' or '？' or '：' or '；' or '）' or '」' or '』' or '】' or '〕'
            or '〉' or '》' or '”' or '’' or '…' or '‥' or '・' or 'ー' or '々' or '〜' or '～' or '％' or '｝' or '］' => true,
        ',' or '.' or '!' or '?' or ':' or ';' or ')' or ']' or '}' or '%' => true,
        _ => false,
    };

    /// <summary>Characters that must not end a line.</summary>
    public static bool NoBreakAfter(int cp) => cp switch
    {
        '（' or '「' or '『' or '【' or '〔' or '〈' or '《' or '“' or '‘' or '［' or '｛' => true,
        '(' or '[' or '{' or '￥' or '¥' or '$' or '＄' => true,
        _ => false,
    };

    /// <summary>Whether a line may wrap between <paramref name="prev"/> and <paramref name="cur"/>.</summary>
    public static bool CanBreakBetween(int prev, int cur)
    {
        if (IsSpace(cur) || NoBreakBefore(cur) || NoBreakAfter(prev)) return false;
        if (IsSpace(prev)) return true;
        return IsCjk(prev) || IsCjk(cur);
    }

    /// <summary>
    /// Whether the rest of a paragraph, from <paramref name="from"/> to its line feed or the end,
    /// is one character alone (closing punctuation after it counts for nothing): a last line
    /// nobody wants to read on its own.
    /// </summary>
    internal static bool IsLoneTail(ReadOnlySpan<LaidChar> chars, int from)
    {
        int seen = 0;
        for (int j = from; j < chars.Length && chars[j].Codepoint != '\n'; j++)
        {
            ref readonly var c = ref chars[j];
            if (!c.Draws || NoBreakBefore(c.Codepoint)) continue;
            if (++seen > 1) return false;
        }
        return seen == 1;
    }

    /// <summary>
    /// The latest place before <paramref name="end"/> where the line from <paramref name="start"/>
    /// may wrap instead and still keep two characters, so that it hands its last character (with
    /// what must stay with it) to the line below; -1 when there is none.
    /// </summary>
    internal static int EarlierBreak(ReadOnlySpan<LaidChar> chars, int start, int end)
    {
        for (int b = end - 1; b > start; b--)
        {
            if (!chars[b].Draws) continue;
            int prev = b - 1;
            while (prev >= start && !chars[prev].Draws) prev--;
            if (prev < start || !CanBreakBetween(chars[prev].Codepoint, chars[b].Codepoint)) continue;
            int kept = 0;
            for (int j = start; j < b && kept < 2; j++)
                if (chars[j].Draws) kept++;
            return kept >= 2 ? b : -1;
        }
        return -1;
    }
}
