/*
 * Tests the small items that appear around a seat: emoticon stickers, chat bubbles, point badges,
 * money figures, digit sprites and action buttons. Most are made by a static Create under a parent
 * node and then checked by sprite names, position and lifetime as the bed's time moves on. Point
 * badges and money figures go back to a pool and are handed out again, so several tests reuse one
 * to prove that nothing of its earlier content remains.
 */
using System.Numerics;
using Sarn.Client.Tests.App;
using Sarn.Engine;
using Sarn.Engine.UI;
using Sarn.Table;

namespace Sarn.Client.Tests.Table;

[Collection(AppCollection.Name)]
public sealed class PopupTests : IDisposable
{
    private readonly TableBed _bed = new();

    public void Dispose() => _bed.Dispose();

    [Fact]
    public void Sticker_strips_every_clone_suffix_bobs_and_goes_after_two_seconds_like_the_bubble()
    {
        var seat = _bed.Node("Seat");
        // The suffix is removed in the middle of the name as well as at its end, which leaves
        // icon_wink.
        var sticker = EmoticonSticker.Create("icon_(Clone)wink(Clone)", seat.Transform);
        var bubble = GameplayPlayerChat.Create("xin chào <b>", seat.Transform);
        Assert.Equal("icon_wink", sticker.GetComponent<Image>()!.Sprite!.Name);
        Assert.Equal("Chat Content", bubble.GameObject.Name);
        Assert.Equal("xin chào <b>", bubble.txtContent!.Value);
        // The bob is 20 up after 0.5 s and back at 0 after 1 s.
        _bed.Wait(0.5f);
        Assert.Equal(20, sticker.Transform.LocalPosition.Y, 1);
        _bed.Wait(0.5f);
        Assert.Equal(0, sticker.Transform.LocalPosition.Y, 1);
        // This brings the total to 1.95 s, and the next wait to 2.05 s, on either side of the
        // two-second life.
        _bed.Wait(0.95f);
        Assert.False(sticker.IsDestroyed);
        _bed.Wait(0.1f);
        Assert.True(sticker.IsDestroyed);
        Assert.True(bubble.IsDestroyed);
    }

    [Fact]
    public void Point_badge_shows_one_or_two_digits_and_a_reused_badge_hides_the_tens_again()
    {
        var seat = _bed.Node("Seat");
        // Without a parent no badge is made and the result is null.
        Assert.Null(GameplayPlayerPoint.Create(5, Vector2.Zero, null));
        var ten = GameplayPlayerPoint.Create(10, new Vector2(3, 4), seat.Transform)!;
        Assert.Equal(("1", "0"), (ten.tens!.Sprite!.Name, ten.unit!.Sprite!.Name));
        Assert.True(ten.tens.GameObject.ActiveSelf);
        Assert.Equal(new Vector3(3, 4, 0), ten.Transform.LocalPosition);
        // Hands the badge back to the pool. The next Create returns the same object, so the tens
        // digit left from 10 must be hidden for 7.
        ten.DestroyMe();
        var seven = GameplayPlayerPoint.Create(7, Vector2.Zero, seat.Transform)!;
        Assert.Same(ten, seven);
        Assert.False(seven.tens!.GameObject.ActiveSelf);
        Assert.Equal("7", seven.unit!.Sprite!.Name);
    }

