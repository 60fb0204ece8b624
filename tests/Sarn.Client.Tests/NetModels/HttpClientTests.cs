/*
 * Follows HttpPool from building the query, through the request, to converting the decoded
 * metadata, and checks the size and time limits on the way. Network tests send requests through a
 * TestHandler to a loopback server. The outcome is handed to a MainQueue, and the test must call
 * RunNext to run it before looking at the result. The time-out tests use a fake clock and hold
 * back the server's answer with a TaskCompletionSource, which fixes whether the answer or the
 * expiry comes first.
 */
using System.Collections.Specialized;
using Google.Protobuf;
using Microsoft.Extensions.Time.Testing;
using Sarn.Net;
using Sarn.Protocol;
using Sarn.Protocol.Proto;

namespace Sarn.Client.Tests.NetModels;

public class HttpClientTests
{
    private static DataClientDetails Details() => new()
    {
        platform = "a",
        version = new Sarn.Net.Version(1, 0, 70, 2),
        bundleId = "org.sarn.client",
    };

    [Fact]
    public void QueryStringKeepsOrderAndEscapesReservedCharacters()
    {
        var pairs = new NameValueCollection { { "d", "a" }, { "v", "10702" }, { "i", "org.sarn.client" } };
        Assert.Equal("?d=a&v=10702&i=org.sarn.client", HttpPool.ToQueryString(pairs));
        // A repeated name gives one pair per value, where the collection's own indexer would join
        // them with a comma. A space becomes %20, not a plus sign, and "à" is escaped as its two
        // UTF-8 bytes.
        Assert.Equal("?n=a%20b%26c%3Dd&n=%C3%A0", HttpPool.ToQueryString(new NameValueCollection { { "n", "a b&c=d" }, { "n", "à" } }));
        Assert.Equal("?", HttpPool.ToQueryString(new NameValueCollection()));
    }

    [Fact]
    public void MetadataQueryCarriesPlatformVersionAndPackage()
    {
        var query = HttpPool.MetaQuery(Details());
        Assert.Equal(new string?[] { "d", "v", "i" }, query.AllKeys);
        // The version built from 1, 0, 70 and 2 reads 10702 in the query, without dots.
        Assert.Equal("?d=a&v=10702&i=org.sarn.client", HttpPool.ToQueryString(query));
    }

