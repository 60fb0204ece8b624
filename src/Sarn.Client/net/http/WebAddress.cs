using Sarn.Protocol;

namespace Sarn.Net;

/// <summary>Checks applied to addresses that come from the server before they are opened or fetched.</summary>
public static class WebAddress
{
    /// <summary>True when the text is an absolute http or https address with a host.</summary>
    public static bool IsAbsoluteHttp(string? address) => TryParseHttp(address, out _);

    public static bool TryParseHttp(string? address, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(address))
        {
            return false;
        }
        if (!Uri.TryCreate(address.Trim(), UriKind.Absolute, out var parsed))
        {
            return false;
        }
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps)
        {
            return false;
        }
        if (string.IsNullOrEmpty(parsed.Host))
        {
            return false;
        }
        uri = parsed;
        return true;
    }
}
