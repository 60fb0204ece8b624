/*
 * Checks which of the two Phom action buttons is lit, what it says and which action a press
 * returns, as the turn changes. PhomButtons reads the turn through delegates over this class's
 * fields, so a test sets a field, calls an activation method and compares the buttons. No scene is
 * needed.
 */
using System.Numerics;
using Sarn.Games.Phom;

namespace Sarn.Client.Tests.Games.Phom;

public sealed class PhomButtonsTests
{
    private bool _mainTurn = true;
    private PhomTurnType _turn = PhomTurnType.PICK_OR_TAKE_CARD;
    private int _canTake;
    private readonly PhomButtons _b;

    public PhomButtonsTests()
    {
        // The lambdas are evaluated when the buttons ask, so a later change to a field takes
        // effect without building a new object.
        _b = new PhomButtons(() => _mainTurn, () => _turn, () => _canTake, new Vector3(0, 10, 0), new Vector3(0, -10, 0));
        _b.ShowAllButton();
    }

    /// <summary>
    /// Puts labels, lit state and arrow into one string, so a single comparison covers both
    /// buttons.
    /// </summary>
    private string State => $"{_b.Btn1.Label}:{(_b.Btn1.Active ? "on" : "off")}{(_b.Btn1.Arrow ? "+arrow" : "")} {_b.Btn2.Label}:{(_b.Btn2.Active ? "on" : "off")}";

    /// <summary>
    /// The arrow points at drawing only while it is the sole choice; with a card to take it goes
    /// out. In the wrong phase or turn the call leaves the starting state alone.
    /// </summary>
    [Theory]
    [InlineData(PhomTurnType.PICK_OR_TAKE_CARD, true, 0, "Bốc:on+arrow Xếp:on")]
    [InlineData(PhomTurnType.PICK_OR_TAKE_CARD, true, 1, "Bốc:on Xếp:on")]
    [InlineData(PhomTurnType.THROW_CARD, true, 0, "Đánh:off Xếp:off")]
    [InlineData(PhomTurnType.PICK_OR_TAKE_CARD, false, 0, "Đánh:off Xếp:off")]
    public void The_draw_button_comes_only_in_the_own_draw_turn(PhomTurnType turn, bool mainTurn, int canTake, string expected)
    {
        (_turn, _mainTurn, _canTake) = (turn, mainTurn, canTake);
        _b.ActiveButtonBoc();
        Assert.Equal(expected, State);
    }

    [Fact]
    public void Each_turn_offers_its_button_and_greyed_buttons_do_not_react()
    {
        _turn = PhomTurnType.THROW_CARD;
        Assert.Equal(PhomButtonAction.None, _b.Press(_b.Btn1)); // grey "Đánh": no empty discard
        _b.ActiveButtonDanh();
        Assert.Equal("Đánh:on+arrow Xếp:on", State);
        Assert.Equal(PhomButtonAction.Throw, _b.Press(_b.Btn1));
        Assert.Equal(PhomButtonAction.Sort, _b.Press(_b.Btn2));
        _b.DeactiveButtonThrow();
        Assert.Equal(PhomButtonAction.None, _b.Press(_b.Btn1)); // a grey "Bốc" or "Đánh" sends nothing
        // With its partner grey, the sort button has moved to PointMid.
        Assert.Equal(_b.PointMid, _b.Btn2.Position);

        _turn = PhomTurnType.REAVEAL_PHOM;
        _b.ActiveButtonHaBai();
        Assert.Equal(PhomButtonAction.Reveal, _b.Press(_b.Btn1));

        _turn = PhomTurnType.SEND_CARD;
        _b.ActiveButtonGui();
        Assert.Equal("Gửi:on+arrow Bỏ gửi:on", State);
        Assert.Equal(PhomButtonAction.CancelSend, _b.Press(_b.Btn2));
        // Ending the lay-off gives the second button back its sorting role, so the same button now
        // returns Sort instead of CancelSend.
        _b.DeactiveButtonGui();
        Assert.Equal("Gửi:off Xếp:on", State);
        Assert.Equal(PhomButtonAction.Sort, _b.Press(_b.Btn2));

        _b.HideAllButton();
        // Hidden buttons ignore presses, and their labels go back to the defaults for the next
        // hand.
        Assert.Equal(PhomButtonAction.None, _b.Press(_b.Btn2));
        Assert.Equal(("Đánh", "Xếp"), (_b.Btn1.Label, _b.Btn2.Label));
    }
}
