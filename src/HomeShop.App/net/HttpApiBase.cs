using System.Collections;
using HomeShop.App.Util;
using HomeShop.Engine.Platform;
using HomeShop.Engine.Timing;

namespace HomeShop.App.Net;

/// <summary>
/// One exchange with the shop server: an endpoint class sets the address in
/// <see cref="InitForm"/>, a send method runs the exchange as a routine on the request runner,
/// and the completion step judges the answer and calls back with a <see cref="Result"/>.
/// Afterwards the object holds the answer text for <see cref="Response{T}"/>.
/// </summary>
/// <remarks>
/// Network and HTTP failures toast the full address followed by "接口出错" and are logged.
/// An answer that is not a JSON envelope completes as a failure with <see cref="UnreadableAnswer"/>
/// (no toast), so the caller always gets exactly one completion. Frame-loop thread only.
/// </remarks>
public class HttpApiBase
{
    /// <summary>The <see cref="Result.error"/> of an answer that arrived but is not a JSON envelope.</summary>
    public const string UnreadableAnswer = "服务器返回的数据无法识别";

    public const string FailureToastSuffix = "接口出错";

    /// <summary>The <see cref="Result.error"/> of a server-declared failure that carries no text in <c>data</c>.</summary>
    public const string FailureWithoutText = "请求失败，请稍后再试";

    /// <summary>
    /// The largest answer body a shop endpoint may send (pictures have their own, larger cap):
    /// every answer of this shop is a few kilobytes of JSON.
    /// </summary>
    public const long MaxAnswerBytes = 1024 * 1024;

    /// <summary>
    /// The cap on the catalogue's list answers (a category's goods, a search): a goods record is
    /// about 160 bytes of JSON, so 1 MB would end a category at some 6,500 goods; 16 MB holds
    /// 100,000, which the list shows as quickly as ten (it recycles its cells).
    /// </summary>
    public const long MaxCatalogueListBytes = 16 * 1024 * 1024;

    /// <summary>The largest answer body this endpoint takes.</summary>
    protected virtual long AnswerCap => MaxAnswerBytes;

    protected WebRequest webRequest;
    public string resJson;
    /// <summary>The absolute address; none when <see cref="HttpPath.BaseUrl"/> does not make a valid one.</summary>
    protected Uri url;

    /// <summary>The answer of the exchange, once it has ended.</summary>
    protected WebResponse webResponse;
    private string _address = string.Empty;
    private string _transportError;

    /// <summary>The full request address as spliced, valid or not.</summary>
    public string Address => _address;

    /// <summary>
    /// True once the exchange ended in a network or HTTP failure (or an answer too large to take),
    /// which the frame has already toasted itself; false for an answer that arrived and was judged.
    /// </summary>
    public bool IsTransportFailure { get; private set; }

    /// <summary>The HTTP status of the answer; 0 before completion or when no answer came.</summary>
    public int ResponseCode => webResponse?.ResponseCode ?? 0;

    /// <summary>Sets <see cref="url"/>; every endpoint overrides it.</summary>
    public virtual void InitForm() { }

    public virtual void GetResult() { }

    /// <summary>
    /// True for endpoints whose answer carries the login token: their answer text is never
    /// written to any log.
    /// </summary>
    protected virtual bool AnswerCarriesToken => false;

    /// <summary>Points the request at <see cref="HttpPath.BaseUrl"/> followed by <paramref name="path"/>.</summary>
    protected void SetUrl(string path)
    {
        _address = HttpPath.Splicing(path);
        url = Uri.TryCreate(_address, UriKind.Absolute, out var parsed) ? parsed : null;
    }

    /// <summary>"Content-Type: application/json", and the login token when there is one.</summary>
    public void SetRequestHeader()
    {
        webRequest.SetRequestHeader("Content-Type", "application/json");
        AddTokenHeader();
    }

    protected void AddTokenHeader()
    {
        if (!string.IsNullOrEmpty(HttpPath.Token))
            webRequest.SetRequestHeader("token", HttpPath.Token);
        AddHeaders();
    }

    /// <summary>Headers an endpoint adds beside the token (the login endpoints' device cookie).</summary>
    protected virtual void AddHeaders() { }

    public string GetResJson() => resJson;

    /// <summary>
    /// Reads the kept answer text as <typeparamref name="T"/>; none when it does not read as one
    /// (the reason is logged), so callers check for none.
    /// </summary>
    public T Response<T>() where T : class
    {
        if (!AnswerCarriesToken)
            Debuger.Log(resJson);
        if (Json.TryParse<T>(resJson, out var value, out string why))
            return value;
        PlatformLog.Warning($"answer of {_address} does not read as {typeof(T).Name}: {why}");
        return null;
    }

