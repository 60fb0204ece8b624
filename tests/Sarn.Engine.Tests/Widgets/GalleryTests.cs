using Sarn.Engine.UI;

namespace Sarn.Engine.Tests.Widgets;

public class GalleryTests : EngineTest
{
    [Fact]
    public void Gallery_scene_builds_and_runs_without_errors()
    {
        WidgetGallery.Register(Host);
        Host.Scenes.LoadScene(WidgetGallery.SceneName);
        Host.StepFrames(120);
        Assert.Empty(Errors);
        var amount = GameObject.Find("Canvas/Controls/Amount")!.GetComponent<InputField>()!;
        Assert.True(amount.Placeholder!.Enabled, "the empty field shows its placeholder");
        Assert.Equal("Số vàng", ((Text)amount.Placeholder).Value);
        var list = GameObject.Find("Canvas/Rooms/RoomList")!.GetComponent<ListView>()!;
        Assert.Equal(10_000, list.RowCount);
        Assert.InRange(list.CellCount, 13, 18);
        Assert.True(Tweens.Engine.ActiveCount >= 3);
    }
}
