using HomeShop.App.Platform;
using HomeShop.App.Net;
using HomeShop.Engine.Platform;
using HomeShop.Engine.Tree;
using HomeShop.Engine.Timing;

namespace HomeShop.App;

/// <summary>
/// Everything one run of the app keeps while it runs: its scene and clock, the machine-side
/// stores, the shop server's address and the login token, the web client and the requests still
/// running, and the one-per-app behaviours (toasts, navigation, the open details screen).
/// <see cref="ShopApp.Boot"/> makes one and enters it; disposing it ends the run.
/// </summary>
/// <remarks>
/// The screens reach this state through the names they have always used (<c>HttpPath.Token</c>,
/// <c>UIToast.Instance</c>, <c>AppServices.Settings</c>…), which forward to
/// <see cref="Current"/>. "Current" is the session entered in this flow of execution (a thread and
/// the work it starts, as <see cref="AsyncLocal{T}"/> follows it), so two runs in one process — two
/// tests side by side — never see each other's token or screens. Frame-loop thread only, except
/// where a member says otherwise.
/// </remarks>
public sealed class AppSession : IDisposable
{
    private static readonly AsyncLocal<AppSession> s_current = new();

    private readonly Dictionary<Type, Behaviour> _singles = new();
    private readonly List<Routine> _running = new();
    private WebRequestClient _web;
    private string _baseUrl = HttpPath.DefaultBaseUrl;

    public AppSession(SettingsStore settings = null, CredentialStore credentials = null)
    {
        Settings = settings ?? new SettingsStore();
        Credentials = credentials ?? new CredentialStore();
    }

    /// <summary>
    /// The session entered in this flow. There is always one where the app runs (boot enters it);
    /// code that reaches here without one has lost its flow, and reading an empty token or a
    /// fresh store would hide that, so it fails instead.
    /// </summary>
    public static AppSession Current =>
        s_current.Value ?? throw new InvalidOperationException(
            "No app session was entered in this flow: boot the app (ShopApp.Boot) or enter a session (new AppSession().Enter()) first.");

    /// <summary>Whether a session was entered in this flow (for code that may run before boot or after the run ended).</summary>
    public static bool HasCurrent => s_current.Value != null;

    /// <summary>Makes this the session of the calling flow and of the work it starts from now on.</summary>
    public AppSession Enter()
    {
        s_current.Value = this;
        return this;
    }

    /// <summary>The scene the app runs in; none before the scene exists.</summary>
    public Scene Scene { get; init; }

    /// <summary>The clock of the app's frame loop: what its routines, delays, toasts and click throttles go by.</summary>
    public IClock Clock => Scene?.Loop.Clock;

    /// <summary>The settings store (remembered login values, agreement flags, the server address, the service number).</summary>
    public SettingsStore Settings { get; set; }

    /// <summary>The protected store of the one remembered secret.</summary>
    public CredentialStore Credentials { get; set; }

    /// <summary>The folder of the scene files and resources/ of this run.</summary>
    public string ContentFolder { get; init; } = ShopApp.DefaultContentFolder;

    /// <summary>
    /// Scheme and host of the shop server, without a trailing slash. Setting it changes the
    /// address for this run only; the configured address lives in the settings store.
    /// </summary>
    public string BaseUrl
    {
        get => _baseUrl;
        set => _baseUrl = string.IsNullOrWhiteSpace(value) ? HttpPath.DefaultBaseUrl : value.Trim().TrimEnd('/');
    }

    /// <summary>The login token; kept in memory only, never in settings or files, and never logged.</summary>
    public string Token { get; set; }

    /// <summary>Whether the app's debug log (<c>Debuger</c>) writes to the platform log.</summary>
    public bool ShowDebugLog { get; set; } = true;

    /// <summary>Whether the app's debug log is also appended to <see cref="DebugLogFile"/>.</summary>
    public bool WriteDebugLogFile { get; set; }

    public string DebugLogFile { get; set; }

    /// <summary>
    /// The downloaded pictures of this run by full address (the picture loader's cache), kept up
    /// to its budget: the settings' "picture_cache_mb", else <see cref="PictureCache.DefaultBudgetBytes"/>.
    /// Pictures on screen are never evicted.
    /// </summary>
    public PictureCache Pictures => _pictures ??= CreatePictureCache();

