using System.Collections;
using System.Net.Http.Headers;
using Sarn.Foundation;

using Sarn.Protocol;

namespace Sarn.Net;

/// <summary>The avatar upload to the hall's web server.</summary>
public static class HttpAPI
{
    public const string UploadPath = "/kiro/account/upload-avatar";
    public const string NoAvatarData = "ERROR: Không có dữ liệu về avatar mới.";
    internal const string FilePartName = "file";
    internal const string FileName = "avatar.png";

    private static readonly HttpClient UploadClient = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        // The session cookie is set by hand on each upload.
        UseCookies = false,
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    /// <summary>Uploads a new avatar picture of the logged-in user on the given routine host.</summary>
    public static void ChangeUseAvatar(IRoutineHost host, byte[]? bytes, DelegateAPICallback callback) =>
        ChangeUseAvatar(host, bytes, NetHooks.SessionId, callback);

    /// <summary>The upload routine of the logged-in user's new avatar.</summary>
    public static IEnumerator UploadFile(byte[] bytes, DelegateAPICallback callback) => UploadFile(bytes, NetHooks.SessionId, callback);

    /// <summary>
    /// Uploads a new avatar picture on the given routine host with the user's session id as the
    /// "JSESSIONID" cookie; the message of a success is the new avatar's name.
    /// </summary>
    public static void ChangeUseAvatar(IRoutineHost host, byte[]? bytes, string? sessionId, DelegateAPICallback callback)
    {
        if (bytes is null)
        {
            callback(false, NoAvatarData);
            return;
        }
        host.BeginRoutine(UploadFile(bytes, sessionId, callback));
    }

    /// <summary>The upload routine: POST of the picture to the web endpoint (its base with the port).</summary>
    public static IEnumerator UploadFile(byte[] bytes, string? sessionId, DelegateAPICallback callback)
    {
        var baseUrl = SettingsLocator.Setting.ServerModeHttp.GetBaseUrl();
        return UploadFile(baseUrl, sessionId, bytes, callback);
    }

    internal static IEnumerator UploadFile(string baseUrl, string? sessionId, byte[] bytes, DelegateAPICallback callback,
        HttpClient? client = null, TimeProvider? clock = null)
    {
        var address = (baseUrl ?? "").TrimEnd('/') + UploadPath;
        if (!WebAddress.TryParseHttp(address, out var target))
        {
            Logger.LogError("Avatar upload address is not an http address: {0}", address);
            callback(false, "Invalid upload address");
            yield break;
        }

        if (!IsCookieSafe(sessionId))
        {
            callback(false, "Invalid session id");
            yield break;
        }

        using var abort = new CancellationTokenSource();
        using var timer = (clock ?? TimeProvider.System).CreateTimer(_ => Cancel(abort), null,
            TimeSpan.FromSeconds(SimpleHttpRequest.TimeOutSeconds), System.Threading.Timeout.InfiniteTimeSpan);
        var upload = Send(client ?? UploadClient, target, sessionId ?? "", bytes, abort.Token);
        while (!upload.IsCompleted)
        {
            yield return null;
        }
        var (status, message) = upload.Result;
        if (!status)
        {
            Logger.LogError("Avatar upload failed: {0}", message);
        }
        callback(status, message);
    }

    // A cookie value: visible ASCII without separators.
    private static bool IsCookieSafe(string? value) =>
        value is null || value.All(c => c > ' ' && c < '\u007f' && c != ';' && c != ',' && c != '"' && c != '\\');

    private static void Cancel(CancellationTokenSource abort)
    {
        try
        {
            abort.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private static async Task<(bool, string)> Send(HttpClient client, Uri target, string sessionId, byte[] bytes, CancellationToken token)
    {
        try
        {
            using var form = new MultipartFormDataContent();
            var file = new ByteArrayContent(bytes);
            file.Headers.ContentType = new MediaTypeHeaderValue("image/png");
            form.Add(file, FilePartName, FileName);
            using var message = new HttpRequestMessage(System.Net.Http.HttpMethod.Post, target) { Content = form };
            message.Headers.TryAddWithoutValidation("Cookie", "JSESSIONID=" + sessionId);
            using var answer = await client.SendAsync(message, token).ConfigureAwait(false);
            if (!answer.IsSuccessStatusCode)
            {
                // The body of an error answer is never handed on as an avatar name.
                return (false, $"{(int)answer.StatusCode} {answer.ReasonPhrase}".TrimEnd());
            }
            var body = await answer.Content.ReadAsStringAsync(token).ConfigureAwait(false);
            return (true, body);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            return (false, SimpleHttpRequest.TimeOutError);
        }
        catch (Exception e)
        {
            return (false, e.Message);
        }
    }
}
