/*
 * Exercises singletons that live on engine objects, both plain ones and ones copied from a
 * resource template, and two device services, all against a headless host. xUnit builds a new test
 * class object per test, so each test gets its own host and Dispose ends it. A test that wants a
 * fresh singleton destroys the old object, steps the host once and reads Instance again. Both
 * classes join the FoundationGlobals collection, so their tests never run side by side while they
 * use static singletons and settings.
 */
using Sarn.Engine;
using Sarn.Foundation;

namespace Sarn.Client.Tests.Foundation;

public sealed class TestService : Singleton<TestService>
{
    /// <summary>
    /// Tells the two origins of an instance apart: 1 when the accessor created it, 0 when it was
    /// found in the scene.
    /// </summary>
    public int Inits;
    public override void Init() => Inits++;
}

[ResourceTemplate("Prefabs/Test/Bar")]
public sealed class TestBar : ResourceSingleton<TestBar>
{
}

/// <summary>
/// No test registers this path, so reading Instance takes the fallback: an error naming the path
/// and an object without children.
/// </summary>
[ResourceTemplate("Prefabs/Test/Missing", isAttachedToCanvas: true)]
public sealed class TestMissing : ResourceSingleton<TestMissing>
{
}

[Collection(FoundationGlobals.Name)]
public sealed class EngineSingletonTests : IDisposable
{
    private readonly EngineHost host = EngineHost.CreateHeadless(generateArt: false);
    private readonly RecordingSettings log = RecordingSettings.Install();

    public void Dispose() => host.Dispose();

    [Fact]
    public void Creates_one_instance_with_init_or_uses_one_placed_in_the_scene_without_it()
    {
        var created = TestService.Instance!;
        Assert.Equal("(Singleton) " + typeof(TestService).FullName, created.GameObject.Name);
        Assert.Equal(1, created.Inits);
        Assert.Same(created, TestService.Instance);
        Assert.Equal(1, created.Inits);

        // Destroying and then stepping retires the created instance, so the next read has to
        // search the scene and finds the placed one.
        GameObject.Destroy(created.GameObject);
        host.Step();
        var placed = new GameObject("placed").AddComponent<TestService>();
        Assert.Same(placed, TestService.Instance);
        Assert.Equal(0, placed.Inits);
    }

    [Fact]
    public void Two_placed_instances_log_the_error_and_one_is_used()
    {
        var a = new GameObject("a").AddComponent<TestService>();
        var b = new GameObject("b").AddComponent<TestService>();
        var got = TestService.Instance;
        // Which of the two wins is left open; only the choice of an existing one and the logged
        // error are fixed.
        Assert.True(ReferenceEquals(got, a) || ReferenceEquals(got, b));
        Assert.Contains(log.Texts(), t => t.Contains("more than 1 singleton"));
    }

    [Fact]
    public void After_the_application_quits_the_accessor_gives_none()
    {
        // Reading once before Quit shows that the service can be built, so the null afterwards
        // comes from quitting.
        Assert.NotNull(TestService.Instance);
        host.Quit();
        Assert.Null(TestService.Instance);
    }

    [Fact]
    public void Resource_singletons_copy_their_template_or_fall_back_to_an_empty_object()
    {
        // The child proves that the copy carries the template's hierarchy, and the name TestBar
        // that the copy does not keep the name "template".
        host.Resources.Register("Prefabs/Test/Bar", () =>
        {
            var go = new GameObject("template");
            new GameObject("child").Transform.SetParent(go.Transform, false);
            return go;
        });
        var bar = TestBar.Instance;
        Assert.Equal("TestBar", bar.GameObject.Name);
        Assert.NotNull(bar.Transform.Find("child"));
        Assert.Same(bar, TestBar.Instance);

        var missing = TestMissing.Instance;
        Assert.Equal("TestMissing", missing.GameObject.Name);
        Assert.Equal(0, missing.Transform.ChildCount);
        Assert.Contains(log.Lines, l => l.Type == ELogType.Error && l.Message.ToString()!.Contains("Prefabs/Test/Missing"));

        // The destroyed copy must not be handed out again; the template is still registered, so
        // the next read makes a new one.
        GameObject.Destroy(bar.GameObject);
        host.Step();
        Assert.NotSame(bar, TestBar.Instance);
    }
}

[Collection(FoundationGlobals.Name)]
public sealed class DeviceBridgeTests : IDisposable
{
    private readonly EngineHost host = EngineHost.CreateHeadless(generateArt: false);

    public DeviceBridgeTests() => RecordingSettings.Install();

    public void Dispose() => host.Dispose();

    [Fact]
    public void The_desktop_answers_no_sim_no_numbers_and_a_stable_id()
    {
        var d = DeviceInfoService.Instance!;
        Assert.False(d.IsSupportSimCard);
        Assert.Equal("", d.PhoneNumber);
        Assert.Equal("", d.SimSerialNumber);
        Assert.Equal("", d.GetNetworkOperatorName);
        Assert.Equal("", d.GetNetworkOperatorCode);
        Assert.Equal(DeviceInfo.DeviceUniqueIdentifier, d.IMEI);
        Assert.Equal(d.DeviceUniqueId, DeviceInfoService.Instance!.DeviceUniqueId);
    }

    [Fact]
    public void A_picked_picture_is_read_and_an_empty_answer_fails()
    {
        using var dir = new TempFolder();
        var png = Path.Combine(dir.Path, "avatar.png");
        // These eight bytes give the length 8 in the second expected answer.
        File.WriteAllBytes(png, new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        var service = BrowseImageService.Instance!;
        var answers = new List<(bool, int)>();
        // A null array is recorded as -1, so a failure cannot pass for an empty file of length 0.
        // The callback is given once and has to answer all three GetImage calls.
        service.BrowseImageFromGallary((ok, bytes) => answers.Add((ok, bytes?.Length ?? -1)));
        service.GetImage("");
        service.GetImage(png);
        service.GetImage(Path.Combine(dir.Path, "missing.png"));
        Assert.Equal(new[] { (false, -1), (true, 8), (false, -1) }, answers);
    }
}
