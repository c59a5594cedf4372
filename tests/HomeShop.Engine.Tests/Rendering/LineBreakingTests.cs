using System.Text;
using HomeShop.Engine.Controls;
using SkiaSharp;
using static HomeShop.Engine.Tests.Rendering.RenderTestKit;

namespace HomeShop.Engine.Tests.Rendering;

/// <summary>
/// Chinese line breaking by the usual rules, on a table of cases: closing punctuation never
/// starts a line, opening punctuation and a currency sign never end one, and a paragraph does not
/// end in a line of one character while the line before can give it one more.
/// </summary>
public class LineBreakingTests
{
    // At size 20 every CJK character and full-width mark is 20 wide: a width of n × 20 holds n.
    [Theory]
    [InlineData("一二三四五六七八九十", 5, "一二三四五|六七八九十")]
    [InlineData("一二三四五，六七", 5, "一二三四|五，六七")]                          // "，" stays with "五"
    [InlineData("一二三四《五六》", 5, "一二三四|《五六》")]                          // "《" does not end a line
    [InlineData("一二三四五六", 5, "一二三四|五六")]                                  // not "一二三四五|六"
    [InlineData("一二三四五六。", 5, "一二三四|五六。")]                              // one character and its "。" is still alone
    [InlineData("一二三四五六\n七八", 5, "一二三四|五六|七八")]                       // each paragraph's last line
    [InlineData("请先阅读并同意用户协议后再点击登录", 8, "请先阅读并同意用|户协议后再点击|登录")]
    [InlineData("一二", 1, "一|二")]                                                  // a line of one cannot give one up
    [InlineData("一二三四五", 5, "一二三四五")]                                       // fits: nothing moves
    public void Lines_break_by_the_rules(string text, int charsPerLine, string expected)
    {
        var label = Wrapped(text, charsPerLine * 20 + 0.5f);
        Assert.Equal(expected, string.Join("|", Lines(label)));
    }

    private static Label Wrapped(string text, float width)
    {
        var scene = NewScene(400, 400);
        var label = Place<Label>(scene.Root, 0, 0, width, 400);
        label.FontSize = 20;
        label.Color = SKColors.Black;
        label.Text = text;
        return label;
    }

    /// <summary>The text of each line, line feeds left out.</summary>
    private static List<string> Lines(Label label)
    {
        var lines = new List<string>();
        var current = new StringBuilder();
        float y = float.NaN;
        for (int i = 0; i < label.Text.Length; i++)
        {
            float at = label.GetCaretPosition(i).Y;
            if (!float.IsNaN(y) && Math.Abs(at - y) > 0.5f) { lines.Add(current.ToString()); current.Clear(); }
            y = at;
            if (label.Text[i] != '\n') current.Append(label.Text[i]);
        }
        lines.Add(current.ToString());
        return lines;
    }
}
