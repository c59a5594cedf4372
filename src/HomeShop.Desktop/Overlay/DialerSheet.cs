using System.Numerics;
using HomeShop.Desktop.Activity;
using HomeShop.Engine.Controls;
using HomeShop.Engine.Layout;
using HomeShop.Engine.Tree;

namespace HomeShop.Desktop.Overlay;

/// <summary>
/// What a phone shows for a "tel:" address: the number with 呼叫 and 取消. A desktop has no
/// phone line, so 呼叫 only shows "正在呼叫…" for a moment, and the sheet says so plainly.
/// </summary>
public sealed class DialerSheet : Sheet
{
    private const float CallingSeconds = 1.5f;
    private readonly Button _call;
    private bool _calling;

    public DialerSheet(Scene overlays, OpenRequest.Phone phone) : base(overlays, "DialerSheet", 356)
    {
        var s = Scene;
        s.AddText(Content, "Number", "拨打 " + phone.Display, 34, OverlayKit.Text, TextAnchor.MiddleCenter, bold: true).Node.TopRow(34, 52, 20, 20);
        s.AddText(Content, "Note", "电脑无法拨打电话，请用手机拨打这个号码", 20, OverlayKit.Secondary, TextAnchor.MiddleCenter)
            .Node.TopRow(94, 30, 20, 20);

        _call = s.AddButton(Content, "Call", "呼叫", primary: true, fontSize: 30);
        _call.Node.Place(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 112), new Vector2(-48, 88));
        _call.onClick.AddListener(Call);
        var cancel = s.AddButton(Content, "Cancel", "取消", primary: false);
        cancel.Node.Place(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(-48, 76));
        cancel.onClick.AddListener(Close);
    }

    private void Call()
    {
        if (_calling) return;
        _calling = true;
        _call.SetText("正在呼叫…");
        _call.SetEnabled(false);
        Scene.Loop.CallLater(CallingSeconds, Close);
    }
}
