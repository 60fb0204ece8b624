using System.Globalization;
using System.Runtime.Serialization;
using System.Security.Cryptography;
using System.Text;
using Sarn.Foundation;

using Sarn.Protocol;

namespace Sarn.Net;

/// <summary>
/// Downloads remote pictures once and keeps each as a file in the cache folder, named by the MD5
/// of its address; the index of cached addresses lives in the cache store under "CacheDownloadFile".
/// </summary>
public class AppDLCache : BaseSingleton<AppDLCache>
{
    public const string CacheKey = "CacheDownloadFile";
    private const string TimeFormat = "dd/MM/yyyy-hh:mm:ss";
    private const string TempSuffix = ".part";

    private static readonly HttpClient SharedClient = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    });

    public AppDownloadData? downloadData;

    static AppDLCache()
    {
        // The index is an object entry of the cache store, and is put there before every save.
        CacheObjectTypes.Register<AppDownloadData>();
        FoundationHooks.AddSaveHook(SaveIndexHook);
    }

    /// <summary>Cache folder; the settings' cache path when not set.</summary>
    internal string? CacheFolder { get; set; }

    /// <summary>The cache store of the index; the cache handler when not set.</summary>
    internal IStorage? Store { get; set; }

    /// <summary>Main-thread hand-over; the thread facade when not set.</summary>
    internal Action<Action>? MainThread { get; set; }

    /// <summary>No cache at all (the web-player platform); read from the settings when not set.</summary>
    internal bool? NoCache { get; set; }

    internal HttpClient Client { get; set; } = SharedClient;

    /// <summary>The largest picture fetched; a larger one fails and is not cached.</summary>
    internal int MaxBytes { get; set; } = BoundedBody.MaxPictureBytes;

    internal Func<DateTime> Now { get; set; } = () => DateTime.Now;

    public override void Init()
    {
    }

    public override void ResetSingleton()
    {
        base.ResetSingleton();
    }

    /// <summary>Loads the index from the cache store (an empty one when there is none).</summary>
    public void Start()
    {
        AppDownloadData? loaded = null;
        var store = StoreOrDefault();
        try
        {
            if (store.HasKey(CacheKey))
            {
                loaded = store.GetObject(CacheKey) as AppDownloadData;
            }
        }
        catch (Exception e)
        {
            Logger.LogError("Picture cache index could not be read: {0}", e.Message);
        }
        downloadData = loaded ?? new AppDownloadData();
        downloadData.md5Dict ??= new Dictionary<string, string>();
        Logger.Log((object)("Cache Download File Info: " + downloadData.ToJson()));
    }

    /// <summary>Stores the index in the cache store.</summary>
    public void SaveCache()
    {
        if (downloadData is null)
        {
            return;
        }
        StoreOrDefault().SetObject(CacheKey, downloadData);
    }

    private static void SaveIndexHook()
    {
        if (HasInstance)
        {
            Instance.SaveCache();
        }
    }

    /// <summary>Delivers the picture at the address, from the cache folder or from the network.</summary>
    public void HttpRequestCache(string url, Action<bool, string, byte[]?>? callback, Action<float>? progress)
    {
        if (!WebAddress.TryParseHttp(url, out var address))
        {
            Logger.LogError("Picture address is not an http address: {0}", url ?? "");
            callback?.Invoke(false, "Invalid picture address", null);
            return;
        }
        var name = GetCacheName(url);
        if (ContainsCache(name, callback, progress))
        {
            return;
        }
        _ = DownloadAsync(url, address, name, callback, progress);
    }

    /// <summary>Answers from the cache folder when the picture is cached: callback, then progress 1.0.</summary>
    public bool ContainsCache(string name, Action<bool, string, byte[]?>? callback, Action<float>? progress)
    {
        if (IsNoCache() || downloadData?.md5Dict is not { } index || !index.ContainsKey(name))
        {
            return false;
        }
        var file = Path.Combine(Folder(), name);
        byte[] bytes;
        try
        {
            if (!File.Exists(file))
            {
                return false;
            }
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception e)
        {
            Logger.LogError("Cached picture could not be read: {0}", e.Message);
            return false;
        }
        callback?.Invoke(true, "", bytes);
        progress?.Invoke(1f);
        return true;
    }

    /// <summary>The cache name of an address: MD5 of its UTF-8 bytes, 32 lower-case hex digits.</summary>
    public static string GetCacheName(string url) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(url)));

    private async Task DownloadAsync(string url, Uri address, string name, Action<bool, string, byte[]?>? callback, Action<float>? progress)
    {
        bool status;
        string error = "";
        byte[]? bytes = null;
        try
        {
            bytes = await FetchAsync(address, progress).ConfigureAwait(false);
            status = true;
        }
        catch (Exception e)
        {
            status = false;
            error = e.Message;
        }

        // Completion handling exists only for a fetch with a callback.
        if (callback is null)
        {
            return;
        }
        if (status && !IsNoCache() && bytes is not null)
        {
            WriteFile(name, bytes);
        }
        var stamp = url + "|" + Now().ToString(TimeFormat, CultureInfo.InvariantCulture);
        Queue(() =>
        {
            if (downloadData is { } data)
            {
                data.md5Dict ??= new Dictionary<string, string>();
                data.md5Dict[name] = stamp;
            }
            if (status)
            {
                callback(true, "", bytes);
            }
            else
            {
                callback(false, error, null);
            }
        });
    }

    private async Task<byte[]> FetchAsync(Uri address, Action<float>? progress)
    {
        using var answer = await Client.GetAsync(address, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
        answer.EnsureSuccessStatusCode();
        return await BoundedBody.ReadAsync(answer.Content, MaxBytes, progress, CancellationToken.None).ConfigureAwait(false);
    }

    /// <summary>Writes to a temporary file beside the target and moves it into place.</summary>
    private void WriteFile(string name, byte[] bytes)
    {
        var folder = Folder();
        var target = Path.Combine(folder, name);
        var temp = Path.Combine(folder, name + "." + Guid.NewGuid().ToString("N") + TempSuffix);
        try
        {
            Directory.CreateDirectory(folder);
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(true);
            }
            File.Move(temp, target, overwrite: true);
        }
        catch (Exception e)
        {
            Logger.LogError("Picture could not be cached: {0}", e.Message);
            try
            {
                if (File.Exists(temp))
                {
                    File.Delete(temp);
                }
            }
            catch (Exception)
            {
            }
        }
    }

    private string Folder() => CacheFolder ?? SettingsLocator.Setting.PathCache;

    private bool IsNoCache() => NoCache ?? SettingsLocator.Setting.Platform == EPlatform.WebPlayer;

    private IStorage StoreOrDefault() => Store ?? CacheHandler.Instance;

    private void Queue(Action action)
    {
        if (MainThread is { } queue)
        {
            queue(action);
        }
        else
        {
            ThreadHandler.QueueOnMainThread(action);
        }
    }

    /// <summary>The picture index: cache name to "address|local time of the last completed download".</summary>
    [Serializable]
    public class AppDownloadData : DataModel
    {
        public AppDownloadData()
        {
        }

        protected AppDownloadData(SerializationInfo info, StreamingContext context)
            : base(info, context)
        {
        }

        public Dictionary<string, string>? md5Dict { get; set; }
    }
}
