using System.Buffers;
using System.Globalization;
using System.Text;

namespace HomeShop.Server.Http;

/// <summary>What the server accepts in a text that other people read back (names, addresses, search words).</summary>
public static class TextRules
{
    /// <summary>
    /// True when <paramref name="text"/> holds a character that draws nothing or changes how the
    /// text around it reads: direction overrides and isolates, zero-width spaces and joiners, line
    /// and paragraph separators, invisible filler letters, broken surrogate halves. With them a
    /// name can be made to read as another one. The joiner inside an emoji sequence (👨‍👩‍👧) is
    /// part of the emoji and stays allowed.
    /// </summary>
    public static bool HasHiddenCharacters(string text)
    {
        var previous = default(Rune);
        var index = 0;
        while (index < text.Length)
        {
            if (Rune.DecodeFromUtf16(text.AsSpan(index), out var rune, out var length) != OperationStatus.Done) return true;
            index += length;
            if (IsHidden(rune))
            {
                var joinsEmoji = rune.Value == 0x200D && IsEmojiPart(previous)
                    && Rune.DecodeFromUtf16(text.AsSpan(index), out var next, out _) == OperationStatus.Done && IsEmoji(next);
                if (!joinsEmoji) return true;
            }
            previous = rune;
        }
        return false;
    }

    private static bool IsHidden(Rune rune) =>
        Rune.GetUnicodeCategory(rune) is UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
        // Hangul fillers are letters that draw as blanks.
        || rune.Value is 0x115F or 0x1160 or 0x3164 or 0xFFA0;

    private static bool IsEmoji(Rune rune) => Rune.GetUnicodeCategory(rune) == UnicodeCategory.OtherSymbol;

    /// <summary>An emoji, or what may close one before a joiner: a skin-tone modifier or the emoji variation selector.</summary>
    private static bool IsEmojiPart(Rune rune) => IsEmoji(rune) || rune.Value is >= 0x1F3FB and <= 0x1F3FF or 0xFE0F;
}
