using Sarn.Protocol;

namespace Sarn.Platform;

/// <summary>The key of the hall on this machine, which its social-login and store stand-ins ask for; set by the
/// program that starts or finds the hall ("" when it has none, and those calls are refused).</summary>
public static class LocalHallKey
{
    public static string Key { get; set; } = "";

    /// <summary>A POST of the form to the address, carrying the key.</summary>
    internal static HttpRequestMessage Post(string address, IEnumerable<KeyValuePair<string, string>> form)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, address) { Content = new FormUrlEncodedContent(form) };
        if (Key.Length > 0) request.Headers.Add(WebNames.LocalKeyHeader, Key);
        return request;
    }
}
