using System.Diagnostics;
using HomeShop.App.Net;
using HomeShop.App.Util;
using HomeShop.Engine.Controls;
using HomeShop.Engine.Hosting;
using HomeShop.Engine.Timing;
using HomeShop.Engine.Tree;

namespace HomeShop.App.Tests.Support;

/// <summary>
/// A scene driven by a manual clock in an app session of its own, made current, with the text
/// toast in it; ends the session when disposed. Every tick enters the session again, so a test
/// whose set-up ran in another flow (an async set-up) gets it back at its first tick.
/// </summary>
public sealed class TestScene : IDisposable
{
    public const double Frame = 1 / 60.0;

    public ManualClock Clock { get; } = new();
    public FrameLoop Loop { get; }
    public Scene Scene { get; }
    public AppSession Session { get; }
    public UIToast Toast { get; }
    public Label ToastLabel { get; }

    public TestScene(bool withToast = true)
    {
        Loop = new FrameLoop(Clock);
        Scene = SceneHost.Create(Loop);
        Session = new AppSession { Scene = Scene };
        Enter();
        if (withToast)
        {
            var toastNode = Scene.CreateNode("UIToast");
            var panel = Scene.CreateNode("m_trf_panel", toastNode);
            ToastLabel = Scene.CreateNode("m_text_toast", panel).AddComponent<Label>();
            Toast = toastNode.AddComponent<UIToast>();
        }
        Loop.Tick();
    }

    /// <summary>Makes this scene and its session the current ones in the calling flow.</summary>
    public void Enter()
    {
        Session.Enter();
        Scene.Current = Scene;
    }

    public void Tick()
    {
        Enter();
        Clock.Advance(Frame);
        Loop.Tick();
    }

    /// <summary>Advances frame-loop time by <paramref name="seconds"/>, a frame at a time.</summary>
    public void Advance(double seconds)
    {
        int frames = (int)Math.Round(seconds / Frame);
        for (int i = 0; i < frames; i++)
            Tick();
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds, without moving app time; fails after a few seconds of wall-clock time.</summary>
    public void RunUntil(Func<bool> condition, double timeoutSeconds = 5)
    {
        Enter();
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > timeoutSeconds)
                throw new TimeoutException($"condition not met within {timeoutSeconds} s");
            Loop.Tick();
            Thread.Sleep(1);
        }
    }

    /// <summary>Sends through <paramref name="send"/> and ticks until the callback ran; gives its result.</summary>
    public Result Complete(Action<Action<Result>> send)
    {
        Result result = null;
        send(r => result = r);
        RunUntil(() => result != null);
        return result;
    }

    public void Dispose()
    {
        Enter();
        Session.Dispose();
    }
}