    private PictureCache _pictures;

    private PictureCache CreatePictureCache()
    {
        int megabytes = Settings?.GetInt(PictureCache.BudgetSetting) ?? 0;
        return new PictureCache
        {
            BudgetBytes = megabytes > 0 ? megabytes * 1024L * 1024 : PictureCache.DefaultBudgetBytes,
            InUse = () => DownLoadHelper.Held(Scene),
            Evicting = picture => DownLoadHelper.GiveBack(Scene, picture),
        };
    }

    /// <summary>The catalogue's selected first- and second-level category (-1: none).</summary>
    public int FirstMenuId { get; set; }
    public int SecondMenuId { get; set; }

    /// <summary>Raised on the frame loop after a favourite changed, with the goods id and its new state.</summary>
    public event Action<int, bool> FavouriteChanged;

    internal void RaiseFavouriteChanged(int goodsId, bool on) => FavouriteChanged?.Invoke(goodsId, on);

    /// <summary>Raised on the frame loop when an exchange starts (the busy indicator listens).</summary>
    public event Action<HttpApiBase> ExchangeStarted;

    /// <summary>Raised on the frame loop once an exchange has ended and its callback has returned.</summary>
    public event Action<HttpApiBase> ExchangeEnded;

    internal void RaiseExchangeStarted(HttpApiBase exchange) => ExchangeStarted?.Invoke(exchange);
    internal void RaiseExchangeEnded(HttpApiBase exchange) => ExchangeEnded?.Invoke(exchange);

    /// <summary>The web client whose completions run on this run's frame loop.</summary>
    public WebRequestClient Web
    {
        get
        {
            var loop = Scene?.Loop ?? throw new InvalidOperationException("No scene is running; requests need the frame loop.");
            // Shop answers are small JSON texts; a bigger one is a failure, not megabytes on the frame loop.
            return _web ??= new WebRequestClient(loop.Post) { MaxBodyBytes = HttpApiBase.MaxAnswerBytes };
        }
    }

    /// <summary>Keeps <paramref name="exchange"/> among the running requests until it ends.</summary>
    internal void AddRunning(Routine exchange)
    {
        ForgetEnded();
        _running.Add(exchange);
    }

    /// <summary>Requests of this run still running (their completion callback not yet returned).</summary>
    public int RequestsInFlight
    {
        get
        {
            ForgetEnded();
            return _running.Count;
        }
    }

    private void ForgetEnded() =>
        _running.RemoveAll(r => r.IsDone || r.IsStopped || r.Owner is not Behaviour owner || !owner.Exists || owner.Scene != Scene);

    /// <summary>The kept one-per-app behaviour of type T, or none.</summary>
    public T Single<T>() where T : Behaviour => _singles.TryGetValue(typeof(T), out var b) ? (T)b : null;

    /// <summary>Keeps <paramref name="value"/> as the one T of this run; none forgets it.</summary>
    public void SetSingle<T>(T value) where T : Behaviour
    {
        if (value == null) _singles.Remove(typeof(T));
        else _singles[typeof(T)] = value;
    }

    /// <summary>Forgets <paramref name="value"/> when it is the kept T (a screen's destroyed hook).</summary>
    public void ForgetSingle<T>(T value) where T : Behaviour
    {
        if (Single<T>() == value) _singles.Remove(typeof(T));
    }

    /// <summary>
    /// Ends the run: every node of the scene is destroyed (hidden, then destroyed hooks), the
    /// requests are dropped and the scene stops being current. Leaves the session of the flow
    /// when it is this one.
    /// </summary>
    public void Dispose()
    {
        if (Scene != null)
        {
            foreach (var child in Scene.Root.Children.ToArray())
            {
                try { Scene.Destroy(child); } catch (Exception) { /* a screen's destroyed hook failing must not stop the others */ }
            }
            if (Scene.Current == Scene) Scene.Current = null;
        }
        _running.Clear();
        _singles.Clear();
        FavouriteChanged = null;
        ExchangeStarted = null;
        ExchangeEnded = null;
        Token = null;
        if (s_current.Value == this) s_current.Value = null;
    }
}
