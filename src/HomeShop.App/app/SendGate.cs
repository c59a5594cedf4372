using System.Runtime.CompilerServices;
using HomeShop.App.Net;
using HomeShop.Engine.Controls;
using HomeShop.Engine.Tree;

namespace HomeShop.App;

/// <summary>
/// The one rule for the controls that send money or data: a tap acts once. A tap whose handler
/// starts requests closes the gate until every one of them has been answered and its answer
/// handled; taps meanwhile do nothing. Then, for the double-tap time, the whole screen takes no
/// taps (<see cref="TapShield"/>), since the answer has usually changed what lies under the
/// finger. A tap whose handler sends nothing (a field left empty, say) leaves the gate open.
/// </summary>
/// <remarks>
/// A gate belongs to a node: a screen's controls share the screen's gate (<see cref="UIScene.Sends"/>),
/// the rows of a list share the list's (<see cref="Of"/>), so a tap on one row's delete waits
/// for another's. What "finished" means once the shop has acted (the confirmation done with
/// its order, a form closed, a row gone) is the handler's own business; the gate keeps the taps
/// apart. Frame-loop thread only.
/// </remarks>
public sealed class SendGate
{
    /// <summary>A second tap this soon after the answer belongs to the first (the phone's double-tap time).</summary>
    public const float DoubleTapSeconds = 0.3f;

    private static readonly ConditionalWeakTable<Node, SendGate> s_gates = new();

    private readonly HashSet<HttpApiBase> _out = new();
    private AppSession _session;

    private SendGate() { }

    /// <summary>The gate of <paramref name="owner"/> (a screen, or the container of a list's rows).</summary>
    public static SendGate Of(Node owner) => s_gates.GetValue(owner, static _ => new SendGate());

    /// <summary>True while a tap's requests are out.</summary>
    public bool IsClosed => _out.Count > 0;

    /// <summary>Runs <paramref name="act"/> for each tap of <paramref name="button"/> that finds the gate open.</summary>
    public void Wire(Button button, Action act)
    {
        ArgumentNullException.ThrowIfNull(act);
        button.onClick.AddListener(() => Run(act));
    }

    /// <summary>
    /// Runs <paramref name="act"/> with the new value for each change of <paramref name="toggle"/>
    /// that finds the gate open. A tap while the gate is closed puts the switch back as it was,
    /// so what it shows is always what was sent.
    /// </summary>
    public void Wire(Toggle toggle, Action<bool> act)
    {
        ArgumentNullException.ThrowIfNull(act);
        toggle.onValueChanged.AddListener(on =>
        {
            if (!Run(() => act(on))) toggle.SetIsOnWithoutNotify(!on);
        });
    }

    /// <summary>
    /// For a control that takes the shopper to another screen at once, without waiting for an
    /// answer (退出登录): runs <paramref name="act"/> and then lets the double-tap time pass, so
    /// the second half of a double tap does not press what the new screen has under the finger.
    /// </summary>
    public void WireHandOver(Button button, Action act)
    {
        ArgumentNullException.ThrowIfNull(act);
        button.onClick.AddListener(() =>
        {
            if (!Run(act)) return;
            TapShield.Instance?.Hold(DoubleTapSeconds);
        });
    }

    /// <summary>Runs <paramref name="act"/> now if the gate is open; the requests it starts close it.</summary>
    public bool Run(Action act)
    {
        if (IsClosed) return false;
        var session = AppSession.Current;
        var started = new HashSet<HttpApiBase>();
        void Started(HttpApiBase exchange) => started.Add(exchange);
        // An exchange that cannot even be built ends inside the call that started it.
        void EndedAtOnce(HttpApiBase exchange) => started.Remove(exchange);
        session.ExchangeStarted += Started;
        session.ExchangeEnded += EndedAtOnce;
        try { act(); }
        finally
        {
            session.ExchangeStarted -= Started;
            session.ExchangeEnded -= EndedAtOnce;
        }
        if (started.Count == 0) return true;

        if (_out.Count == 0)
        {
            _session = session;
            session.ExchangeEnded += Ended;
        }
        _out.UnionWith(started);
        return true;
    }

    private void Ended(HttpApiBase exchange)
    {
        if (!_out.Remove(exchange) || _out.Count > 0) return;
        _session.ExchangeEnded -= Ended;
        _session = null;
        TapShield.Instance?.Hold(DoubleTapSeconds);
    }
}
