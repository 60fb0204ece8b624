using Sarn.Foundation;

using Sarn.Protocol;

namespace Sarn.Net;

/// <summary>
/// One GET request below an endpoint. The answer is read on pool threads and handed to
/// <see cref="onResponse"/> on the main thread; a time-out and a late completion of the
/// aborted request leave exactly one report.
/// </summary>
public class SimpleHttpRequest : IHttpRequest
{
    public const string TimeOutError = "Request Time Out";
    internal const int TimeOutSeconds = 60;

    private static readonly HttpClient SharedClient = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        UseCookies = false,
    })
    {
        // The time-out is ours: 60 s on the request's clock.
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    protected IServerMode? server;
    private HttpMethod _method = HttpMethod.Get;
    private HttpProgressCallback? _onProgress;
    private HttpResponseCallback? _onResponse;
    protected string _path;
    protected readonly SimpleHttpResponse simpleResponse = new();
    protected bool isFullUrl;

    private int _reported;
    private ITimer? _timer;
    private CancellationTokenSource? _abort;
    private Task? _running;

    public SimpleHttpRequest(string path)
    {
        _path = path ?? "";
    }

    /// <summary>Clock of the time-out; tests drive it.</summary>
    internal TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Main-thread hand-over; the settings' thread service when not set.</summary>
    internal Action<Action>? MainThread { get; set; }

    internal HttpClient Client { get; set; } = SharedClient;

    /// <summary>The longest answer read; a longer one fails the request.</summary>
    internal int MaxBodyBytes { get; set; } = BoundedBody.MaxMetadataBytes;

    /// <summary>The whole address of the last start.</summary>
    public string Address { get; private set; } = "";

    public IHttpResponse Response => simpleResponse;

    /// <summary>The receiving task of the last start (ends after the answer or the abort).</summary>
    internal Task? Completion => _running;

    /// <summary>Always 60 seconds; writes are ignored.</summary>
    public float TimeOut
    {
        get => TimeOutSeconds;
        set { }
    }

    public HttpMethod Method
    {
        get => _method;
        set => _method = value;
    }

    public HttpProgressCallback? onProgress
    {
        get => _onProgress;
        set => _onProgress = value;
    }

    public HttpResponseCallback? onResponse
    {
        get => _onResponse;
        set => _onResponse = value;
    }

    public void Start(IServerMode endpoint)
    {
        server = endpoint;
        Address = isFullUrl ? _path : endpoint.GetPath(_path);
        Logger.Log(ELogColor.LIME, (object)("SimpleHttp Request Url: " + Address + "?"));
        Progress(0f);

        _abort = new CancellationTokenSource();
        _timer = Clock.CreateTimer(_ => OnTimeOut(), null, TimeSpan.FromSeconds(TimeOutSeconds), System.Threading.Timeout.InfiniteTimeSpan);
        // the caller (the frame loop, as a rule) never waits: the answer is handed over on the main thread
        _running = Task.Run(() => ReceiveAsync(Address, _abort.Token));
    }

    private async Task ReceiveAsync(string address, CancellationToken token)
    {
        try
        {
            using var message = new HttpRequestMessage(System.Net.Http.HttpMethod.Get, address);
            using var answer = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            answer.EnsureSuccessStatusCode();
            Complete(200, "", await BoundedBody.ReadAsync(answer.Content, MaxBodyBytes, null, token).ConfigureAwait(false));
        }
        catch (Exception e)
        {
            Complete(400, e.Message, null);
        }
        finally
        {
            _abort?.Dispose();
        }
    }

    private void Complete(int state, string error, byte[]? bytes)
    {
        if (Interlocked.Exchange(ref _reported, 1) != 0)
        {
            // The time-out has already reported this request.
            return;
        }
        _timer?.Dispose();
        simpleResponse.State = state;
        simpleResponse.Error = error;
        simpleResponse.Bytes = bytes;
        Progress(1f);
        Dispatch();
    }

    private void OnTimeOut()
    {
        if (Interlocked.Exchange(ref _reported, 1) != 0)
        {
            return;
        }
        _timer?.Dispose();
        try
        {
            _abort?.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
        simpleResponse.State = 408;
        simpleResponse.Error = TimeOutError;
        simpleResponse.Bytes = null;
        Dispatch();
    }

    private void Progress(float fraction)
    {
        var progress = _onProgress;
        if (progress is null)
        {
            return;
        }
        try
        {
            progress(this, fraction);
        }
        catch (Exception e)
        {
            Logger.LogException(e);
        }
    }

    private void Dispatch()
    {
        if (string.IsNullOrEmpty(simpleResponse.Error))
        {
            Logger.Log(ELogColor.LIME, (object)("SimpleHttp Response: " + simpleResponse.Data + "\nFromRequest: " + Address));
        }
        else
        {
            Logger.LogError("SimpleHttp Error: {0}", simpleResponse.Error + "\nFromRequest: " + Address);
        }
        var callback = _onResponse;
        if (callback is null)
        {
            return;
        }
        var queue = MainThread ?? (action => ThreadHandler.QueueOnMainThread(action));
        queue(() => callback(this, simpleResponse));
    }
}
