/*
 * Builds and drives the betting surface of the Xoc dia table. OECardOnHand is the entry point:
 * Setup builds the canvas and takes its XD_UI, and the calls it forwards with a null check do
 * nothing until then. Player taps go out through APIXocDiaGame without changing the areas' totals;
 * those change when AreaBet's setters are called. A round runs through bets, OnResult, which
 * uncovers the discs and lights the winning areas, and EndGame, which restores the covered plate
 * and clears the areas for the next one.
 */
using System.Collections;
using System.Numerics;
using Sarn.App.Dialogs;
using Sarn.App.Kit;
using Sarn.Engine;
using Sarn.Engine.UI;
using Sarn.Foundation;
using Sarn.Protocol.XocDia;
using Sarn.Table;

namespace Sarn.Games.XocDia;

/// <summary>The layers of the Xoc dia table canvas, drawn in this order.</summary>
public sealed class CanvasOE : Component
{
    public XD_UI? UIView;
    /// <summary>
    /// Setup hands this layer's transform to XD_UI.xengGroup, so flying chips are parented here;
    /// without it no chip flies.
    /// </summary>
    public GameObject? canvasThrowChip;
    public GameObject? groupButtonChip;
    public GameObject? clock;
    /// <summary>The turn banners' pictures, by phase name.</summary>
    public SpriteAtlas? alatsTurn;
    public Image? turn;
    public GameObject? canvasPlayer;
    public GameObject? canvasButtonGame;
    public GameObject? canvasMCommand;
}

/// <summary>Chip faces and result markers of the table.</summary>
public static class OESprite
{
    public static string ChipName(BetValue v) => v switch
    {
        BetValue.X1 => "chip1_nho",
        BetValue.X5 => "chip2_nho",
        BetValue.X10 => "chip3_nho",
        BetValue.X20 => "chip4_nho",
        _ => "",
    };

    public static string ResultName(ResultType r) => r switch
    {
        ResultType.ALL_WHITE => "trang_ls",
        ResultType.THREE_WHITE => "3trang_ls",
        ResultType.TWO_WHITE => "2trang_ls",
        ResultType.THREE_RED => "3do_ls",
        ResultType.ALL_RED => "do_ls",
        _ => "",
    };

    public static Sprite? GetSpriteChipGameOE(BetValue v) => DiceArt.Sprite(ChipName(v));

    public static Sprite? GetSpriteResultGameOE(ResultType r) => DiceArt.Sprite(ResultName(r));
}

/// <summary>One betting area: its totals, its chip pile and its winning glow.</summary>
public sealed class AreaBet : Component
{
    public readonly AreaBetModel model = new();
    public GameObject? highlight;
    public Text? totalGoldUI;
    public Text? goldUI;
    /// <summary>
    /// Half the width and height of the scatter, so chips lie within 50 units sideways and 20 up or
    /// down of the centre.
    /// </summary>
    public Vector2 offset = new(50, 20);
    public Transform? zoneXeng;

    /// <summary>The side of a chip image of the pile.</summary>
    public float chipSize = 30;
    public bool isHighlight;
    public Button? button;
    /// <summary>
    /// A pool that only grows: image i shows chip i of the model's list, and surplus images are
    /// hidden for reuse. Its length is therefore the largest pile so far, not the current one;
    /// ChipImages filters for the visible ones.
    /// </summary>
    private readonly List<Image> _chips = new();
    private readonly Random _random = new();

    /// <summary>
    /// Zero when no game is running or the bet amount is negative, so the model is never given a
    /// stake below zero.
    /// </summary>
    private static int Stake => Math.Max(0, XocDiaGameObserver.OEGame?.betAmount ?? 0);

    public long totalGold => model.totalGold;

    public long gold => model.gold;

    public IReadOnlyList<Image> ChipImages => _chips.Where(c => c.GameObject.ActiveSelf).ToList();

    /// <summary>
    /// The model must take the delta first, because both the label and the pile are then drawn from
    /// its new state.
    /// </summary>
    public void SetTotalGold(long delta)
    {
        model.SetTotalGold(delta);
        if (totalGoldUI != null) totalGoldUI.Value = AreaBetModel.Format(model.totalGold);
        XengView();
    }

    /// <summary>
    /// Changes the own-gold label only; the pile is drawn from the area's total, so it needs no
    /// redraw here.
    /// </summary>
    public void SetGold(long delta)
    {
        model.SetGold(delta);
        if (goldUI != null) goldUI.Value = AreaBetModel.Format(model.gold);
    }

