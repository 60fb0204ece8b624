using Sarn.Foundation;

using Sarn.Protocol;

namespace Sarn.Net;

public enum HttpMethod
{
    Get = 0,
    Post = 1,
}

/// <summary>Progress callback of a request: the request and a fraction from 0 to 1.</summary>
public delegate void HttpProgressCallback(IHttpRequest request, float progress);

/// <summary>Answer callback of a request: the request and its response record.</summary>
public delegate void HttpResponseCallback(IHttpRequest request, IHttpResponse response);

public interface IHttp
{
    void Request(IHttpRequest request);

    void Request(IHttpRequest request, IServerMode endpoint);
}

public interface IHttpRequest
{
    void Start(IServerMode endpoint);

    float TimeOut { get; set; }

    HttpMethod Method { get; set; }

    HttpProgressCallback? onProgress { get; set; }

    HttpResponseCallback? onResponse { get; set; }
}

public interface IHttpResponse
{
    int State { get; set; }

    string Error { get; set; }

    string Data { get; set; }

    byte[]? Bytes { get; set; }
}

public class SimpleHttpResponse : IHttpResponse
{
    public int State { get; set; }

    public string Error { get; set; } = "";

    public string Data { get; set; } = "";

    public byte[]? Bytes { get; set; }
}

/// <summary>Starts requests on one endpoint.</summary>
public class BaseHttp : IHttp
{
    protected IServerMode serverMode;

    public BaseHttp(IServerMode serverMode)
    {
        this.serverMode = serverMode;
    }

    public void Request(IHttpRequest request) => request.Start(serverMode);

    public void Request(IHttpRequest request, IServerMode endpoint) => request.Start(endpoint);
}

/// <summary>The web handler: requests go to the endpoint it was made with.</summary>
public class HttpHandler
{
    protected IHttp _http;

    public HttpHandler(IServerMode endpoint)
    {
        _http = new BaseHttp(endpoint);
    }

    public virtual void Request(IHttpRequest request) => _http.Request(request);

    public virtual void Request(IHttpRequest request, IServerMode endpoint) => new BaseHttp(endpoint).Request(request, endpoint);
}
