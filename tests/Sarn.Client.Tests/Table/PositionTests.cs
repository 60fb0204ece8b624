/*
 * Checks how seat names and table locations become points on a layer. The first theory asks a
 * PositionAsset directly; the second hands the same asset to a GameplayView in a headless engine
 * and reads its seat and remaining-card points. Both work at 1280x720, so the expected numbers
 * follow from the fractions in Asset.
 */
using System.Numerics;
using Sarn.Table;

namespace Sarn.Client.Tests.Table;

[Collection(Sarn.Client.Tests.App.AppCollection.Name)]
public sealed class PositionTests
{
    private static readonly Vector2 Canvas = new(1280, 720);

    private static PositionAsset Asset() => new()
    {
        dataPosition =
        {
            new BasePosition("Left player", 0.5f, 0.25f, -1, 1),
            new BasePosition("Left player", 0.9f, 0.9f, 1, 1),
            new BasePosition("Top player", 0, 0.5f, 1, 1),
        },
    };

    [Theory]
    [InlineData("Left player", -320, 90)] // the first of two with the name
    [InlineData("Top player", 0, 180)]
    [InlineData("Nowhere", 0, 0)]
    public void Named_positions_are_fractions_of_half_the_layer_with_their_direction(string name, float x, float y)
    {
        // Half the layer is 640x360, so 0.5 and 0.25 with directions -1 and 1 give -320 and 90.
        // The second entry of that name would give 576 and 324.
        Assert.Equal(new Vector3(x, y, 0), Asset().GetPositionByName(name, Canvas));
        Assert.Equal(-1, new BasePosition().directionX);
    }

    [Theory]
    [InlineData(location.top, 0, 120, 120, 106)]
    [InlineData(location.left, -320, 90, -398, 266)]
    [InlineData(location.main, 0, 0, 0, 0)]
    [InlineData(location.top2, 0, 0, 0, 0)]
    public void Table_points_add_their_fixed_offsets_and_a_missing_name_is_the_offset_from_the_centre(location lc, float seatX, float seatY, float remainX, float remainY)
    {
        var host = Sarn.Engine.EngineHost.CreateHeadless();
        try
        {
            var go = new Sarn.Engine.GameObject("Viewer Handler");
            go.SetActive(false);
            var view = go.AddComponent<GameplayView>();
            view.DataPosition = Asset();
            var layer = new Sarn.Engine.GameObject("layer").RectTransform;
            layer.SizeDelta = Canvas;
            Sarn.Engine.UI.UISystem.ForceLayout(layer);
            // "Top player" resolves to (0, 180), so the top seat's (120, 120) is an offset of
            // (120, -60). The left seat has none, and its remaining cards lie (-78, 176) from it.
            Assert.Equal(new Vector2(seatX, seatY), view.GetPositionPlayer(lc, layer));
            Assert.Equal(new Vector2(remainX, remainY), view.GetPositionCardRemaning1(lc, layer));
            if (lc == location.top) Assert.Equal(new Vector2(120, 26), view.GetPositionCardRemaning2(lc, layer));
        }
        finally
        {
            host.Dispose();
        }
    }
}