    public void ResetBetGoldMain()
    {
        model.ResetBetGoldMain();
        if (goldUI != null) goldUI.Value = AreaBetModel.Format(0);
    }

    public void BankSell()
    {
        model.BankSell();
        if (totalGoldUI != null) totalGoldUI.Value = AreaBetModel.Format(0);
    }

    /// <summary>Redraws the pile from the total: kept images stay where they are, new ones scatter.</summary>
    public void XengView()
    {
        var chips = model.Chips(Stake);
        for (var i = 0; i < chips.Count; i++)
        {
            // Only a new image gets a random place. Going from 3 chips to 5 leaves images 0 to 2
            // where they lie and creates 3 and 4; dropping to 2 hides images 2 to 4, which come
            // back at their old places when the pile grows again.
            if (i >= _chips.Count)
            {
                var go = ShellUi.Node(zoneXeng ?? Transform, "xeng");
                ShellUi.Place(go, new Vector2(0.5f, 0.5f), new Vector2(Scatter(offset.X), Scatter(offset.Y)), new Vector2(chipSize, chipSize));
                _chips.Add(ShellUi.AddImage(go, null, raycast: false));
            }
            // Set on kept images too, since the chip at the same index can have another value
            // after the total changes.
            _chips[i].Sprite = OESprite.GetSpriteChipGameOE(chips[i]);
            _chips[i].GameObject.SetActive(true);
        }
        for (var i = chips.Count; i < _chips.Count; i++) _chips[i].GameObject.SetActive(false);
    }

    /// <summary>
    /// NextDouble lies in [0, 1), so the result runs from -range up to just under range; with a
    /// range of 50, a draw of 0.75 gives 25.
    /// </summary>
    private float Scatter(float range) => (float)(_random.NextDouble() * 2 - 1) * range;

    /// <summary>A point of the pile's band, in the area's parent's space: where a chip flying in lands.</summary>
    public Vector3 RandomPoint() => Transform.LocalPosition + (zoneXeng?.LocalPosition ?? Vector3.Zero) + new Vector3(Scatter(offset.X), Scatter(offset.Y), 0);

    public void ResetGame()
    {
        StopHighlight();
        model.ResetGame();
        if (goldUI != null) goldUI.Value = "0";
        if (totalGoldUI != null) totalGoldUI.Value = "0";
        foreach (var c in _chips) c.GameObject.SetActive(false);
    }

    public void StartHighlight()
    {
        isHighlight = true;
        highlight?.SetActive(true);
    }

    public void StopHighlight()
    {
        isHighlight = false;
        highlight?.SetActive(false);
    }

    protected override void Update()
    {
        if (!isHighlight || highlight == null) return;
        var image = highlight.GetComponent<Image>();
        // The sine swings the opacity between 0.10 and 0.60, and the factor 6 makes one pulse last
        // about 1.05 seconds. Real time is used, so areas lit together pulse in step.
        if (image != null) image.Color = new Color(1, 0.85f, 0.3f, 0.35f + 0.25f * MathF.Sin(Time.RealtimeSinceStartup * 6));
    }
}

/// <summary>A chip in flight: moves to its target over a second, then goes.</summary>
public sealed class XengOE : Component
{
    public BetValue rate;
    /// <summary>
    /// Read when Move is called, so a different duration has to be set before that.
    /// </summary>
    public float animationDuration = 1;

    public void Move(Vector3 target)
    {
        Transform.TweenLocalMove(target, animationDuration).SetEase(Ease.OutFlash).OnComplete(() =>
        {
            // The chip may already be gone when the tween completes, for instance if its layer was
            // destroyed in mid-flight.
            if (!IsDestroyed) Destroy(GameObject);
        });
    }
}

/// <summary>The betting surface: areas, chip row, plate and discs, bowl, sold markers, bank buttons, history grid.</summary>
public sealed class XD_UI : Component
{
    public Transform? xengGroup;
    public Transform? plate;
    public GameObject? bowl;
    public GameObject? sellEven, sellOdd;
    /// <summary>
    /// The discs on the plate. EndGame turns them red and OnResult turns some white, so OnResult
    /// relies on them being red beforehand.
    /// </summary>
    public List<Image> nuts = new();
    public readonly Dictionary<BetType, AreaBet> areaBet = new();
    public List<Button> chips = new();
    /// <summary>
    /// The order matters: index 0 asks for the bank and index 1 gives it up, in Wire as well as in
    /// the methods that show and hide them.
    /// </summary>
    public List<Button> buttons = new();
    /// <summary>
    /// The rows of the history grid; row r stands for the ResultType with the number r + 1.
    /// </summary>
    public Transform[] hsTransform = [];
    public readonly XocDiaChips selection = new();
    public readonly XocDiaHistory history = new();
    public CanvasGroup? touches;
    private readonly ClickBindings _clicks = new();
    /// <summary>
    /// Kept apart from _clicks so that GoldViewChip can drop and rebind the chips without losing
    /// the area and bank button clicks.
    /// </summary>
    private readonly ClickBindings _chipClicks = new();
    private bool _wired;

