namespace HomeShop.Engine.Rendering;

/// <summary>
/// Where a line of mixed Chinese and Latin text may wrap: between any two CJK characters, at
/// spaces between Latin words, never before closing punctuation (，。！？…) nor after opening
/// punctuation or a currency sign, so that "￥99.00" and "你好，" stay together.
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
}