    public static TheoryData<int, string> Addresses => new()
    {
        { 0, "0.0.0.0" },
        { -1, "255.255.255.255" },
        { (10 << 24) | 1, "10.0.0.1" },
        { unchecked((int)0xC0A80102), "192.168.1.2" },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void ServerAddressesAreWrittenAsDottedBytes(int packed, string dotted)
    {
        var meta = HttpPool.ConvertMetaData(new PB_ServerMetaData { Server = new PB_Server { Ip = packed, AssetsIp = packed, Port = 9936 } });
        Assert.Equal(dotted, meta.server!.ip);
        Assert.Equal(dotted, meta.server.assetIp);
        Assert.Equal(9936, meta.server.port);
    }

    [Fact]
    public void MetadataWithOnlyAMaintenanceMessageHasNoOtherParts()
    {
        // Encoding and parsing first gives the converter a message whose absent parts are those of
        // a real decoded answer.
        var decoded = PB_ServerMetaData.Parser.ParseFrom(new PB_ServerMetaData { MainternanceMessage = "Bảo trì" }.ToByteArray());
        var meta = HttpPool.ConvertMetaData(decoded);
        Assert.Equal("Bảo trì", meta.mainternanceMessage);
        Assert.Null(meta.server);
        Assert.Null(meta.promotion);
        Assert.Null(meta.supportInfo);
        Assert.Null(meta.smsInfo);
        Assert.Null(meta.versionUpdate);
    }

    [Fact]
    public void MetadataPartsAreCopiedByName()
    {
        var meta = HttpPool.ConvertMetaData(new PB_ServerMetaData
        {
            Server = new PB_Server { Id = 3, Name = "hall", Port = 4000 },
            Promotion = new PB_Promotion { WebUrl = "https://w", IconUrl = "https://i", EventName = "ev" },
            VersionUpdate = new PB_VersionUpdate { VersionString = "1.1", VersionUpdateMessage = "new", UpdateUrl = "javascript:alert(1)", ForceUpdate = true },
            SupportInfo = new PB_SupportInfo { Phone = "1900", FbSupport = "page" },
            ForgetPasswordSMS = new PB_SMSInfo { Shorcode = "8085", Command = "MK" },
        });
        Assert.Equal((3, "hall", 4000), (meta.server!.id, meta.server.name, meta.server.port));
        Assert.Equal(("https://w", "https://i", "ev"), (meta.promotion!.webUrl, meta.promotion.iconUrl, meta.promotion.eventName));
        Assert.Equal(("1.1", "new", true), (meta.versionUpdate!.versionString, meta.versionUpdate.versionUpdateMessage, meta.versionUpdate.forceUpdate));
        // The conversion accepts a javascript: link along with the rest of the update notice; the
        // refusal comes from HasSafeUpdateUrl, not from ConvertMetaData.
        Assert.False(meta.versionUpdate.HasSafeUpdateUrl());
        Assert.Equal(("1900", "page"), (meta.supportInfo!.phone, meta.supportInfo.fbSupport));
        // The one renamed part: ForgetPasswordSMS on the wire becomes smsInfo, and its Shorcode
        // becomes shortCode.
        Assert.Equal(("8085", "MK"), (meta.smsInfo!.shortCode, meta.smsInfo.command));
    }

    [Fact]
    public async Task MetadataRequestDecodesAndStoresTheAnswer()
    {
        var answer = new PB_ServerMetaData { MainternanceMessage = "m", Server = new PB_Server { Port = 9000 } }.ToByteArray();
        await using var server = new LoopbackHttpServer(_ => LoopbackHttpServer.Answer.Ok(answer));
        var queue = new MainQueue();
        var handler = new TestHandler(new TestEndpoint(server.BaseUrl), queue);
        DataMetaInfo? stored = null;
        (bool, string)? result = null;

        HttpPool.GetMeta(handler, Details(), m => stored = m, (ok, message) => result = (ok, message));
        // Waits for the hand-over and runs it on the test thread, so the asserts below need no
        // locking.
        queue.RunNext();

        Assert.Equal((true, ""), result);
        Assert.Equal("m", stored!.mainternanceMessage);
        Assert.Equal(9000, stored.server!.port);
        var request = Assert.Single(server.Requests);
        Assert.Equal("GET", request.Method);
        Assert.Equal("/kiro/meta?d=a&v=10702&i=org.sarn.client", request.Target);
    }

    public static TheoryData<int, string> FailingAnswers => new()
    {
        { 404, "404" },
        { 500, "500" },
    };

    [Theory]
    [MemberData(nameof(FailingAnswers))]
    public async Task AnErrorStatusFailsTheRequestAndStoresNothing(int status, string inMessage)
    {
        await using var server = new LoopbackHttpServer(_ => LoopbackHttpServer.Answer.Text(status, "Nope", "page"));
        var queue = new MainQueue();
        var handler = new TestHandler(new TestEndpoint(server.BaseUrl), queue);
        var stored = false;
        (bool ok, string message)? result = null;

        HttpPool.GetMeta(handler, Details(), _ => stored = true, (ok, message) => result = (ok, message));
        queue.RunNext();

        Assert.False(result!.Value.ok);
        Assert.Contains(inMessage, result.Value.message);
        Assert.False(stored);
        // State is 400 for a 404 and for a 500 alike; the real status survives only in the
        // message.
        Assert.Equal(400, handler.Started[0].Response.State);
    }

    [Fact]
    public async Task AMetadataAnswerOverItsLimitFailsAndStoresNothing()
    {
        // One byte over the limit is the smallest body that must fail. The message is expected to
        // contain the limit, which tells this failure apart from a decoding error.
        await using var server = new LoopbackHttpServer(_ => LoopbackHttpServer.Answer.Ok(new byte[BoundedBody.MaxMetadataBytes + 1]));
        var queue = new MainQueue();
        var stored = false;
        (bool ok, string message)? result = null;

        HttpPool.GetMeta(new TestHandler(new TestEndpoint(server.BaseUrl), queue), Details(), _ => stored = true, (ok, message) => result = (ok, message));
        queue.RunNext();

        Assert.False(result!.Value.ok);
        Assert.Contains(BoundedBody.MaxMetadataBytes.ToString(), result.Value.message);
        Assert.False(stored);
    }

    [Fact]
    public async Task ABodyWithoutALengthIsReadNoFurtherThanTheLimit()
    {
        var endless = new EndlessStream();
        var content = new StreamContent(endless);
        await Assert.ThrowsAsync<InvalidDataException>(() => BoundedBody.ReadAsync(content, 100_000, null, CancellationToken.None));
        // The reader may overshoot by at most 8192 bytes. With reads of that size, twelve give
        // 98,304 and the thirteenth 106,496, where it has to stop.
        Assert.InRange(endless.Served, 100_000, 100_000 + 8192);
    }

    /// <summary>
    /// A stream without an end: Read claims to have filled the whole request and so never returns
    /// the 0 that would mark the end. The buffer is left untouched because only the amount matters.
    /// </summary>
    private sealed class EndlessStream : Stream
    {
        public long Served;
        public override int Read(byte[] buffer, int offset, int count)
        {
            Served += count;
            return count;
        }
        public override bool CanRead => true;
        /// <summary>
        /// StreamContent can work out a length only from a seekable stream; with false there is no
        /// Content-Length, and the limit has to be enforced while reading.
        /// </summary>
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => Served; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    [Fact]
    public async Task AnUndecodableAnswerFailsWithTheDecoderMessage()
    {
        // Each 0xFF has the varint continuation bit set, so the first tag never completes and the
        // protobuf parser throws.
        await using var server = new LoopbackHttpServer(_ => LoopbackHttpServer.Answer.Ok([0xFF, 0xFF, 0xFF]));
        var queue = new MainQueue();
        var stored = false;
        (bool ok, string message)? result = null;

        HttpPool.GetMeta(new TestHandler(new TestEndpoint(server.BaseUrl), queue), Details(), _ => stored = true, (ok, message) => result = (ok, message));
        queue.RunNext();

        Assert.False(result!.Value.ok);
        Assert.NotEmpty(result.Value.message);
        Assert.False(stored);
    }

    [Fact]
    public async Task ARefusedConnectionFails()
    {
        string baseUrl;
        // The server runs just long enough to obtain a port; once it is disposed nothing listens
        // there, so the later connection is refused.
        await using (var closed = new LoopbackHttpServer(_ => LoopbackHttpServer.Answer.Ok([])))
        {
            baseUrl = closed.BaseUrl;
        }
        var queue = new MainQueue();
        (bool ok, string message, byte[]? bytes)? result = null;

        HttpPool.Request(new TestHandler(new TestEndpoint(baseUrl), queue), "/kiro/meta", (ok, message, bytes) => result = (ok, message, bytes));
        queue.RunNext();

        Assert.False(result!.Value.ok);
        Assert.NotEmpty(result.Value.message);
    }

    [Fact]
    public async Task ATimeOutReportsOnceAndTheLateAnswerIsDropped()
    {
        var release = new TaskCompletionSource();
        await using var server = new LoopbackHttpServer(async _ =>
        {
            await release.Task;
            return LoopbackHttpServer.Answer.Ok([1, 2, 3]);
        });
        var clock = new FakeTimeProvider();
        var queue = new MainQueue();
        var handler = new TestHandler(new TestEndpoint(server.BaseUrl), queue, clock);
        var reports = new List<(bool, string)>();

        HttpPool.Request(handler, "/slow", (ok, message, _) => reports.Add((ok, message)));
        // The clock may move only once the server has the request, so that the expiry hits one in
        // flight.
        await WaitFor(() => server.Requests.Count == 1);
        clock.Advance(TimeSpan.FromSeconds(60));
        release.SetResult();
        // Awaiting completion after the release gives a late answer its chance to be queued.
        // RunNext then takes one hand-over, so a Pending count of 0 proves there was no second.
        await handler.Started[0].Completion!;
        queue.RunNext();

        Assert.Equal(0, queue.Pending);
        Assert.Equal([(false, SimpleHttpRequest.TimeOutError)], reports);
        // A time-out has its own state, 408, unlike the 400 used for error statuses.
        Assert.Equal(408, handler.Started[0].Response.State);
    }

    [Fact]
    public async Task AnAnswerJustBeforeTheTimeOutIsASuccess()
    {
        var release = new TaskCompletionSource();
        await using var server = new LoopbackHttpServer(async _ =>
        {
            await release.Task;
            return LoopbackHttpServer.Answer.Ok([7]);
        });
        var clock = new FakeTimeProvider();
        var queue = new MainQueue();
        var handler = new TestHandler(new TestEndpoint(server.BaseUrl), queue, clock);
        var reports = new List<(bool, byte[]?)>();

        HttpPool.Request(handler, "/slow", (ok, _, bytes) => reports.Add((ok, bytes)));
        await WaitFor(() => server.Requests.Count == 1);
        clock.Advance(TimeSpan.FromSeconds(59));
        release.SetResult();
        await handler.Started[0].Completion!;
        // The clock stood at 59 seconds when the answer came and now passes 60, at 64. The request
        // has already completed, so the expiry must not replace its success, even though the
        // hand-over has not yet run.
        clock.Advance(TimeSpan.FromSeconds(5));
        queue.RunNext();

        Assert.Equal(0, queue.Pending);
        var (ok, bytes) = Assert.Single(reports);
        Assert.True(ok);
        Assert.Equal([7], bytes);
        Assert.Equal(200, handler.Started[0].Response.State);
    }

    [Fact]
    public void TheTimeOutAlwaysReadsSixtySeconds()
    {
        var request = new SimpleHttpRequest("/x") { TimeOut = 5 };
        // The 5 given in the initialiser does not show when the property is read back. The steps
        // of 59 and 60 seconds in the time-out tests rest on this fixed limit.
        Assert.Equal(60f, request.TimeOut);
    }

    /// <summary>
    /// Polls in real time, independent of any fake clock, and fails the test after ten seconds
    /// instead of hanging. A condition that already holds returns without a delay.
    /// </summary>
    internal static async Task WaitFor(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "condition not reached");
            await Task.Delay(5);
        }
    }
}
