using System.Numerics;

namespace Sarn.Games.Phom;

/// <summary>What pressing an action button does.</summary>
public enum PhomButtonAction
{
    None,
    Sort,
    Draw,
    Throw,
    Reveal,
    Send,
    CancelSend,
}

/// <summary>One action button as drawn: shown, active look, label, arrow, place, and what it does.</summary>
public sealed class PhomButtonState
{
    public bool Visible;
    public bool Active;
    public string Label = "";
    public bool Arrow;
    public Vector3 Position;
    public PhomButtonAction Handler;
}

/// <summary>
/// The two action buttons of the own hand: the upper one draws, discards, lays down or lays off; the lower one
/// sorts or declines a lay-off. The turn buttons change only in the own turn of their kind. A greyed button does
/// not react to a press.
/// </summary>
public sealed class PhomButtons
{
    public const string Sort = "Xếp";
    public const string Draw = "Bốc";
    public const string Throw = "Đánh";
    public const string Reveal = "Hạ";
    public const string Send = "Gửi";
    public const string CancelSend = "Bỏ gửi";

    private readonly Func<bool> _isMainTurn;
    private readonly Func<PhomTurnType> _turnType;
    private readonly Func<int> _canTake;

    public PhomButtons(Func<bool> isMainTurn, Func<PhomTurnType> turnType, Func<int> canTake, Vector3 top, Vector3 down)
    {
        _isMainTurn = isMainTurn;
        _turnType = turnType;
        _canTake = canTake;
        PointTop = top;
        PointDown = down;
        PointMid = down;
        Btn1.Position = top;
        Btn2.Position = down;
    }

    public PhomButtonState Btn1 { get; } = new() { Label = Throw };

    public PhomButtonState Btn2 { get; } = new() { Label = Sort };

    public Vector3 PointTop { get; }

    public Vector3 PointDown { get; }

    public Vector3 PointMid { get; }

    /// <summary>Raised after every change, so the view redraws the buttons.</summary>
    public event Action? Changed;

    private bool InTurn(PhomTurnType kind) => _isMainTurn() && _turnType() == kind;

    public void HideAllButton()
    {
        Btn1.Visible = false;
        Btn1.Label = Throw;
        Btn2.Visible = false;
        Btn2.Label = Sort;
        Changed?.Invoke();
    }

    public void ShowAllButton()
    {
        Btn1.Active = false;
        Btn1.Visible = true;
        Btn2.Active = false;
        Btn2.Visible = true;
        Changed?.Invoke();
    }

    public void ActiveButtonXep()
    {
        Btn2.Active = true;
        Btn2.Label = Sort;
        Btn2.Handler = PhomButtonAction.Sort;
        Changed?.Invoke();
    }

    public void DeactiveButtonXep()
    {
        Btn2.Handler = PhomButtonAction.None;
        Changed?.Invoke();
    }

    public void ActiveButtonBoc()
    {
        if (!InTurn(PhomTurnType.PICK_OR_TAKE_CARD)) return;
        Activate(Draw, PhomButtonAction.Draw);
        if (_canTake() == 0) Btn1.Arrow = true;
        AfterActivate();
    }

    public void ActiveButtonDanh()
    {
        if (!InTurn(PhomTurnType.THROW_CARD)) return;
        Activate(Throw, PhomButtonAction.Throw);
        Btn1.Arrow = true;
        AfterActivate();
    }

    public void ActiveButtonHaBai()
    {
        if (!InTurn(PhomTurnType.REAVEAL_PHOM)) return;
        Activate(Reveal, PhomButtonAction.Reveal);
        Btn1.Arrow = true;
        AfterActivate();
    }

    public void ActiveButtonGui()
    {
        if (!InTurn(PhomTurnType.SEND_CARD)) return;
        Activate(Send, PhomButtonAction.Send);
        Btn1.Arrow = true;
        Btn2.Label = CancelSend;
        Btn2.Handler = PhomButtonAction.CancelSend;
        Changed?.Invoke();
    }

    public void DeactiveButtonBoc() => Deactivate();

    public void DeactiveButtonThrow() => Deactivate();

    public void DeactiveButtonHaBai() => Deactivate();

    public void DeactiveButtonGui()
    {
        Btn1.Active = false;
        Btn1.Arrow = false;
        Btn2.Active = false;
        ActiveButtonXep();
    }

    /// <summary>What a press of the button does now; nothing while it is hidden or greyed.</summary>
    public PhomButtonAction Press(PhomButtonState button) =>
        button.Visible && button.Active ? button.Handler : PhomButtonAction.None;

    private void Activate(string label, PhomButtonAction action)
    {
        Btn1.Active = true;
        Btn1.Label = label;
        Btn1.Handler = action;
        Btn2.Position = PointDown;
    }

    private void AfterActivate()
    {
        if (!Btn2.Active) ActiveButtonXep();
        else Changed?.Invoke();
    }

    private void Deactivate()
    {
        Btn1.Active = false;
        Btn1.Arrow = false;
        Btn2.Position = PointMid;
        Changed?.Invoke();
    }
}
