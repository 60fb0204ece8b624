/*
 * Exercises AppDLCache, which downloads pictures over HTTP, keeps them as files and records them
 * in an index inside a store. Each test starts a LoopbackHttpServer where it needs one, builds a
 * cache through NewCache on its own temporary folder, and requests pictures through Fetch. Whether
 * a request hit the disk is judged by the number of requests the server saw and by whether the
 * answer came within the call or through the main queue. The folder and queue are shared by all
 * helpers of one test instance.
 */
using Sarn.Foundation;
using Sarn.Net;
using Sarn.Protocol;

namespace Sarn.Client.Tests.NetModels;

public sealed class PictureCacheTests : IDisposable
{
    /// <summary>
    /// The content is only compared byte for byte; no test decodes it as an image.
    /// </summary>
    private static readonly byte[] Png = [0x89, 0x50, 0x4E, 0x47, 9, 8, 7];
    /// <summary>
    /// xUnit creates a new instance for each test case, so every case gets a folder of its own.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "sarn-pictures-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Stands for the application's main thread: whatever the cache posts waits here until Fetch
    /// runs it.
    /// </summary>
    private readonly MainQueue _queue = new();

    public PictureCacheTests()
    {
        Directory.CreateDirectory(_folder);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_folder, true);
        }
        catch (IOException)
        {
        }
    }

    private AppDLCache NewCache(IStorage store, bool noCache = false)
    {
        // The clock is fixed so that index entries can be compared as exact text.
        var cache = new AppDLCache
        {
            CacheFolder = _folder,
            Store = store,
            MainThread = _queue.Post,
            NoCache = noCache,
            Now = () => new DateTime(2026, 12, 27, 13, 5, 9),
        };
        // Start comes after the properties are set, since it works with the store given above; the
        // index in downloadData is read by tests only after this call.
        cache.Start();
        return cache;
    }

    private static DeviceCacheService NewStore(string folder) => new(folder);

    private sealed record Result(bool Ok, string Message, byte[]? Bytes);

    /// <summary>
    /// Requests one picture and returns its answer. If the callback has not run by the time
    /// HttpRequestCache returns, the next queued action is run to deliver it. Passing expectQueued
    /// as false turns this into a check: an answer that did not come within the call ends in an
    /// exception.
    /// </summary>
    private Result Fetch(AppDLCache cache, string url, List<float>? progress = null, bool expectQueued = true)
    {
        Result? result = null;
        cache.HttpRequestCache(url, (ok, message, bytes) => result = new Result(ok, message, bytes), p => progress?.Add(p));
        if (result is null && expectQueued)
        {
            _queue.RunNext();
        }
        return result ?? throw new InvalidOperationException("no answer");
    }

    [Fact]
    public async Task AMissDownloadsAndTheNextRequestIsServedFromDisk()
    {
        await using var server = new LoopbackHttpServer(_ => LoopbackHttpServer.Answer.Ok(Png));
        var cache = NewCache(NewStore(_folder));
        var url = server.BaseUrl + "/avatar/a.png";

        var first = Fetch(cache, url);
        var progress = new List<float>();
        var second = Fetch(cache, url, progress, expectQueued: false);

        Assert.Equal(new Result(true, "", Png).Ok, first.Ok);
        Assert.Equal(Png, first.Bytes);
        Assert.True(second.Ok);
        Assert.Equal("", second.Message);
        Assert.Equal(Png, second.Bytes);
        // A hit on disk reports progress once, as complete.
        Assert.Equal([1f], progress);
        Assert.Single(server.Requests);
        var name = AppDLCache.GetCacheName(url);
        Assert.Equal(Png, File.ReadAllBytes(Path.Combine(_folder, name)));
        // An index entry is the address, a bar and the time of the download. The hour is written
        // on a 12-hour clock without a marker, so 13:05:09 becomes 01:05:09.
        Assert.Equal(url + "|27/12/2026-01:05:09", cache.downloadData!.md5Dict![name]);
        // The store uses this folder too, so a single file shows that no temporary file remains
        // and that the index has not been written yet.
        Assert.Equal([name], Directory.GetFiles(_folder).Select(Path.GetFileName));
    }

    [Fact]
    public void CacheNamesAreLowerCaseMd5OfTheAddress()
    {
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", AppDLCache.GetCacheName(""));
        // The two addresses differ only in the case of one letter and must not share a file, so
        // the address may not be lowered before hashing.
        var lower = AppDLCache.GetCacheName("http://hall/a.png");
        var upper = AppDLCache.GetCacheName("http://hall/A.png");
        Assert.NotEqual(lower, upper);
        Assert.Matches("^[0-9a-f]{32}$", lower);
    }

    [Fact]
    public async Task TheIndexSurvivesTheCacheFile()
    {
        await using var server = new LoopbackHttpServer(_ => LoopbackHttpServer.Answer.Ok(Png));
        var url = server.BaseUrl + "/p.png";
        var firstStore = NewStore(_folder);
        var firstRun = NewCache(firstStore);
        Fetch(firstRun, url);
        // Saving takes two steps in this order: SaveCache hands the index to the store, then
        // SaveSync writes the store out.
        firstRun.SaveCache();
        Assert.True(firstStore.SaveSync());

        var secondStore = NewStore(_folder);
        // The store must be loaded before NewCache starts the cache on it, otherwise the index
        // would be empty and the picture downloaded again.
        Assert.True(secondStore.LoadSync());
        var secondRun = NewCache(secondStore);
        var again = Fetch(secondRun, url, expectQueued: false);

        Assert.True(again.Ok);
        Assert.Equal(Png, again.Bytes);
        Assert.Single(server.Requests);
        // The stamp is the one from the first run.
        Assert.Equal(url + "|27/12/2026-01:05:09", secondRun.downloadData!.md5Dict![AppDLCache.GetCacheName(url)]);
    }

    [Fact]
    public async Task AVanishedFileOrALeftoverTemporaryFileIsAMiss()
    {
        await using var server = new LoopbackHttpServer(_ => LoopbackHttpServer.Answer.Ok(Png));
        var cache = NewCache(NewStore(_folder));
        var url = server.BaseUrl + "/gone.png";
        var name = AppDLCache.GetCacheName(url);
        // An index entry alone is not a hit, because its file does not exist; the old stamp makes
        // it visible below that the entry is replaced.
        cache.downloadData!.md5Dict![name] = url + "|01/01/2026-01:00:00";
        // A leftover that merely begins with the cache name must not be served as the picture.
        File.WriteAllBytes(Path.Combine(_folder, name + ".1234.part"), [1]);

        var result = Fetch(cache, url);

        Assert.True(result.Ok);
        Assert.Single(server.Requests);
        Assert.Equal(url + "|27/12/2026-01:05:09", cache.downloadData.md5Dict[name]);
        Assert.Equal(Png, File.ReadAllBytes(Path.Combine(_folder, name)));
    }

    [Fact]
    public async Task APictureOverTheSizeLimitFailsAndIsNotCached()
    {
        await using var server = new LoopbackHttpServer(_ => LoopbackHttpServer.Answer.Ok(new byte[5000]));
        var cache = NewCache(NewStore(_folder));
        // The limit is lowered to 4096 bytes so that a 5000-byte answer exceeds it.
        cache.MaxBytes = 4096;

        var result = Fetch(cache, server.BaseUrl + "/huge.png");

        Assert.False(result.Ok);
        Assert.Contains("4096", result.Message);
        Assert.Null(result.Bytes);
        // Nothing may remain of the refused download, not even a partial file.
        Assert.Empty(Directory.GetFiles(_folder));
    }

    [Fact]
    public async Task AFailedDownloadWritesNothingAndNeverHits()
    {
        await using var server = new LoopbackHttpServer(_ => LoopbackHttpServer.Answer.Text(404, "Not Found", "no"));
        var cache = NewCache(NewStore(_folder));
        var url = server.BaseUrl + "/missing.png";

        var first = Fetch(cache, url);
        var second = Fetch(cache, url);

        Assert.False(first.Ok);
        Assert.Contains("404", first.Message);
        Assert.Null(first.Bytes);
        Assert.False(second.Ok);
        // Both requests reached the server, so a failure is not remembered as an answer.
        Assert.Equal(2, server.Requests.Count);
        Assert.Empty(Directory.GetFiles(_folder));
        // The index does hold an entry for the failed address; the second request still downloads
        // because no file backs it.
        Assert.True(cache.downloadData!.md5Dict!.ContainsKey(AppDLCache.GetCacheName(url)));
    }

    [Fact]
    public async Task AWriteErrorIsLoggedAndTheCallerStillGetsThePicture()
    {
        await using var server = new LoopbackHttpServer(_ => LoopbackHttpServer.Answer.Ok(Png));
        var blocker = Path.Combine(_folder, "blocker");
        File.WriteAllBytes(blocker, []);
        var cache = NewCache(NewStore(_folder));
        // A regular file stands where a parent folder would be needed, so writing the picture
        // fails whatever rights the test runs with. The folder is changed after Start, which still
        // ran with a usable one.
        cache.CacheFolder = Path.Combine(blocker, "pictures");
        var url = server.BaseUrl + "/x.png";

        var result = Fetch(cache, url);
        var again = Fetch(cache, url);

        Assert.True(result.Ok);
        Assert.Equal(Png, result.Bytes);
        Assert.True(again.Ok);
        // With nothing on disk the second request downloads again, and the caller gets the picture
        // both times.
        Assert.Equal(2, server.Requests.Count);
    }

    [Fact]
    public async Task WithoutACacheEveryRequestDownloadsAndNothingIsWritten()
    {
        await using var server = new LoopbackHttpServer(_ => LoopbackHttpServer.Answer.Ok(Png));
        // The same address is requested twice, so a picture kept anywhere would show as a missing
        // second request.
        var cache = NewCache(NewStore(_folder), noCache: true);
        var url = server.BaseUrl + "/w.png";

        Assert.True(Fetch(cache, url).Ok);
        Assert.True(Fetch(cache, url).Ok);

        Assert.Equal(2, server.Requests.Count);
        Assert.Empty(Directory.GetFiles(_folder));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://hall/a.png")]
    [InlineData("avatar.png")]
    [InlineData("")]
    public void AnAddressThatIsNotHttpIsRefusedWithoutADownload(string url)
    {
        var cache = NewCache(NewStore(_folder));

        // The refusal has to come within the call itself, with nothing posted to the main queue.
        var result = Fetch(cache, url, expectQueued: false);

        Assert.False(result.Ok);
        Assert.Null(result.Bytes);
        Assert.Equal(0, _queue.Pending);
        // Unlike an address that answers 404, a refused one leaves no entry in the index.
        Assert.Empty(cache.downloadData!.md5Dict!);
    }

    [Fact]
    public void AStoreWithoutAnIndexOrWithAnotherTypeStartsEmpty()
    {
        var store = NewStore(_folder);
        Assert.Empty(NewCache(store).downloadData!.md5Dict!);

        // A plain string now sits under the cache's key; it must be treated like a missing index
        // instead of failing the start.
        store.SetString(AppDLCache.CacheKey, "not an index");
        Assert.Empty(NewCache(store).downloadData!.md5Dict!);
    }
}
