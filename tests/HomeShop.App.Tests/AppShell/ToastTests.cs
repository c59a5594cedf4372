/*
 * Checks the text toast and the image toast in a test scene whose clock is moved by hand through
 * Tick and Advance, so no test waits in real time. xUnit builds a new instance of the class for
 * each test, which gives each one a fresh scene, and Dispose tears it down. The tests call
 * SetToast on the static Instance and then read the nodes of the scene that registered it.
 */
using HomeShop.App.Tests.Support;
using HomeShop.Engine.Tree;

namespace HomeShop.App.Tests.AppShell;

public sealed class ToastTests : IDisposable
{
    private readonly TestScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void The_toast_starts_hidden_and_is_the_scene_instance()
    {
        Assert.False(_scene.Toast.Node.ActiveSelf);
        Assert.Same(_scene.Toast, UIToast.Instance);
    }

    [Fact]
    public void A_second_toast_replaces_the_text_and_restarts_the_timer()
    {
        UIToast.Instance.SetToast("第一条", 2);
        Assert.Equal("第一条", _scene.ToastLabel.Text);
        var panel = _scene.Toast.m_trf_panel;
        Assert.Equal(UIToast.StartOffset, panel.LocalPosition.Y);
        _scene.Advance(1);
        Assert.Equal(0f, panel.LocalPosition.Y, 3);

        UIToast.Instance.SetToast("第二条", 2);
        Assert.Equal("第二条", _scene.ToastLabel.Text);
        Assert.Equal(UIToast.StartOffset, panel.LocalPosition.Y);

        // The second toast is now 1.5 s old and the first would be 2.5 s old, so a timer that was
        // not restarted would have hidden it already. Another 0.6 s passes the 2 s limit.
        _scene.Advance(1.5);
        Assert.True(_scene.Toast.Node.ActiveSelf);
        _scene.Advance(0.6);
        Assert.False(_scene.Toast.Node.ActiveSelf);
        Assert.Equal("", _scene.ToastLabel.Text);
    }

    [Fact]
    public void A_zero_second_toast_hides_on_the_next_frame()
    {
        UIToast.Instance.SetToast("x", 0);
        Assert.True(_scene.Toast.Node.ActiveSelf);
        _scene.Tick();
        Assert.False(_scene.Toast.Node.ActiveSelf);
    }

    [Fact]
    public void The_image_toast_leaves_the_text_toast_alone()
    {
        var imageNode = _scene.Scene.CreateNode("UIToastImage");
        _scene.Scene.CreateNode("m_trf_panel", imageNode);
        var image = imageNode.AddComponent<UIToastImage>();
        Assert.False(imageNode.ActiveSelf);

        UIToast.Instance.SetToast("文字", 2);
        _scene.Advance(1);
        UIToastImage.Instance.SetToast(2);
        Assert.True(imageNode.ActiveSelf);
        Assert.Equal("文字", _scene.ToastLabel.Text);

        // The text toast started 1 s earlier, so it is now 2.1 s old and gone while the image
        // toast is at 1.1 s.
        _scene.Advance(1.1);
        Assert.False(_scene.Toast.Node.ActiveSelf);
        Assert.True(imageNode.ActiveSelf);
        _scene.Advance(1);
        Assert.False(imageNode.ActiveSelf);
    }
}
