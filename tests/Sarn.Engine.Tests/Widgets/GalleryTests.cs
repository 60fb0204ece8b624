/*
 * Loads the widget gallery scene in the headless host, lets it run and checks that it logs no
 * errors. The second half drives the pointer by hand to drag one card away and watch it return, so
 * each pointer change is followed by a Step that lets the UI react.
 */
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
        // Cells are reused: 10,000 rows are served by at most 18 cells.
        Assert.InRange(list.CellCount, 13, 18);
        Assert.True(Tweens.Engine.ActiveCount >= 3);

        // A card of the hand follows the pointer and glides back to its cell.
        var card = GameObject.Find("Canvas/Layout/Hand/dq")!.RectTransform;
        var home = card.AnchoredPosition;
        var from = Host.Ui.ScreenCenterOf(card);
        var to = from + new System.Numerics.Vector2(-150, 120);
        Host.Headless.MovePointer(from);
        Host.Headless.PointerDown(from);
        Host.Step();
        // Five moves, one frame each; the last has i / 5f = 1, so the pointer ends exactly on the
        // drop point.
        for (var i = 1; i <= 5; i++) { Host.Headless.MovePointer(System.Numerics.Vector2.Lerp(from, to, i / 5f)); Host.Step(); }
        Assert.Equal(to.X, Host.Ui.ScreenCenterOf(card).X, 1);
        Assert.Equal(to.Y, Host.Ui.ScreenCenterOf(card).Y, 1);
        Host.Headless.PointerUp(to);
        // Thirty frames are enough for the glide home to finish, which the exact comparison needs.
        Host.StepFrames(30);
        Assert.Equal(home, card.AnchoredPosition);
        Assert.Empty(Errors);
    }
}