    /// <summary>
    /// Values are held within 0 to 999: -4 reads 0 and 12,345 reads 999.
    /// </summary>
    [Theory]
    [InlineData(7, "7")]
    [InlineData(10, "10")]
    [InlineData(38, "38")]
    [InlineData(99, "99")]
    [InlineData(110, "110")]
    [InlineData(999, "999")]
    [InlineData(-4, "0")]
    [InlineData(12_345, "999")]
    public void Point_badge_reads_the_whole_number_inside_its_circle(int point, string shown)
    {
        var seat = _bed.Node("Seat");
        // the pool hands back a badge that last showed three digits
        GameplayPlayerPoint.Create(888, Vector2.Zero, seat.Transform)!.DestroyMe();
        var badge = GameplayPlayerPoint.Create(point, new Vector2(40, -20), seat.Transform)!;
        _bed.Step();

        // The children of "Digits" stand in reading order, so joining the sprite names of the
        // active ones gives the number shown.
        var digits = badge.Transform.Find("Digits")!.Select(t => t.GameObject)
            .Where(go => go.ActiveSelf).Select(go => go.GetComponent<Image>()!).ToList();
        Assert.Equal(shown, string.Concat(digits.Select(d => d.Sprite!.Name)));
        var circle = badge.RectTransform.WorldRect;
        var boxes = digits.Select(d => d.RectTransform.WorldRect).ToList();
        // Both edges of each digit must lie within the badge's bounding rectangle on both axes.
        foreach (var box in boxes)
        {
            Assert.InRange(box.XMin, circle.XMin, circle.XMax);
            Assert.InRange(box.XMax, circle.XMin, circle.XMax);
            Assert.InRange(box.YMin, circle.YMin, circle.YMax);
            Assert.InRange(box.YMax, circle.YMin, circle.YMax);
        }
        // Each digit must start more than half a digit's width to the right of the one before, so
        // slight overlap passes but stacking does not.
        for (var i = 1; i < boxes.Count; i++) Assert.True(boxes[i].XMin > boxes[i - 1].XMin + boxes[i].Width / 2, "digits pile up or run backwards");
        // The digits as a group are centred on the badge, whatever their number.
        Assert.Equal(circle.X + circle.Width / 2, (boxes[0].XMin + boxes[^1].XMax) / 2, 1);
    }

    /// <summary>
    /// The first sprite gives the sign, cong for a gain and tru for a loss, and every later sprite
    /// carries the same prefix. The minus has no sprite of its own: -500 starts with tru, then
    /// tru5.
    /// </summary>
    [Theory]
    [InlineData("0", "cong cong0")]
    [InlineData("250", "cong cong2 cong5 cong0")]
    [InlineData("-500", "tru tru5 tru0 tru0")]
    [InlineData("-1.5K", "tru tru1 trucham tru5 truK")]
    [InlineData("2.25M", "cong cong2 congcham cong2 cong5 congM")]
    public void Money_figure_reads_in_gain_or_loss_sprites(string text, string sprites)
    {
        var figure = MBonus.Create(text, Vector2.Zero, _bed.Canvas.Transform)!;
        Assert.Equal(sprites, string.Join(" ", figure.Characters()));
    }

    [Fact]
    public void Money_figure_rises_seventy_in_two_seconds_then_returns_to_its_pool_empty()
    {
        var first = MBonus.Create("250", new Vector2(10, 100), _bed.Canvas.Transform)!;
        var second = MBonus.Create("-5", new Vector2(0, 0), _bed.Canvas.Transform)!;
        Assert.NotSame(first, second);
        // The figure starts 35 below the requested height of 100, and a rise of 70 takes it from
        // 65 to 135. Halfway through it must be strictly between the two.
        Assert.Equal(65, first.Transform.LocalPosition.Y, 1);
        _bed.Wait(1);
        Assert.InRange(first.Transform.LocalPosition.Y, 66, 134);
        _bed.Wait(1.05f);
        Assert.False(first.GameObject.ActiveSelf);
        var again = MBonus.Create("1", Vector2.Zero, _bed.Canvas.Transform)!;
        // Both figures are back by now and either may be handed out. Only the sprites of the new
        // text may show, with nothing left from 250 or -5.
        Assert.True(ReferenceEquals(again, first) || ReferenceEquals(again, second));
        Assert.Equal("cong cong1", string.Join(" ", again.Characters()));
    }

    [Fact]
    public void Countdown_digits_and_action_buttons_come_from_their_resources()
    {
        Assert.Equal("7", NumberSprite.GetSpriteNumber(7)!.Name);
        // Only single digits have a sprite, so 12 gives null.
        Assert.Null(NumberSprite.GetSpriteNumber(12));
        var button = ActionButtonFactory.CretaButton(1);
        // The button comes without a parent, so the caller has to place it.
        Assert.Null(button.Transform.Parent);
        Assert.NotNull(button.GetComponent<Button>());
        Assert.Equal("btn_blue", button.GetComponent<Image>()!.Sprite!.Name);
    }
}
