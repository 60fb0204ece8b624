/*
 * Checks the user's thirteen-card Mau Binh hand view, built on a bare node without the game scene,
 * and the MBRank tables that name its banner sprites. A hand is dealt with DealCardMain and
 * changed by taps or SwapChi, and the result is read from WireOrder, the labels and the banner. In
 * that order cards 0 to 4 are chi 1, 5 to 9 chi 2 and 10 to 12 chi 3. Submitting and undoing are
 * checked through the requests the test base records.
 */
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
        // The view is bound to its CardOnHands before any test deals to it.
        _view.SetCardOnHands(hand);
    }

    public override void Dispose()
    {
        // The node is destroyed while the bed it was made on still exists. The bed and then the
        // base follow.
        EngineObject.DestroyImmediate(_root);
        _bed.Dispose();
        base.Dispose();
    }

    [Fact]
    public void Taps_swap_cards_and_the_labels_and_warning_follow()
    {
        // Chi 1 is 2c 3d 5c 7h 9c, a bare high card, and chi 2 holds a pair of aces. A first row
        // weaker than the second fouls the hand, which Describe reports as 1.
        var fouled = Cards("2c 3d 5c 7h 9c As Ah 8s 10c Js 4s 6d 3s");
        _view.DealCardMain(fouled, arranging: true);
        Assert.Equal(("Mậu thầu", "Đôi", "Mậu thầu", 1), _view.Describe());
        Assert.Equal(("1. Mậu thầu", "2. Đôi", "3. Mậu thầu"), (_view.lbChi1!.Value, _view.lbChi2!.Value, _view.lbChi3!.Value));
        Assert.Equal("binh_lung", Banner);

        // Exchanges the two five-card rows and leaves chi 3 alone. The aces now lead, so the order
        // is valid, Describe ends in 0 and the banner goes.
        _view.SwapChi();
        Assert.Equal(fouled.Skip(5).Take(5), _view.WireOrder.Take(5));
        Assert.Equal(("Đôi", "Mậu thầu", "Mậu thầu", 0), _view.Describe());
        Assert.Null(Banner);

        // The first tap picks a card and the second swaps it with the tapped one. Slot 12 was
        // untouched by the row swap, so 3s moves from there to slot 0.
        _view.OnCardClicked(0);
        _view.OnCardClicked(12);
        Assert.Equal(fouled[12], _view.WireOrder[0]);
        Assert.Equal(13, _view.CardObjects.Count);

        // Six pairs and an odd ace make an instant win, which takes the same banner that showed
        // the foul.
        _view.DealCardMain(Cards("2s 2h 4c 4d 6s 6h Jc Jd Ks Kh Qs Qh Ad"), arranging: true);
        Assert.Equal("luc_phe_bon", Banner);
    }

    /// <summary>The arrangement banner's sprite while it shows, else none.</summary>
    private string? Banner => _view.mau_binh!.GameObject.ActiveSelf ? _view.mau_binh.Sprite?.Name : null;

    /// <summary>
    /// Selects which MBRank table a row of the theory reads. It is public because a public test
    /// method takes it as a parameter.
    /// </summary>
    public enum Table { Rank, Chi, ToiTrang }

    /// <summary>
    /// Each table is probed at its edges as well as inside: Rank at 0 and 9, Chi at 0 and 14,
    /// ToiTrang at -1 and 12 all give an empty name. ToiTrang 5 and 6 share one sprite.
    /// </summary>
    [Theory]
    [InlineData(Table.Rank, 0, "")]
    [InlineData(Table.Rank, 1, "thang")]
    [InlineData(Table.Rank, 2, "thua")]
    [InlineData(Table.Rank, 3, "hoa")]
    [InlineData(Table.Rank, 5, "sap_ca_3_chi")]
    [InlineData(Table.Rank, 6, "sap_ca_lang")]
    [InlineData(Table.Rank, 7, "thang_ca_3_chi")]
    [InlineData(Table.Rank, 8, "thang_ca_lang")]
    [InlineData(Table.Rank, 9, "")]
    [InlineData(Table.Chi, 0, "")]
    [InlineData(Table.Chi, 1, "mau_thau")]
    [InlineData(Table.Chi, 4, "sam_co")]
    [InlineData(Table.Chi, 9, "thung_pha_sanh")]
    [InlineData(Table.Chi, 10, "sochi1")]
    [InlineData(Table.Chi, 12, "sochi3")]
    [InlineData(Table.Chi, 13, "sochiat")]
    [InlineData(Table.Chi, 14, "")]
    [InlineData(Table.ToiTrang, -1, "")]
    [InlineData(Table.ToiTrang, 1, "binh_lung")]
    [InlineData(Table.ToiTrang, 2, "rong_cuon")]
    [InlineData(Table.ToiTrang, 4, "13_cay_dong_mau")]
    [InlineData(Table.ToiTrang, 5, "12_cay_dong_mau")]
    [InlineData(Table.ToiTrang, 6, "12_cay_dong_mau")]
    [InlineData(Table.ToiTrang, 10, "3_cai_sanh")]
    [InlineData(Table.ToiTrang, 11, "mau_binh")]
    [InlineData(Table.ToiTrang, 12, "")]
    public void Banner_tables_name_a_drawn_sprite_and_nothing_outside_their_range(Table table, int index, string name)
    {
        var (found, sprite) = table switch
        {
            Table.Rank => (MBRank.RankName(index), MBRank.GetSpriteRankGameMB(index)),
            Table.Chi => (MBRank.ChiName(index), MBRank.GetSpriteChiGameMB(index)),
            _ => (MBRank.ToiTrangName(index), MBRank.GetSpriteToiTrangGameMB(index)),
        };
        Assert.Equal(name, found);
        // An empty name must come with no sprite at all, so there is nothing further to compare.
        if (name.Length == 0)
        {
            Assert.Null(sprite);
            return;
        }
        Assert.Equal(name, sprite!.Name);
        // The name alone would also match an image with nothing usable in it, so a minimum size is
        // asked for too.
        Assert.True(sprite.Size.X >= 100 && sprite.Size.Y >= 30);
    }

    [Fact]
    public void Done_and_undo_send_the_wire_order_and_changes_are_refused_once_done()
    {
        var hand = MBArranger.Arrange(Cards("9s 10s Js Qs Ks 2h 2d 7c 4h 5d 8c 3s 6h"));
        _view.DealCardMain(hand, arranging: true);
        Assert.True(_view.btnDone!.GameObject.ActiveSelf);
        _view.SortBranchDone();
        // The request carries the cards in the arranged order, encoded as text, so moving a card
        // changes what is sent.
        Assert.Equal(CardText.Encode(hand), Request(0).Parameters.GetString(""));

        // Once done, the row swap and the pair of taps below must leave WireOrder equal to the
        // submitted hand.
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

        // After arranging has stopped, undo sends nothing. The count stays at two: the submission
        // and the one undo.
        _view.StopArranging();
        _view.ReSortBranchDone();
        Assert.Equal(2, Sent.Count);
        Assert.False(_view.btnDone.GameObject.ActiveSelf);
    }

    [Fact]
    public void Watchers_and_short_hands_cannot_arrange_or_submit()
    {
        // An empty hand is what a watcher gets. Asking for arranging is not enough, since the view
        // also needs a full hand.
        _view.DealCardMain([], arranging: true);
        Assert.False(_view.CanArrange);
        _view.SortBranchDone();
        // Two cards are refused like none: nothing is sent and no card objects are left behind.
        _view.DealCardMain(Cards("As Ks"), arranging: true);
        _view.SortBranchDone();
        Assert.Empty(Sent);
        Assert.Empty(_view.CardObjects);
    }
}
