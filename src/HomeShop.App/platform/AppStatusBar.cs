using HomeShop.Engine.Controls;
using HomeShop.Engine.Platform;
using HomeShop.Engine.Tree;

namespace HomeShop.App.Platform;

/// <summary>Start-up object: on a phone, the status bar is drawn over the content, see-through, not dimmed.</summary>
public sealed class AppStatusBar : Behaviour
{
    protected override void OnCreated()
    {
        if (!Device.IsAndroid) return;
        var bar = Node.GetComponent<StatusBar>() ?? Node.AddComponent<StatusBar>();
        bar.Dimmed = false;
        bar.State = StatusBarState.TranslucentOverContent;
    }
}