    public long goldSelect => selection.goldSelect;

    protected override void Start() => Wire();

    /// <summary>
    /// Binds once, whether called directly or from Start. The buttons and areas must be in place
    /// before the first call, as later calls return at once and anything added afterwards gets no
    /// click.
    /// </summary>
    public void Wire()
    {
        if (_wired) return;
        _wired = true;
        if (buttons.Count > 0) _clicks.Add(buttons[0], OnRequestTheBank);
        if (buttons.Count > 1) _clicks.Add(buttons[1], OnLeaveTheBank);
        foreach (var (type, area) in areaBet)
            if (area.button != null) _clicks.Add(area.button, () => OnBetOE(type));
    }

    public void OnRequestTheBank() => APIXocDiaGame.RequestTheBankXocDia();

    public void OnLeaveTheBank() => APIXocDiaGame.CancelTheBankXocDia();

    /// <summary>Labels and binds the four chips; a later call (the stake known) replaces the earlier binding.</summary>
    public void GoldViewChip(List<string> texts)
    {
        // The selected gold belongs to the old labels, so it is dropped before the chips get new
        // amounts.
        selection.Clear();
        _chipClicks.RemoveAll();
        if (texts.Count == 0) return;
        for (var i = 0; i < chips.Count && i < texts.Count; i++)
        {
            // A text that is not a whole number skips its chip, which keeps its old caption and
            // has no click, its former binding having been removed above.
            if (!int.TryParse(texts[i], out var gold)) continue;
            ShellUi.SetCaption(chips[i].GameObject, Util.Convert.ConvertShortcutM_Money(gold, System.Globalization.CultureInfo.InvariantCulture));
            // The lambda needs its own copy: a for loop shares one i among all closures, so each
            // chip would otherwise report the final value. The first chip sends index 0 and
            // BetValue 1.
            var index = i;
            _chipClicks.Add(chips[i], () => OnClickSelectChip(gold, index, (BetValue)(index + 1)));
        }
    }

    public void OnClickSelectChip(long gold, int index, BetValue bet)
    {
        selection.Select(gold, index, bet);
        for (var i = 0; i < chips.Count; i++)
        {
            chips[i].Transform.LocalScale = i == index ? new Vector3(1.15f, 1.15f, 1) : Vector3.One;
            var ring = chips[i].Transform.Find("Selected")?.GameObject;
            ring?.SetActive(i == index);
        }
    }

    public void ChipsView(bool show)
    {
        foreach (var c in chips) c.GameObject.SetActive(show);
        // Presses the first chip through its click event, when showing and when hiding alike, so
        // any other choice is replaced. It selects something only if GoldViewChip has bound that
        // chip.
        if (chips.Count > 0) chips[0].OnClick.Invoke();
    }

    public void OnBetOE(BetType type)
    {
        var own = XocDiaGameObserver.OEGame?.GoldMainPlayer() ?? 0;
        // The selection answers with either a bet or a refusal text; a null refusal means the bet
        // is set, which the forced value below depends on. Without a running game the player's
        // gold counts as 0.
        var (bet, refusal) = selection.Bet(type, own);
        if (refusal != null) DialogService.ShowDialog(new DialogMessage("", refusal));
        else APIXocDiaGame.BetXocDia(bet!.Value);
    }

    public AreaBet? Area(BetType type) => areaBet.GetValueOrDefault(type);

    private XengOE? GetXeng(BetValue rate)
    {
        if (xengGroup == null) return null;
        var go = ShellUi.Node(xengGroup, rate.ToString());
        ShellUi.Place(go, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(34, 34));
        ShellUi.AddImage(go, OESprite.GetSpriteChipGameOE(rate), raycast: false);
        var x = go.AddComponent<XengOE>();
        x.rate = rate;
        return x;
    }

