using System.Numerics;
using HomeShop.App.Net;
using HomeShop.Engine.Tree;

namespace HomeShop.App;

/// <summary>
/// The small loading mark in the middle of the screen: it shows while a request to the shop
/// server has been running for longer than <see cref="DelaySeconds"/>, and goes as soon as no
/// such request is left. Quick answers never flash it. It takes no taps, so the screen below
/// stays usable (a request ends by itself at the latest after <see cref="HttpApiBase.TimeoutSeconds"/>).
/// </summary>
/// <remarks>
/// Picture downloads do not go through the request frame and so never show it. Layout: the
/// node holds the card, whose child <see cref="m_trf_spinner"/> turns while shown.
/// </remarks>
public sealed class BusyIndicator : Behaviour
{
    /// <summary>How long a request may run before the mark shows.</summary>
    public const float DelaySeconds = 0.4f;

    /// <summary>Turns of the spinner per second.</summary>
    private const float TurnsPerSecond = 1.1f;

    public Node m_trf_spinner;

    [NonSerialized] private readonly Dictionary<HttpApiBase, double> _started = new();

    /// <summary>The indicator of the current scene, or none.</summary>
    public static BusyIndicator Instance => ToastLookup.Live(AppSession.Current.Single<BusyIndicator>());

    /// <summary>Whether the mark is on screen.</summary>
    public bool IsShowing => Node.ActiveSelf;

    protected override void OnCreated()
    {
        AppSession.Current.SetSingle(this);
        HttpApiBase.ExchangeStarted += OnStarted;
        HttpApiBase.ExchangeEnded += OnEnded;
        Node.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        HttpApiBase.ExchangeStarted -= OnStarted;
        HttpApiBase.ExchangeEnded -= OnEnded;
        AppSession.Current.ForgetSingle(this);
    }

    protected override void OnUpdate()
    {
        if (m_trf_spinner == null) return;
        float angle = -(float)(Loop.Time * TurnsPerSecond % 1.0) * MathF.Tau;
        m_trf_spinner.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
    }

    private void OnStarted(HttpApiBase request)
    {
        if (!Exists || Scene != HomeShop.Engine.Tree.Scene.Current) return;
        _started[request] = Loop.Time;
        // A delayed call, not a routine: it runs while this node is hidden.
        Loop.CallLater(DelaySeconds, Refresh);
    }

    private void OnEnded(HttpApiBase request)
    {
        if (!Exists || !_started.Remove(request)) return;
        Refresh();
    }

    private void Refresh()
    {
        if (!Exists) return;
        double now = Loop.Time;
        bool slow = false;
        foreach (double since in _started.Values)
            if (now - since >= DelaySeconds - 1e-6) { slow = true; break; }
        if (Node.ActiveSelf != slow) Node.SetActive(slow);
    }
}
