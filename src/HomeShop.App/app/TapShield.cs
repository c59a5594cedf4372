using HomeShop.Engine.Tree;

namespace HomeShop.App;

/// <summary>
/// A clear layer over the whole app that takes touches and does nothing with them. It lies
/// there for the double-tap time after the shop answered a tap that sent money or data
/// (<see cref="SendGate"/>): that answer usually changes the screen (a form closes, a row goes,
/// a popup gives way to the page), and the second half of a double tap would otherwise act on
/// whatever has just come under the finger.
/// </summary>
public sealed class TapShield : Behaviour
{
    [NonSerialized] private double _until;

    /// <summary>The shield of the current scene, or none.</summary>
    public static TapShield Instance => ToastLookup.Live(AppSession.Current.Single<TapShield>());

    /// <summary>Whether touches are being swallowed now.</summary>
    public bool IsUp => Node.ActiveSelf;

    protected override void OnCreated()
    {
        AppSession.Current.SetSingle(this);
        Node.SetActive(false);
    }

    protected override void OnDestroyed() => AppSession.Current.ForgetSingle(this);

    /// <summary>Swallows touches for <paramref name="seconds"/> of frame-loop time from now (longer holds win).</summary>
    public void Hold(double seconds)
    {
        _until = Math.Max(_until, Loop.Time + seconds);
        Node.SetActive(true);
    }

    protected override void OnUpdate()
    {
        if (Loop.Time >= _until) Node.SetActive(false);
    }
}