    /// <summary>One chip flies from the point to the area.</summary>
    public void StartAnimXeng(float x, float y, BetValue rate, int betType)
    {
        // The area is looked up first, so an unknown bet type creates no chip that would stay on
        // the layer without ever moving.
        if (Area((BetType)betType) is not { } area || GetXeng(rate) is not { } chip) return;
        chip.Transform.LocalPosition = new Vector3(x, y, 0);
        // The target is in the area's parent's space but is used as a local position under
        // xengGroup, so the two parents must share origin and scale for the chip to land on the
        // pile.
        chip.Move(area.RandomPoint());
    }

    /// <summary>One chip flies from the area back to the point.</summary>
    public void ActionResetBet(float x, float y, BetValue rate, AreaBet area)
    {
        if (GetXeng(rate) is not { } chip) return;
        chip.Transform.LocalPosition = area.RandomPoint();
        chip.Move(new Vector3(x, y, 0));
    }

    public void OnResult(ResultType result)
    {
        // Shuffles the disc indexes so that the white ones turn up in random places. With four
        // discs, three whites and the order 2, 0, 3, 1, discs 2, 0 and 3 turn white and disc 1
        // keeps its picture.
        var order = Util.ShuffleArray(Enumerable.Range(0, nuts.Count).ToArray(), new Random().Next(1, 999));
        var whites = XocDiaTableMath.Whites(result);
        for (var k = 0; k < order.Length && k < whites; k++) nuts[order[k]].Sprite = DiceArt.Sprite("coin_white");
        // The bowl goes only after the discs have their final pictures, so the change itself is
        // not seen.
        bowl?.SetActive(false);
        foreach (var type in XocDiaTableMath.Highlights(result)) Area(type)?.StartHighlight();
    }

    public void AddHistoryXocDia(ResultType result)
    {
        // The result is stored first, since the whole grid is then repainted from the history
        // rather than extended by one cell.
        history.Add(result);
        for (var row = 0; row < hsTransform.Length; row++)
        {
            var parent = hsTransform[row];
            for (var col = 0; col < XocDiaHistory.Columns; col++)
            {
                var cell = col < parent.ChildCount ? parent.GetChild(col).GameObject : NewCell(parent);
                var marked = history.Marked(row, col);
                var image = cell.GetComponent<Image>()!;
                image.Sprite = marked ? OESprite.GetSpriteResultGameOE((ResultType)(row + 1)) : DiceArt.Sprite("blank_ls");
                // Columns without a result yet are hidden in every row: after 3 results only
                // columns 0 to 2 show, each row with its marker or a blank.
                cell.SetActive(col < history.Results.Count);
            }
        }
    }

    private static GameObject NewCell(Transform row)
    {
        var go = ShellUi.Node(row, "cell");
        go.RectTransform.SizeDelta = new Vector2(XocDiaTableLayout.HistoryCell, XocDiaTableLayout.HistoryCell);
        ShellUi.AddImage(go, null, raycast: false);
        return go;
    }

    public void EndGame()
    {
        selection.Clear();
        ChipsView(false);
        foreach (var n in nuts) n.Sprite = DiceArt.Sprite("coin_red");
        bowl?.SetActive(true);
        foreach (var area in areaBet.Values) area.ResetGame();
        sellOdd?.SetActive(false);
        sellEven?.SetActive(false);
    }

    public void StartAnimPlate()
    {
        if (plate != null) StartRoutine(Shake(plate));
    }

    private static IEnumerator Shake(Transform target)
    {
        // The resting place is remembered because each step is an offset from it; adding to the
        // current position would let the plate drift.
        var home = target.LocalPosition;
        var start = Time.RealtimeSinceStartup;
        var random = new Random();
        while (Time.RealtimeSinceStartup - start < 2.5f)
        {
            // Falls from 1 to 0 over 2.5 seconds and scales the 20-unit swing: after 1.25 seconds
            // it is 0.5, so the plate moves at most 10 units each way.
            var fade = 1 - (Time.RealtimeSinceStartup - start) / 2.5f;
            target.LocalPosition = home + new Vector3((float)(random.NextDouble() * 2 - 1) * 20 * fade, (float)(random.NextDouble() * 2 - 1) * 20 * fade, 0);
            yield return new WaitForSeconds(0.04f);
        }
        // The last step may leave a small offset, so the plate is put back exactly.
        target.LocalPosition = home;
    }

    public void NoGoldRequestTheBank()
    {
        foreach (var b in buttons) b.GameObject.SetActive(false);
    }

