/*
 * Presses login against a HoldingServer, which accepts the connection but answers only on Release,
 * to check when the busy mark comes and goes and when the request gives up. App time moves only
 * through the manual clock, while RunUntil waits in real time for the socket without moving it.
 * The tests can therefore stop just before and just after a limit, counted from the time
 * PressLogin returns.
 */
using HomeShop.App.Net;
using HomeShop.App.Tests.Account;
using HomeShop.App.Tests.Harness;

namespace HomeShop.App.Tests.Feel;

/// <summary>The busy mark and the time limit of a request, on the manual clock, against a server that holds its answer.</summary>
public sealed class BusyStateTests : IDisposable
{
    private const string Login = AccountSteps.Login;
    private readonly HoldingServer _server = new();
    private readonly AppHarness _app;

    public BusyStateTests()
    {
        _app = new AppHarness().PassSplash();
        // The harness is built without a server, so the address is set by hand before the first
        // request.
        HttpPath.BaseUrl = _server.BaseUrl;
        _app.AgreeOnce();
    }

    public void Dispose()
    {
        _app.Dispose();
        _server.Dispose();
    }

    private bool Busy => BusyIndicator.Instance?.IsShowing ?? false;

    /// <summary>Presses 登录 with a filled form; gives the frame-loop time of the press (the request goes out in it).</summary>
    private double PressLogin()
    {
        _app.Retype(Login + "/m_input_Loginmobile", "13800000000");
        _app.Retype(Login + "/m_input_LoginPass", "secret123");
        _app.SetToggle(Login + "/m_tog_useragreement", true);
        _app.Tap(Login + "/m_btn_loginlogin");
        // Tap runs two frames, press and release, so this is the time of the release frame.
        return _app.Loop.Time;
    }

    /// <summary>
    /// Advance rounds to whole frames of 1/60 s, at least one, so the clock lands about half a
    /// frame from the target at worst. The margins in the tests, 0.05 s and up, are wider than
    /// that.
    /// </summary>
    private void AdvanceTo(double time) => _app.Advance(time - _app.Loop.Time);

    private void WaitUntilTheServerHoldsIt() =>
        _app.RunUntil(() => { Thread.Sleep(5); return _server.Accepted > 0; }, 10, "the login request never reached the server");

    [Fact]
    public void A_slow_answer_shows_the_busy_mark_after_the_delay_and_removes_it_when_it_comes()
    {
        double pressed = PressLogin();
        AdvanceTo(pressed + BusyIndicator.DelaySeconds - 0.1);
        Assert.False(Busy);
        AdvanceTo(pressed + BusyIndicator.DelaySeconds + 0.05);
        Assert.True(Busy);
        _app.Screenshot("busy-login");

        WaitUntilTheServerHoldsIt();
        Assert.True(Busy);
        _server.Release("{\"code\":0,\"msg\":\"fail\",\"data\":\"密码错误\"}");
        _app.WaitForRequests();
        Assert.False(Busy);
        Assert.Equal("密码错误", _app.Toast);
    }

    [Fact]
    public void A_quick_answer_never_shows_the_busy_mark()
    {
        PressLogin();
        WaitUntilTheServerHoldsIt();
        _server.Release("{\"code\":0,\"msg\":\"fail\",\"data\":\"密码错误\"}");
        // Each frame waits a little for the network, so the answer lands within a few frames.
        bool seenBusy = false;
        // Busy is sampled before each frame and kept with |=, so a mark that shows only briefly
        // still counts.
        _app.RunUntil(() => { Thread.Sleep(20); seenBusy |= Busy; return HttpApiBase.InFlight == 0; }, 10);
        Assert.False(seenBusy);
        Assert.Equal("密码错误", _app.Toast);
    }

    [Fact]
    public void An_answer_that_never_comes_ends_after_the_time_limit_through_the_failure_path()
    {
        double pressed = PressLogin();
        AdvanceTo(pressed + HttpApiBase.TimeoutSeconds - 0.3);
        Assert.Equal(1, HttpApiBase.InFlight);
        Assert.True(Busy);
        Assert.Null(_app.Toast);

        // Goes from 0.3 s before the limit to 0.1 s past it. The limit follows the app clock, so
        // the test needs no real wait.
        _app.Advance(0.4);
        Assert.Equal(0, HttpApiBase.InFlight);
        Assert.False(Busy);
        Assert.Equal(_server.BaseUrl + "/login/login" + HttpApiBase.FailureToastSuffix, _app.Toast);
        Assert.True(_app.IsVisible(Login));
    }
}
