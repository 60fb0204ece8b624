using Sarn.Engine;
using Sarn.Games.MauBinh;
using Sarn.Games;
using Sarn.Rules.MauBinh;
using Sarn.Table;

namespace Sarn.Client.Tests.Games.CardTables;

public sealed class MBCardOnHandTests : CardTableTestBase
{
    private readonly Sarn.Client.Tests.Table.TableBed _bed = new();
    private readonly MBCardOnHand _view;
    private readonly GameObject _root;

    public MBCardOnHandTests()
    {
        _root = _bed.Node("hand");
        var hand = _root.AddComponent<CardOnHands>();
        _view = _root.AddComponent<MBCardOnHand>();
        _view.SetCardOnHands(hand);
    }

    public override void Dispose()
    {
        EngineObject.DestroyImmediate(_root);
        _bed.Dispose();
        base.Dispose();
    }

    [Fact]
    public void Taps_swap_cards_and_the_labels_and_warning_follow()
    {
        var fouled = Cards("2c 3d 5c 7h 9c As Ah 8s 10c Js 4s 6d 3s");
        _view.DealCardMain(fouled, arranging: true);
        Assert.Equal(("Mậu thầu", "Đôi", "Mậu thầu", "Binh lủng!"), _view.Describe());
        Assert.Equal("Binh lủng!", _view.banner!.Value);

        _view.SwapChi();
        Assert.Equal(fouled.Skip(5).Take(5), _view.WireOrder.Take(5));
        Assert.Equal(("Đôi", "Mậu thầu", "Mậu thầu", ""), _view.Describe());

        _view.OnCardClicked(0);
        _view.OnCardClicked(12);
        Assert.Equal(fouled[12], _view.WireOrder[0]);
        Assert.Equal(13, _view.CardObjects.Count);

        _view.DealCardMain(Cards("2s 2h 4c 4d 6s 6h Jc Jd Ks Kh Qs Qh Ad"), arranging: true);
        Assert.Equal("Mậu binh: Lục phé bôn", _view.Describe().Banner);
    }

    [Fact]
    public void Done_and_undo_send_the_wire_order_and_changes_are_refused_once_done()
    {
        var hand = MBArranger.Arrange(Cards("9s 10s Js Qs Ks 2h 2d 7c 4h 5d 8c 3s 6h"));
        _view.DealCardMain(hand, arranging: true);
        Assert.True(_view.btnDone!.GameObject.ActiveSelf);
        _view.SortBranchDone();
        Assert.Equal(CardText.Encode(hand), Request(0).Parameters.GetString(""));

        _view.SetDone(true);
        _view.SwapChi();
        _view.OnCardClicked(0);
        _view.OnCardClicked(1);
        Assert.Equal(hand, _view.WireOrder);
        _view.SortBranchDone(); // no second submission
        Assert.Single(Sent);
        Assert.True(_view.btnUndo!.GameObject.ActiveSelf);
        _view.ReSortBranchDone();
        Assert.Equal("6b", Request(1).Command);

        _view.StopArranging();
        _view.ReSortBranchDone();
        Assert.Equal(2, Sent.Count);
        Assert.False(_view.btnDone.GameObject.ActiveSelf);
    }

    [Fact]
    public void Watchers_and_short_hands_cannot_arrange_or_submit()
    {
        _view.DealCardMain([], arranging: true);
        Assert.False(_view.CanArrange);
        _view.SortBranchDone();
        _view.DealCardMain(Cards("As Ks"), arranging: true);
        _view.SortBranchDone();
        Assert.Empty(Sent);
        Assert.Empty(_view.CardObjects);
    }
}