    public void TheBankRequest(bool show)
    {
        if (buttons.Count > 0) buttons[0].GameObject.SetActive(show);
    }

    public void CancelTheBank(bool show)
    {
        if (buttons.Count > 1) buttons[1].GameObject.SetActive(show);
    }

    protected override void OnDestroy()
    {
        _clicks.RemoveAll();
        _chipClicks.RemoveAll();
    }
}

/// <summary>
/// The Xoc dia hand script: builds the table canvas and is the one object the table controller drives the surface
/// through. It sends the bets and the bank's choices through <see cref="APIXocDiaGame"/>.
/// </summary>
public sealed class OECardOnHand : Component
{
    public const string ResetText = "Đặt lại";
    public const string SellOddText = "Bán lẻ";
    public const string SellEvenText = "Bán chẵn";
    public const string GatherText = "Cái cân";

    public CardOnHands? handView;
    public XD_UI? uiController;
    public CanvasOE? canvasContains;
    public Button? btn1, btn2, btn3;
    public readonly OEClock clock = new();
    /// <summary>
    /// Remembers the action attached to each button, because the same buttons serve the player and
    /// the bank in turn and a listener can only be removed by its own delegate.
    /// </summary>
    private readonly Dictionary<Button, Action> _buttonClicks = new();

    protected override void Start() => Setup();

    /// <summary>Builds the table canvas over the hand container (once).</summary>
    public void Setup()
    {
        // Lets the controller call Setup before Start runs without a second canvas being built. An
        // assigned handView must be set before the first call, as it decides the canvas's parent.
        if (canvasContains != null) return;
        canvasContains = XocDiaTableLayout.Build(handView != null ? handView.Transform : Transform);
        uiController = canvasContains.UIView;
        if (uiController != null) uiController.xengGroup = canvasContains.canvasThrowChip?.Transform;
    }

    public void SetDataButtonChips(List<string> texts) => uiController?.GoldViewChip(texts);

    /// <summary>
    /// Hands over the three action buttons hidden; ShowButtonUserOE and ShowButtonMasterOE skip any
    /// that are still null, so this has to come first.
    /// </summary>
    public void SetDataButon(Button a, Button b, Button c)
    {
        btn1 = a;
        btn2 = b;
        btn3 = c;
        HideAllButton();
    }

    public void HideAllButton()
    {
        foreach (var b in new[] { btn1, btn2, btn3 }) b?.GameObject.SetActive(false);
    }

    private void Rebind(Button? button, string caption, Action action)
    {
        if (button == null) return;
        // Without removing the old action, a button turned from reset into selling odd would send
        // both requests on one press.
        if (_buttonClicks.Remove(button, out var old)) button.OnClick.RemoveListener(old);
        ShellUi.SetCaption(button.GameObject, caption);
        _buttonClicks[button] = action;
        button.OnClick.AddListener(action);
        button.GameObject.SetActive(true);
    }

    /// <summary>
    /// Touches only the first button. When the user held the bank before, HideAllButton has to run
    /// first or the other two stay visible.
    /// </summary>
    public void ShowButtonUserOE() => Rebind(btn1, ResetText, APIXocDiaGame.BetResetXocDia);

    public void ShowButtonMasterOE()
    {
        Rebind(btn1, SellOddText, APIXocDiaGame.TheBankSellOddXocDia);
        Rebind(btn2, SellEvenText, APIXocDiaGame.TheBankSellEvenXocDia);
        Rebind(btn3, GatherText, APIXocDiaGame.TheBankSellGatherAllXocDia);
    }

    public void ShowButtonChip(bool show)
    {
        canvasContains?.groupButtonChip?.SetActive(show);
        uiController?.ChipsView(show);
    }

    /// <summary>
    /// Passing true lets touches through to the betting areas and false shuts them off, the reverse
    /// of what the name suggests.
    /// </summary>
    public void BlockRaycats(bool on)
    {
        if (uiController?.touches is not { } group) return;
        group.BlocksRaycasts = on;
        group.Interactable = on;
    }

    /// <summary>Whether touches reach the betting areas.</summary>
    public bool AreasOpen => uiController?.touches is not { } g || g.BlocksRaycasts;

    /// <summary>
    /// Requires that Setup has run and that the area exists: without a controller it throws, and an
    /// unknown type gives null despite the return type. FindAreaBet copes with both.
    /// </summary>
    public AreaBet GetAreaBet(int betType) => uiController!.Area((BetType)betType)!;

