using Sarn.Engine;
using Sarn.Foundation;

namespace Sarn.Client.Tests.Foundation;

public sealed class TestService : Singleton<TestService>
{
    public int Inits;
    public override void Init() => Inits++;
}

[ResourceTemplate("Prefabs/Test/Bar")]
public sealed class TestBar : ResourceSingleton<TestBar>
{
}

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
        Assert.True(ReferenceEquals(got, a) || ReferenceEquals(got, b));
        Assert.Contains(log.Texts(), t => t.Contains("more than 1 singleton"));
    }

    [Fact]
    public void After_the_application_quits_the_accessor_gives_none()
    {
        Assert.NotNull(TestService.Instance);
        host.Quit();
        Assert.Null(TestService.Instance);
    }

    [Fact]
    public void Resource_singletons_copy_their_template_or_fall_back_to_an_empty_object()
    {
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

        GameObject.Destroy(bar.GameObject);
        host.Step();
        Assert.NotSame(bar, TestBar.Instance);
    }
}
