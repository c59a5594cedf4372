using System.Numerics;
using HomeShop.Engine.Controls;
using HomeShop.Engine.Tree;
using SkiaSharp;

namespace HomeShop.App;

/// <summary>
/// Where a toast rests: as close as it can to the place its layout gives it, but never over
/// what the shopper is about to press. The rule holds for every screen, also ones written
/// later, because it looks at what is on screen when the toast shows, not at screen names:
/// it keeps clear of primary buttons (the accent-filled ones, and the wide action buttons such
/// as 退出登录), text fields, switches and check boxes (我已阅读并同意), text links (验证码登录,
/// 《用户协议》), the tab bar's tabs, the title bar band at the top, and above all of the
/// controls its own message talks about: one whose text shares a word of two characters with
/// the message ("请先阅读用户协议并同意" keeps clear of 我已阅读并同意 and of 《用户协议》).
/// The toasts apply the rule again each frame they show, so a control that appears under a
/// toast after it came (a failed load's retry notice) pushes it aside too.
/// </summary>
/// <remarks>
/// Candidate places are tried in steps away from the preferred one, nearer first; the first
/// that covers nothing wins. When every place covers something, the one that covers least
/// (primary buttons and tabs weighing most) wins.
/// </remarks>
public static class ToastPlacement
{
    /// <summary>The fill of the shop's primary buttons.</summary>
    public static readonly SKColor PrimaryFill = new(0x9A, 0x32, 0x2F);

    /// <summary>The band at the top of the screen that the title bars use (back arrow, title).</summary>
    public const float TitleBarHeight = 112f;

    /// <summary>Room kept between a toast and what it avoids.</summary>
    public const float Margin = 8f;

    private const float Step = 8f;

    /// <summary>
    /// Moves <paramref name="toast"/> vertically so that <paramref name="panelAtRest"/> (the
    /// toast's panel in its resting place, scene coordinates) keeps clear of the controls on
    /// screen. <paramref name="preferredY"/> is the toast's anchored y of its layout.
    /// </summary>
    public static void Place(Node toast, RectF panelAtRest, float preferredY)
    {
        var scene = toast.Scene;
        if (scene == null) return;
        var keepClear = KeepClear(scene.Root, toast, Said(toast));
        float sceneHeight = scene.Size.Y;
        float currentOffset = toast.AnchoredPosition.Y - preferredY;
        var atPreferred = panelAtRest with { Y = panelAtRest.Y - currentOffset };

        float lowest = Margin - atPreferred.Y;
        float highest = sceneHeight - TitleBarHeight - Margin - atPreferred.YMax;
        float best = 0, bestCost = float.MaxValue;
        for (int i = 0; ; i++)
        {
            // 0, +8, -8, +16, -16, …
            float offset = (i + 1) / 2 * Step * (i % 2 == 1 ? 1 : -1);
            bool inside = offset >= lowest && offset <= highest;
            if (!inside && Math.Abs(offset) > Math.Max(Math.Abs(lowest), Math.Abs(highest))) break;
            if (!inside) continue;
            float cost = Cost(atPreferred with { Y = atPreferred.Y + offset }, keepClear);
            if (cost < bestCost) { bestCost = cost; best = offset; }
            if (cost == 0) break;
        }
        toast.AnchoredPosition = new Vector2(toast.AnchoredPosition.X, preferredY + best);
    }

    /// <summary>The scene rect of a node (the bounding box of its rect; scene coordinates, y up).</summary>
    public static RectF SceneRect(Node node) => node.WorldBounds;

    /// <summary>
    /// The controls a toast must keep clear of, each with its weight; <paramref name="said"/> is
    /// the toast's message, whose controls weigh most.
    /// </summary>
    public static List<(RectF Rect, float Weight, Node Node)> KeepClear(Node root, Node exceptUnder = null, string said = null)
    {
        var found = new List<(RectF, float, Node)>();
        if (root.ActiveInHierarchy) Collect(root, exceptUnder, said, found);
        return found;
    }

    /// <summary>Walks the shown part of the tree only: hidden screens are skipped whole.</summary>
    private static void Collect(Node node, Node exceptUnder, string said, List<(RectF, float, Node)> found)
    {
        if (node == exceptUnder) return;
        float weight = Weight(node, said);
        if (weight > 0) found.Add((SceneRect(node), weight, node));
        foreach (var child in node.Children)
            if (child.ActiveSelf) Collect(child, exceptUnder, said, found);
    }