    /// <summary>
    /// The shopper's text of a failure answer: the <c>data</c> of the failure envelope when the
    /// answer reads as one with a text (also for an HTTP failure whose body is such an envelope);
    /// none otherwise.
    /// </summary>
    public string FailureText
    {
        get
        {
            var failure = Response<ErrorRespones>();
            return string.IsNullOrEmpty(failure?.data) ? null : failure.data;
        }
    }

    /// <summary>
    /// Exchanges of this run that are still running (their completion callback not yet
    /// returned). Tests wait for it to fall to 0.
    /// </summary>
    public static int InFlight => AppSession.Current.RequestsInFlight;

    /// <summary>
    /// Frame-loop seconds an exchange may take before it ends through the failure path, so a
    /// server that accepts the connection and never answers cannot keep a screen waiting.
    /// </summary>
    public const float TimeoutSeconds = 15f;

    /// <inheritdoc cref="AppSession.ExchangeStarted"/>
    public static event Action<HttpApiBase> ExchangeStarted
    {
        add => AppSession.Current.ExchangeStarted += value;
        remove => AppSession.Current.ExchangeStarted -= value;
    }

    /// <inheritdoc cref="AppSession.ExchangeEnded"/>
    public static event Action<HttpApiBase> ExchangeEnded
    {
        add => AppSession.Current.ExchangeEnded += value;
        remove => AppSession.Current.ExchangeEnded -= value;
    }

    /// <summary>Runs one exchange on the request runner: builds the request, sends it, completes.</summary>
    protected void Start(Func<WebRequest> build, Action<Result> cb)
    {
        var session = AppSession.Current;
        // Raised first: an exchange that cannot even be built ends inside StartRoutine.
        session.RaiseExchangeStarted(this);
        session.AddRunning(HttpRunner.Runner.StartRoutine(Exchange(session, build, cb)));
    }

    private IEnumerator Exchange(AppSession session, Func<WebRequest> build, Action<Result> cb)
    {
        Task<WebResponse> exchange = null;
        var loop = session.Scene.Loop;
        using var abandon = new CancellationTokenSource();
        try
        {
            InitForm();
            webRequest = build();
            webRequest.MaxBodyBytes = AnswerCap;
            exchange = session.Web.SendAsync(webRequest, abandon.Token);
        }
        catch (ArgumentException e)
        {
            // A header value the transport refuses (a token with a line break, say): the
            // request cannot go out, which the caller learns like any transport failure.
            _transportError = "Request could not be built: " + e.Message;
        }
        if (exchange != null)
        {
            double deadline = loop.Time + TimeoutSeconds;
            yield return Wait.Until(() => exchange.IsCompleted || loop.Time >= deadline);
            if (exchange.IsCompletedSuccessfully)
                webResponse = exchange.Result;
            else if (!exchange.IsCompleted)
            {
                abandon.Cancel();
                _transportError = $"Request timed out after {TimeoutSeconds:0} s";
            }
            else
                _transportError = "Request failed: " + (exchange.Exception?.GetBaseException().Message ?? "cancelled");
        }
        try
        {
            Communication_results(cb);
        }
        finally
        {
            session.RaiseExchangeEnded(this);
        }
    }

    /// <summary>
    /// The completion step: judges the answer, keeps its text and calls <paramref name="cb"/>,
    /// exactly once whatever arrived: an answer that makes reading or decoding throw is a failure.
    /// </summary>
    public void Communication_results(Action<Result> cb)
    {
        Result result;
        try
        {
            result = Judge();
        }
        catch (Exception e)
        {
            PlatformLog.Error($"answer of {_address} could not be read: {e.GetType().Name}: {e.Message}");
            resJson ??= string.Empty;
            result = new Result();
            result.Failed(UnreadableAnswer);
        }
        cb?.Invoke(result);
    }

