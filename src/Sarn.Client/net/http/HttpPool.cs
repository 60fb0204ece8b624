/*
 * Fetches the server's metadata over HTTP and turns the protobuf answer into the client's own
 * model. GetMeta builds the query string, sends it through Request, and decodes the returned bytes
 * with Utility before ConvertMetaData maps them. Request wraps the path in a SimpleHttpRequest,
 * which reads on pool threads and queues its answer for the main thread, so decoding and the
 * callbacks run there. The class holds no state; the handler and the place to keep the model come
 * from the caller or from NetHooks.
 */
using System.Collections.Specialized;
using System.Text;
using Sarn.Foundation;
using Sarn.Protocol.Proto;

using Sarn.Protocol;

namespace Sarn.Net;

/// <summary>The calls to the hall's web server.</summary>
public static class HttpPool
{
    public const string MetaPath = "/kiro/meta";

    /// <summary>Metadata request on a given handler; <paramref name="store"/> keeps the model on success.</summary>
    public static void GetMeta(HttpHandler handler, DataClientDetails details, Action<DataMetaInfo> store, Action<bool, string> callback)
    {
        var path = MetaPath + ToQueryString(MetaQuery(details));
        Request(handler, path, (status, message, bytes) =>
        {
            if (!status)
            {
                callback(false, message);
                return;
            }
            DataMetaInfo meta;
            try
            {
                // A null body is decoded as zero bytes, which protobuf accepts as a message of
                // defaults, so an empty answer counts as success with no optional parts.
                meta = ConvertMetaData(Utility.ProtobufBinaryToObject<PB_ServerMetaData>(bytes ?? []));
            }
            catch (Exception e)
            {
                Logger.LogError("Server metadata could not be decoded: {0}", e.Message);
                callback(false, e.Message);
                return;
            }
            // The model is stored before success is reported, so the callback can already read it.
            // Both calls stand outside the try, so an exception of theirs is not reported as a
            // decoding failure.
            store(meta);
            callback(true, "");
        });
    }

    /// <summary>The query pairs of the metadata request: platform, version text, package id.</summary>
    public static NameValueCollection MetaQuery(DataClientDetails details)
    {
        return new NameValueCollection
        {
            { "d", details.platform },
            { "v", details.version?.ToString() ?? "" },
            { "i", details.bundleId },
        };
    }

    /// <summary>"?" then name=value pairs joined by "&amp;", both sides percent-encoded.</summary>
    public static string ToQueryString(NameValueCollection pairs)
    {
        var text = new StringBuilder("?");
        var first = true;
        foreach (var name in pairs.AllKeys)
        {
            var values = pairs.GetValues(name);
            // GetValues gives null for a name added only with a null value, so that pair is left
            // out, while an empty text is kept: platform "a b", no version and a null id give
            // "?d=a%20b&v=".
            if (values is null)
            {
                continue;
            }
            foreach (var value in values)
            {
                if (!first)
                {
                    text.Append('&');
                }
                first = false;
                text.Append(Uri.EscapeDataString(name ?? "")).Append('=').Append(Uri.EscapeDataString(value ?? ""));
            }
        }
        return text.ToString();
    }

    /// <summary>GET of a path on the web handler; the callback gets (true, "", body) or (false, error, bytes).</summary>
    public static void Request(string path, Action<bool, string, byte[]?> callback)
    {
        // Without a handler the callback runs at once, before this method returns, not later
        // through the main-thread queue.
        if (NetHooks.WebHandler?.Invoke() is { } handler) Request(handler, path, callback);
        else callback(false, "No web handler installed.", null);
    }

    public static void Request(HttpHandler handler, string path, Action<bool, string, byte[]?> callback)
    {
        var request = new SimpleHttpRequest(path)
        {
            onResponse = (_, response) =>
            {
                // Success is judged by the empty error text, not by State.
                if (string.IsNullOrEmpty(response.Error))
                {
                    callback(true, response.Data, response.Bytes);
                }
                else
                {
                    callback(false, response.Error, response.Bytes);
                }
            },
        };
        handler.Request(request);
    }

    /// <summary>The metadata model of a decoded answer; absent parts stay absent.</summary>
    public static DataMetaInfo ConvertMetaData(PB_ServerMetaData message)
    {
        var meta = new DataMetaInfo
        {
            mainternanceMessage = message.MainternanceMessage ?? "",
        };
        // Protobuf leaves an unsent submessage null, so each part of the model is set only when
        // the server sent it.
        if (message.Server is { } server)
        {
            // Addresses arrive as integers and become four bytes, highest first: 2130706433
            // (0x7F000001) gives 127, 0, 0, 1.
            meta.server = new DataServerInfo(server.Id, server.Name, Utility.IntToBytes(server.Ip), Utility.IntToBytes(server.AssetsIp), server.Port);
        }
        if (message.Promotion is { } promotion)
        {
            meta.promotion = new DataPromotionInfo(promotion.WebUrl, promotion.IconUrl, promotion.EventName);
        }
        if (message.VersionUpdate is { } update)
        {
            meta.versionUpdate = new DataVersionUpdate(update.VersionString, update.VersionUpdateMessage, update.UpdateUrl, update.ForceUpdate);
        }
        if (message.SupportInfo is { } support)
        {
            meta.supportInfo = new DataSupportInfo(support.Phone, support.FbSupport);
        }
        if (message.ForgetPasswordSMS is { } sms)
        {
            meta.smsInfo = new DataSmsInfo(sms.Shorcode, sms.Command);
        }
        return meta;
    }
}
