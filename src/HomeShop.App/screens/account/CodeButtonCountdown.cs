using HomeShop.Engine.Controls;
using HomeShop.Engine.Timing;
using HomeShop.Engine.Tree;
using SkiaSharp;

namespace HomeShop.App;

/// <summary>
/// The wait of an SMS-code button: inert while its request is out, then for 60 seconds of
/// frame-loop time after the server sent a code, counting down on its label ("59秒后重发" …) in
/// grey, then "获取验证码" again. A refused or failed request gives the button back at once.
/// Leaving the screen ends the wait (<see cref="Stop"/>): its inputs are emptied then, and a
/// new number may be asked for; the server still allows one code per number a minute.
/// </summary>
public sealed class CodeButtonCountdown
{
    public const int Seconds = 60;
    public static readonly SKColor WaitingInk = new(0xB2, 0xB2, 0xB2);

    private readonly Button _button;
    private readonly Label _label;
    private readonly Panel _panel;
    private readonly string _idleText;
    private readonly SKColor _idleInk, _idleBorder;
    private double _until;
    private DelayedCall _next;

    public CodeButtonCountdown(Button button)
    {
        _button = button;
        _label = button.Node.Find("Text")?.GetComponent<Label>();
        _panel = button.GetComponent<Panel>();
        _idleText = _label?.Text ?? "";
        _idleInk = _label?.Color ?? SKColors.Black;
        _idleBorder = _panel?.BorderColor ?? SKColors.Transparent;
    }

    /// <summary>The label while waiting <paramref name="seconds"/> more seconds.</summary>
    public static string WaitingText(int seconds) => $"{seconds}秒后重发";

    /// <summary>Whether a press would be taken now.</summary>
    public bool Ready => _button.Interactable;

    /// <summary>The request went out: no second one meanwhile.</summary>
    public void Sending() => _button.Interactable = false;

    /// <summary>The server sent a code: the countdown starts.</summary>
    public void Sent()
    {
        var loop = _button.Scene?.Loop;
        if (loop == null) { Reset(); return; }
        _until = loop.Time + Seconds;
        if (_label != null) _label.Color = WaitingInk;
        if (_panel != null) _panel.BorderColor = WaitingInk;
        Tick();
    }

    /// <summary>The request was refused or failed: the button is ready again.</summary>
    public void Failed() => Reset();

    /// <summary>The screen was left: the wait ends, the button is ready.</summary>
    public void Stop()
    {
        if (_until != 0 || !_button.Interactable) Reset();
    }

    private void Tick()
    {
        if (!_button.Node.Exists || _button.Scene?.Loop is not { } loop) return;
        double left = _until - loop.Time;
        if (left <= 1e-6) { Reset(); return; }
        int whole = (int)Math.Ceiling(left - 1e-6);
        if (_label != null) _label.Text = WaitingText(whole);
        // The next change is when the remaining time drops to the next whole second.
        _next = loop.CallLater((float)(left - (whole - 1)), Tick);
    }

    private void Reset()
    {
        _until = 0;
        _next?.Cancel();
        _next = null;
        if (!_button.Node.Exists) return;
        if (_label != null)
        {
            _label.Text = _idleText;
            _label.Color = _idleInk;
        }
        if (_panel != null) _panel.BorderColor = _idleBorder;
        _button.Interactable = true;
    }
}