    private Result Judge()
    {
        var result = new Result();
        if (webResponse == null || !webResponse.Succeeded)
        {
            IsTransportFailure = true;
            resJson = webResponse?.Text ?? string.Empty;
            string description = webResponse?.Error ?? _transportError ?? "No answer";
            PlatformLog.Error("url:" + _address + " receive:" + Loggable(resJson));
            PlatformLog.Error($"request to {_address} failed: {description}");
            var toast = UIToast.Instance;
            if (toast != null)
                toast.SetToast(_address + FailureToastSuffix, 2f);
            else
                PlatformLog.Warning("no text toast in the scene to report the failed request");
            result.Failed(description);
        }
        else
        {
            resJson = webResponse.Text;
            if (!Json.TryParse<JsonResponesBase>(resJson, out var envelope, out string why))
            {
                PlatformLog.Error($"answer of {_address} is not a JSON envelope: {why}; receive: {Loggable(resJson)}");
                result.Failed(UnreadableAnswer);
            }
            else if (envelope.msg == JsonResponesBase.SuccessMessage)
            {
                result.Suceeded();
            }
            else if (Json.TryParse<ErrorRespones>(resJson, out var failure, out _) && !string.IsNullOrEmpty(failure.data))
            {
                result.Failed(failure.data);
            }
            else
            {
                // A failure without a text for the shopper (no data, or data that is not text):
                // its msg ("fail", a number) would mean nothing to them.
                result.Failed(FailureWithoutText);
            }
        }
        return result;
    }

    private string Loggable(string text)
    {
        const int MaxLogged = 2000;
        if (AnswerCarriesToken)
            return $"({text.Length} characters of a login answer, not logged)";
        return text.Length <= MaxLogged ? text : text[..MaxLogged] + $"… ({text.Length} characters)";
    }
}

/// <summary>A POST request: no body, a raw text body, or a form.</summary>
public class HttpPostBase : HttpApiBase
{
    /// <summary>Sends no body, with the JSON content type and the token header.</summary>
    public void Send(Action<Result> cb) => Send(string.Empty, cb);

    /// <summary>Sends the UTF-8 bytes of <paramref name="str"/> (no body when empty), with the JSON content type and the token header.</summary>
    public void Send(string str, Action<Result> cb) => Start(() =>
    {
        webRequest = WebRequest.Post(Address, str ?? string.Empty);
        SetRequestHeader();
        return webRequest;
    }, cb);

    /// <summary>Sends a form (URL-encoded, or multipart when it holds a file) with only the token header.</summary>
    public void Send(WebForm form, Action<Result> cb)
    {
        ArgumentNullException.ThrowIfNull(form);
        Start(() =>
        {
            PlatformLog.Error(Address);
            webRequest = WebRequest.Post(Address, form);
            AddTokenHeader();
            return webRequest;
        }, cb);
    }

    public override void GetResult() => resJson = webResponse?.Text ?? string.Empty;
}

/// <summary>
/// A POST whose answer is read as its endpoint's own record <typeparamref name="TAnswer"/>: the
/// callback gets the outcome and that record, so no caller reads the answer text itself or picks
/// a record of its own.
/// </summary>
/// <remarks>
/// The record is read only for a success; a failure, or a success whose text does not read as
/// the record (logged by <see cref="HttpApiBase.Response{T}"/>), hands none, and a caller that
/// gets none does nothing further.
/// </remarks>
public class HttpPostBase<TAnswer> : HttpPostBase where TAnswer : JsonResponesBase
{
    /// <inheritdoc cref="HttpPostBase.Send(WebForm, Action{Result})"/>
    public void Send(WebForm form, Action<Result, TAnswer> cb) => Send(form, result => cb?.Invoke(result, AnswerOf(result)));

    /// <inheritdoc cref="HttpPostBase.Send(string, Action{Result})"/>
    public void Send(string body, Action<Result, TAnswer> cb) => Send(body, result => cb?.Invoke(result, AnswerOf(result)));

    private TAnswer AnswerOf(Result result) => result.isSucceeded ? Response<TAnswer>() : null;
}

/// <summary>A GET request, read as text or as bytes.</summary>
public class HttpGetBase : HttpApiBase
{
    public byte[] resBytes;
    private ResultType resultType = ResultType.Text;

    /// <summary>Sends with the JSON content type and the token header.</summary>
    public void Send(Action<Result> cb) => Start(() =>
    {
        webRequest = WebRequest.Get(Address);
        SetRequestHeader();
        return webRequest;
    }, cb);

    /// <summary>Sends with no headers at all; <see cref="GetResult"/> then reads the answer as <paramref name="resultType"/>.</summary>
    public void Send(Action<Result> cb, ResultType resultType) => Start(() =>
    {
        this.resultType = resultType;
        webRequest = WebRequest.Get(Address);
        return webRequest;
    }, cb);

    public override void GetResult()
    {
        if (resultType == ResultType.Bytes)
            resBytes = webResponse?.Bytes ?? Array.Empty<byte>();
        else
            resJson = webResponse?.Text ?? string.Empty;
    }
}

/// <summary>A DELETE request.</summary>
public class HttpDeleteBase : HttpApiBase
{
    public void Send(Action<Result> cb) => Start(() =>
    {
        webRequest = WebRequest.Delete(Address);
        SetRequestHeader();
        return webRequest;
    }, cb);
}
