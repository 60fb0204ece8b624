/*
 * Groups the start-up answer of the server into one object with separate parts for server,
 * promotion, support, SMS and version update. The parts are plain holders that announce nothing
 * themselves when set. Two of them do more: the server part turns raw address bytes into dotted
 * text as it is built, and the version part tests its link through WebAddress on request.
 */
using Sarn.Protocol;

namespace Sarn.Net;

/// <summary>The server metadata fetched at start-up.</summary>
public class DataMetaInfo : DataModel
{
    public DataMetaInfo()
    {
    }

    /// <summary>
    /// Every part except the maintenance message may be null, so readers must check a part before
    /// using it.
    /// </summary>
    public DataMetaInfo(DataServerInfo? server, string mainternanceMessage, DataPromotionInfo? promotion,
        DataSupportInfo? supportInfo, DataSmsInfo? smsInfo, DataVersionUpdate? versionUpdate)
    {
        this.server = server;
        this.mainternanceMessage = mainternanceMessage;
        this.promotion = promotion;
        this.supportInfo = supportInfo;
        this.smsInfo = smsInfo;
        this.versionUpdate = versionUpdate;
    }

    public DataServerInfo? server { get; set; }

    public string mainternanceMessage { get; set; } = "";

    public DataPromotionInfo? promotion { get; set; }

    public DataSupportInfo? supportInfo { get; set; }

    public DataSmsInfo? smsInfo { get; set; }

    public DataVersionUpdate? versionUpdate { get; set; }
}

public class DataServerInfo : DataModel
{
    public DataServerInfo()
    {
    }

    /// <summary>The two addresses arrive as 4-byte arrays, most significant byte first.</summary>
    public DataServerInfo(int id, string name, byte[]? ip, byte[]? assetIp, int port)
    {
        this.id = id;
        this.name = name;
        // Conversion happens only in this constructor; the ip and assetIp setters take finished
        // text as it stands.
        this.ip = ConvertByteArrayToString(ip);
        this.assetIp = ConvertByteArrayToString(assetIp);
        this.port = port;
    }

    public int id { get; set; }

    public string name { get; set; } = "";

    /// <summary>
    /// Null when the server sent no bytes for it, or after the parameterless constructor.
    /// </summary>
    public string? ip { get; set; }

    public string? assetIp { get; set; }

    public int port { get; set; }

    /// <summary>Each byte as an unsigned decimal, joined by "."; no text for an absent or empty array.</summary>
    public static string? ConvertByteArrayToString(byte[]? bytes)
    {
        // An empty array gives null rather than an empty string, so callers have a single case for
        // a missing address.
        if (bytes is null || bytes.Length == 0)
        {
            return null;
        }
        // Bytes are written in array order and the length is not checked: 1, 2, 200 becomes
        // "1.2.200". A byte is unsigned, so 200 does not turn negative.
        return string.Join(".", bytes.Select(b => b.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }
}

public class DataPromotionInfo : DataModel
{
    public DataPromotionInfo()
    {
    }

    public DataPromotionInfo(string webUrl, string iconUrl, string eventName)
    {
        this.webUrl = webUrl;
        this.iconUrl = iconUrl;
        this.eventName = eventName;
    }

    public string webUrl { get; set; } = "";

    public string iconUrl { get; set; } = "";

    public string eventName { get; set; } = "";
}

public class DataVersionUpdate : DataModel
{
    public DataVersionUpdate()
    {
    }

    public DataVersionUpdate(string versionString, string versionUpdateMessage, string updateUrl, bool forceUpdate)
    {
        this.versionString = versionString;
        this.versionUpdateMessage = versionUpdateMessage;
        // Stored without a check. HasSafeUpdateUrl tests the current value at each call, so its
        // answer follows later changes to the link.
        this.updateUrl = updateUrl;
        this.forceUpdate = forceUpdate;
    }

    public string versionString { get; set; } = "";

    public string versionUpdateMessage { get; set; } = "";

    /// <summary>Server-supplied; open only when <see cref="HasSafeUpdateUrl"/>.</summary>
    public string updateUrl { get; set; } = "";

    /// <summary>
    /// Only carries the server's flag; nothing in this class acts on it.
    /// </summary>
    public bool forceUpdate { get; set; }

    /// <summary>The update link is an absolute http or https address.</summary>
    public bool HasSafeUpdateUrl() => WebAddress.IsAbsoluteHttp(updateUrl);
}

public class DataSupportInfo : DataModel
{
    public DataSupportInfo()
    {
    }

    public DataSupportInfo(string phone, string fbSupport)
    {
        this.phone = phone;
        this.fbSupport = fbSupport;
    }

    public string phone { get; set; } = "";

    public string fbSupport { get; set; } = "";
}

public class DataSmsInfo : DataModel
{
    public DataSmsInfo()
    {
    }

    public DataSmsInfo(string shortCode, string command)
    {
        this.shortCode = shortCode;
        this.command = command;
    }

    public string shortCode { get; set; } = "";

    public string command { get; set; } = "";
}