    public AreaBet? FindAreaBet(BetType type) => uiController?.Area(type);

    public void Message(string text) => DialogService.ShowDialog(new DialogMessage("", text));

    /// <summary>
    /// Shows one sold marker and hides the other; EndGame hides both.
    /// </summary>
    public void TheBankSell(bool isODD)
    {
        uiController?.sellOdd?.SetActive(isODD);
        uiController?.sellEven?.SetActive(!isODD);
    }

    public void ActionBet(float x, float y, BetValue rate, int betType) => uiController?.StartAnimXeng(x, y, rate, betType);

    public void ActionResetBet(float x, float y, BetValue rate, AreaBet area) => uiController?.ActionResetBet(x, y, rate, area);

    public void EndGame() => uiController?.EndGame();

    public void OnResult(ResultType result) => uiController?.OnResult(result);

    public void NoGoldRequestTheBank() => uiController?.NoGoldRequestTheBank();

    public void AddHistoryXocDia(ResultType result) => uiController?.AddHistoryXocDia(result);

    public void RoomStateHistoryResult(List<ResultType> results)
    {
        // Results are added in list order, so the list has to run in the order the history
        // expects.
        foreach (var r in results) AddHistoryXocDia(r);
    }

    public void StartAnimPlate() => uiController?.StartAnimPlate();

    public void TheBankRequest(bool show) => uiController?.TheBankRequest(show);

    public void CancelTheBank(bool show) => uiController?.CancelTheBank(show);

    /// <summary>
    /// What the caller asked for, not what is on screen: RefreshClock also needs a text, so a clock
    /// asked for early appears by itself once a number arrives.
    /// </summary>
    private bool _clockShown;

    /// <summary>
    /// Inactive children are included because the clock is hidden while its text is empty;
    /// otherwise the label could not be found to fill it and the clock would stay hidden.
    /// </summary>
    private Text? ClockText => canvasContains?.clock?.GetComponentInChildren<Text>(true);

    /// <summary>Shows or hides the clock; a shown clock is drawn only while it has a number to show (an empty circle
    /// says nothing: balancing without a bank, the bank covering all, the last second).</summary>
    public void ShowClock(bool show)
    {
        _clockShown = show;
        RefreshClock();
    }

    public void UpdateNumberClock(int seconds) => SetClockText(OEClock.Text(seconds));

    private void SetClockText(string text)
    {
        if (ClockText is { } label) label.Value = text;
        RefreshClock();
    }

    private void RefreshClock() => canvasContains?.clock?.SetActive(_clockShown && ClockText is { Value.Length: > 0 });

    public void ShowTurn(bool show, string name)
    {
        if (canvasContains?.turn is not { } turn) return;
        // a name the atlas lacks keeps the banner's picture
        if (canvasContains.alatsTurn is { } atlas && atlas.TryGetSprite(name, out var sprite))
        {
            turn.Sprite = sprite;
            // Fits the banner to the new picture, which may differ in size from the last one.
            turn.SetNativeSize();
        }
        turn.GameObject.SetActive(show);
    }

    public void StartTimer(int seconds)
    {
        StopTimer();
        // The start must come from the same time source as the Tick call in Update, or the
        // remaining seconds would be wrong.
        clock.Start(seconds, Time.RealtimeSinceStartup);
    }

    /// <summary>
    /// Ends the counting only; the label keeps its last text and the clock its visibility until
    /// they are set separately.
    /// </summary>
    public void StopTimer() => clock.Stop();

    protected override void Update()
    {
        if (!clock.Running) return;
        // A null from Tick means there is no new text, so the label is left alone for that frame.
        if (clock.Tick(Time.RealtimeSinceStartup) is { } text) SetClockText(text);
    }

    public void OnClickSellOdd() => APIXocDiaGame.TheBankSellOddXocDia();

    public void OnClickSellEven() => APIXocDiaGame.TheBankSellEvenXocDia();

    public void OnClickSellGatherAll() => APIXocDiaGame.TheBankSellGatherAllXocDia();

    public void OnClickBetReset() => APIXocDiaGame.BetResetXocDia();

    public void OnClickBetX2() => APIXocDiaGame.BetX2XocDia();

    protected override void OnDestroy()
    {
        // The buttons are handed in from outside and can outlive this component, so its listeners
        // are taken off them here.
        foreach (var (button, action) in _buttonClicks) button.OnClick.RemoveListener(action);
        _buttonClicks.Clear();
    }
}
