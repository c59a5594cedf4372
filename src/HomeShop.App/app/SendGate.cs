using System.Runtime.CompilerServices;
using HomeShop.App.Net;
using HomeShop.Engine.Controls;
using HomeShop.Engine.Tree;

namespace HomeShop.App;

/// <summary>
/// The one rule for the controls that send money or data: a tap acts once. A tap whose handler
/// starts requests closes the gate until every one of them has been answered and its answer
/// handled, and for the double-tap time after that; taps meanwhile do nothing. A tap whose
/// handler sends nothing (a field left empty, say) leaves the gate open.
/// </summary>
/// <remarks>
/// The quiet time after the answer is what makes a double tap one tap: the second half of a
/// double tap lands where the first half's answer has put the screen, on the next row of a list
/// after a deletion, or on the button again after a fast answer. A gate belongs to a node: a
/// screen's controls share the screen's gate, the rows of a list share the list's
/// (<see cref="Of"/>). What "finished" means once the shop has acted (the confirmation leaving,
/// a row going) is the handler's own business; the gate only keeps the taps apart.
/// Frame-loop thread only.
/// </remarks>
public sealed class SendGate
{
    /// <summary>A second tap this soon after the answer belongs to the first (the phone's double-tap time).</summary>
    public const float DoubleTapSeconds = 0.3f;

    private static readonly ConditionalWeakTable<Node, SendGate> s_gates = new();

    private readonly Node _owner;
    private readonly HashSet<HttpApiBase> _out = new();
    private double _quietUntil = double.NegativeInfinity;
    private AppSession _session;

    private SendGate(Node owner) => _owner = owner;

    /// <summary>The gate of <paramref name="owner"/> (a screen, or the container of a list's rows).</summary>
    public static SendGate Of(Node owner) => s_gates.GetValue(owner, static n => new SendGate(n));

    /// <summary>True while a tap's requests are out or the double-tap time after them has not passed.</summary>
    public bool IsClosed => _out.Count > 0 || Now < _quietUntil;

    private double Now => _owner.Scene?.Loop.Time ?? 0;

    /// <summary>Runs <paramref name="act"/> for each tap of <paramref name="button"/> that finds the gate open.</summary>
    public void Wire(Button button, Action act)
    {
        ArgumentNullException.ThrowIfNull(act);
        button.onClick.AddListener(() => Run(act));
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
        _quietUntil = Now + DoubleTapSeconds;
    }
}
