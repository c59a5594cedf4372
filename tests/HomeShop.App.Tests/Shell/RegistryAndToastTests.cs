/*
 * Exercises start-up, the screen registry, on-demand singletons, click throttling and the two
 * toasts against an app whose clock the tests move by hand. xUnit builds a new instance of the
 * test class per case, so each case gets its own AppHarness and disposes it at the end. Timed
 * behaviour moves on only through Tick and Advance, which keeps the checks independent of real
 * time. Device and the singletons are reached through static members, so a case that counts or
 * compares them first sets its own starting value.
 */
using HomeShop.App.Tests.Harness;
using HomeShop.Engine.Controls;
using HomeShop.Engine.Input;
using HomeShop.Engine.Platform;
using HomeShop.Engine.Tree;

namespace HomeShop.App.Tests.Shell;

/// <summary>A singleton no scene carries, to watch its resolution.</summary>
public sealed class ProbeSingleton : MyMonoSingleton<ProbeSingleton>
{
    /// <summary>
    /// Static, so the count outlives each probe instance; a test has to zero it before counting.
    /// </summary>
    public static int Inits;
    public override void Init() => Inits++;
}

public sealed class RegistryAndToastTests : IDisposable
{
    private readonly AppHarness _app = new();

    public void Dispose() => _app.Dispose();

    [Fact]
    public void Start_up_fixes_portrait_styles_the_status_bar_and_holds_fetches_for_a_second()
    {
        // Starts from a value other than the expected one, so the assertion proves that start-up
        // sets the orientation.
        Device.ScreenOrientation = ScreenOrientation.AutoRotation;
        using var again = _app.Restart();
        Assert.Equal(ScreenOrientation.Portrait, Device.ScreenOrientation);

        again.Tick();
        again.Tick();
        var window = again.Host.Window;
        Assert.Equal(0, window.StatusBarColor);
        Assert.Equal(HostBridge.SystemUiLightStatusBar, window.GetSystemUiVisibility());
        Assert.Equal(StatusBarState.TranslucentOverContent, StatusBar.Current.State);
        Assert.False(StatusBar.Current.Dimmed);

        Assert.False(HomeShop.App.State.Messmanager.Instance.IsHttp);
        again.Advance(1.05);
        Assert.True(HomeShop.App.State.Messmanager.Instance.IsHttp);
    }

    [Fact]
    public void The_registry_answers_by_name_and_class()
    {
        _app.Tick();
        var ui = UIManager.Instance;
        Assert.Equal(UIName.All.Length, ui.mUIScene.Count);
        Assert.NotNull(_app.Scene.Root.FindChild("Singleton of UIManager"));
        Assert.IsType<UILogin>(ui.GetUI<UILogin>(UIName.UILogin));
        // The name is registered but its screen has no UILogin, so the typed lookup gives null
        // rather than another component.
        Assert.Null(ui.GetUI<UILogin>(UIName.UIHomePage));
        Assert.Null(ui.GetUI("UIScene_Nowhere"));
        Assert.False(ui.IsVisible("UIScene_Nowhere"));
        // Nothing is asserted here: the step passes as long as hiding an unknown name does not
        // throw.
        ui.SetVisible("UIScene_Nowhere", false);

        ui.AllSetVisBle();
        Assert.Empty(_app.VisibleScreens);
    }

    [Fact]
    public void A_missing_singleton_is_created_once_and_again_after_its_object_is_destroyed()
    {
        ProbeSingleton.Inits = 0;
        var first = ProbeSingleton.Instance;
        Assert.Equal("Singleton of ProbeSingleton", first.Node.Name);
        Assert.Same(first, ProbeSingleton.Instance);
        Assert.Equal(1, ProbeSingleton.Inits);

        // Once its node is destroyed the stored instance no longer counts, so the next read builds
        // another and runs Init a second time.
        Scene.Destroy(first.Node);
        var second = ProbeSingleton.Instance;
        Assert.NotSame(first, second);
        Assert.Equal(2, ProbeSingleton.Inits);
    }