    /// <summary>What a toast says: the texts of its labels.</summary>
    private static string Said(Node toast) =>
        string.Concat(toast.GetComponentsInChildren<Label>().Select(l => l.Text));

    /// <summary>
    /// A text link: a usable button with no fill and no border whose face is its text
    /// (验证码登录, 注册新账号, 《用户协议》, 忘记密码？).
    /// </summary>
    public static bool IsTextLink(Node node)
    {
        if (node.GetComponent<Button>() is not { Interactable: true, Enabled: true } button) return false;
        if (button.TargetGraphic is Panel { } face && (face.Color.Alpha > 0 || face.BorderWidth > 0)) return false;
        return OwnTexts(node).Any(t => t.Length > 0);
    }

    /// <summary>
    /// Whether a control shows a word of the message: its text (a field's hint) shares two
    /// letters in a row with <paramref name="said"/>.
    /// </summary>
    public static bool TalksAbout(string said, Node node)
    {
        if (string.IsNullOrEmpty(said) || !IsControl(node)) return false;
        foreach (var text in OwnTexts(node))
            for (int i = 0; i + 1 < text.Length; i++)
                if (char.IsLetterOrDigit(text[i]) && char.IsLetterOrDigit(text[i + 1])
                    && said.Contains(text.AsSpan(i, 2), StringComparison.Ordinal))
                    return true;
        return false;
    }

    private static bool IsControl(Node node) =>
        node.GetComponent<Button>() is { Interactable: true, Enabled: true }
        || node.GetComponent<Toggle>() is { Interactable: true, Enabled: true }
        || node.GetComponent<InputField>() is { Interactable: true, Enabled: true };

    /// <summary>The texts shown on a control (its labels, a field's hint), not those of controls inside it.</summary>
    private static IEnumerable<string> OwnTexts(Node node)
    {
        foreach (var child in node.Children)
        {
            if (!child.ActiveSelf || (child != node && IsControl(child))) continue;
            if (child.GetComponent<Label>() is { } label && label.Color.Alpha > 0) yield return label.Text ?? "";
            foreach (var text in OwnTexts(child)) yield return text;
        }
    }

    /// <summary>A wide action button: at least this share of the screen's width …</summary>
    public const float WideShare = 0.4f;

    /// <summary>… and at least this high.</summary>
    public const float WideMinHeight = 64f;

    /// <summary>
    /// A primary button: shown and usable, and either accent-filled (the "primary" styles) or a
    /// wide action button (退出登录 on a white card, 拍照).
    /// </summary>
    public static bool IsPrimaryButton(Node node)
    {
        if (node.GetComponent<Button>() is not { Interactable: true, Enabled: true } button) return false;
        if (button.TargetGraphic is Panel { } panel && panel.Color == PrimaryFill) return true;
        var rect = SceneRect(node);
        float screenWidth = node.Scene?.Size.X ?? 540;
        return rect.Width >= WideShare * screenWidth && rect.Height >= WideMinHeight;
    }

    private static float Weight(Node node, string said)
    {
        if (IsPrimaryButton(node)) return 10;
        if (node.GetComponent<Toggle>() is { Group: not null, Enabled: true }) return 10;
        if (TalksAbout(said, node)) return 10;
        if (node.GetComponent<InputField>() is { Interactable: true, Enabled: true }) return 3;
        if (node.GetComponent<Toggle>() is { Interactable: true, Enabled: true }) return 3;
        if (IsTextLink(node)) return 3;
        return 0;
    }

    private static float Cost(RectF panel, List<(RectF Rect, float Weight, Node Node)> keepClear)
    {
        float cost = 0;
        var grown = new RectF(panel.X - Margin, panel.Y - Margin, panel.Width + 2 * Margin, panel.Height + 2 * Margin);
        foreach (var (rect, weight, _) in keepClear)
        {
            float w = MathF.Min(grown.XMax, rect.XMax) - MathF.Max(grown.X, rect.X);
            float h = MathF.Min(grown.YMax, rect.YMax) - MathF.Max(grown.Y, rect.Y);
            if (w > 0 && h > 0) cost += weight * w * h;
        }
        return cost;
    }
}