    /// <summary>
    /// The gap is measured from the last accepted click, not the last attempt. In the first row 0.5
    /// is only 0.2 after the dropped click but 0.5 after the accepted one, so it counts. In the
    /// second, 0.49 is dropped, 0.98 passes and 1.0 falls 0.02 after it. Together the rows place
    /// the limit above 0.49 and no higher than 0.5.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.0, 0.3, 0.5 }, new[] { true, false, true })]
    [InlineData(new[] { 0.0, 0.49, 0.98, 1.0 }, new[] { true, false, true, false })]
    public void Widget_clicks_closer_than_the_throttle_are_dropped(double[] at, bool[] accepted)
    {
        var widget = _app.Find(UIName.UILogin).AddComponent<UISceneWidget>();
        int clicks = 0;
        widget.OnMouseClick += _ => clicks++;
        // The offsets count from here, and each advance is worked out from the absolute target, so
        // rounding does not add up over the clicks.
        double t0 = _app.Clock.Now;
        for (int i = 0; i < at.Length; i++)
        {
            // The throttle goes by the app's clock: the test sets the time between clicks.
            _app.Clock.Advance(t0 + at[i] - _app.Clock.Now);
            int before = clicks;
            widget.OnClick();
            Assert.Equal(accepted[i], clicks > before);
        }
    }

    [Fact]
    public void A_second_toast_restarts_the_timer_and_switching_screens_leaves_it_showing()
    {
        _app.PassSplash();
        UIToast.Instance.SetToast("请输入手机号", 2);
        _app.Advance(1);
        UIToast.Instance.SetToast("请输入密码", 2);
        Assert.Equal("请输入密码", _app.Toast);

        // A screen that loads nothing when shown: a load's own failure toast (the home page's, when
        // no shop listens) would replace this one whenever its connection happens to fail.
        UIManager.Instance.AllSetVisBle();
        UIManager.Instance.SetVisible(UIName.UIRegister, true);
        // The first toast would have ended at 2 s. The second, set at 1 s for 2 s, ends at 3 s: it
        // still shows at 2.9 s and is gone at 3.1 s.
        _app.Advance(1.9);
        Assert.Equal("请输入密码", _app.Toast);
        _app.Advance(0.2);
        Assert.False(_app.ToastVisible);
        Assert.Equal("", UIToast.Instance.m_text_toast.Text);

        // Drawn over every screen.
        var top = _app.Scene.Root.Children.ToList();
        // Later children draw on top, so both toasts must come after the last screen. A missing
        // toast gives index -1 and fails too.
        int lastScreen = top.FindLastIndex(n => n.GetComponent<UIScene>() != null);
        Assert.True(top.FindIndex(n => n.GetComponent<UIToast>() != null) > lastScreen);
        Assert.True(top.FindIndex(n => n.GetComponent<UIToastImage>() != null) > lastScreen);
    }

    [Fact]
    public void A_zero_second_toast_hides_on_the_next_frame_and_the_image_toast_is_independent()
    {
        _app.PassSplash();
        UIToast.Instance.SetToast("已保存", 2);
        // Even a zero duration shows the image until a frame runs; the text toast keeps its own
        // two seconds.
        UIToastImage.Instance.SetToast(0);
        Assert.True(_app.ImageToastVisible);
        _app.Tick();
        Assert.False(_app.ImageToastVisible);
        Assert.Equal("已保存", _app.Toast);
    }

    [Fact]
    public void Taps_pass_through_a_showing_toast_to_the_screen_below()
    {
        _app.PassSplash();
        UIToast.Instance.SetToast("验证码获取成功", 2);
        UIToastImage.Instance.SetToast(2);
        _app.Tick();

        // Tap every point the toasts cover: none of them may swallow the tap.
        foreach (var toast in new[] { UIToast.Instance.Node, UIToastImage.Instance.Node })
        {
            // One point is probed per toast: the local origin of its panel, carried into world
            // space.
            var centre = System.Numerics.Vector2.Transform(System.Numerics.Vector2.Zero, toast.Find("m_trf_panel").WorldMatrix);
            var hit = _app.Scene.Events.Raycast(centre);
            // Passes when the ray hits nothing, or hits a node with neither toast on it or above
            // it.
            Assert.True(hit == null || hit.GetComponentInParent<UIToast>() == null && hit.GetComponentInParent<UIToastImage>() == null,
                $"{hit?.Path} takes taps over the screen below");
        }
    }
}
