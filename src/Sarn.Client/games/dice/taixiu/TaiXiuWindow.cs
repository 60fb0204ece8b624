/*
 * Runs the Tai xiu window from opening to hand-over. DialogTaiXiuGame registers the resources and
 * opens the view; on the same root, TaiXiuGameplayPlaymate wires the buttons, subscribes to
 * TaiXiuGameObserver and then starts the game. Hub events drive the display from there: OnState
 * fills it, OnBet adds to it, OnFinish plays the result as a routine and OnNew clears it. That
 * routine waits for the dice group, which BowlAnim activates. On destruction the countdown and
 * bets pass to the floating icon, or the game is ended if there is none.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Sarn.App;
using Sarn.App.Dialogs;
using Sarn.App.Kit;
using Sarn.Engine;
using Sarn.Engine.UI;
using Sarn.Foundation;

namespace Sarn.Games.TaiXiu;

/// <summary>The Tai xiu window's record: opened by the floating icon whose transform is <see cref="parent"/>.</summary>
public sealed class DialogTaiXiuGame : AbstractDialogData
{
    /// <summary>
    /// May be null when the window is opened without the icon; closing it then leaves the game.
    /// </summary>
    public Transform? parent;

    public DialogTaiXiuGame(Transform? parent) => this.parent = parent;

    public override void ShowDialog()
    {
        // Must come before Instance, since the view's template path is registered here.
        TaiXiuResources.Ensure();
        DialogTaiXiuGameView.Instance.ShowDialog(this, false);
    }
}

[ResourceTemplate(TaiXiuResources.Window, 100, true)]
public sealed class DialogTaiXiuGameView : BaseDialog<DialogTaiXiuGame, DialogTaiXiuGameView>
{
    public Button? btnClose;
    public TaiXiuMiniature? dragIcon;

    public override void ShowDialog(DialogTaiXiuGame record, bool isSound)
    {
        base.ShowDialog(record, isSound);
        // Remembers the icon that opened the window. Whether it is null decides later between
        // leaving the game and handing it back.
        if (record.parent != null) dragIcon = record.parent.GameObject.GetComponent<TaiXiuMiniature>();
        GameObject.SetActive(true);
    }

    public override void OnActivated()
    {
        base.OnActivated();
        // Added on activation and removed on deactivation, so that showing the window repeatedly
        // does not stack up listeners.
        btnClose?.OnClick.AddListener(Close);
    }

    public override void OnDeactivated()
    {
        base.OnDeactivated();
        btnClose?.OnClick.RemoveListener(Close);
    }

    public void Close()
    {
        // With an icon the player stays in the game after the window is gone; OnDestroy then
        // passes the state on.
        if (dragIcon == null) APITaiXiuGame.LeaveTaiXiu();
        DestroyWindow();
    }

    public void ShowTX()
    {
    }
}

/// <summary>A quick-chip or number-pad button of the bet panel.</summary>
public sealed class ButtonTaiXiu
{
    /// <summary>
    /// For number keys this is the argument given to the composer; Create picks out the chips by
    /// their position and ignores their names.
    /// </summary>
    public string name = "";
    public Button? button;
}

/// <summary>
/// The Tai xiu window's controller: joins the running game, shows the countdown, the totals, the user's bets and
/// gold, the history strip and the dice, and takes the user's bets.
/// </summary>
public sealed class TaiXiuGameplayPlaymate : Component
{
    public List<ButtonTaiXiu> buttons = new();
    public List<Image> xucXac = new();
    public GameObject? groupXucXac, bowl, cankeo, DiemSo, ketqua;
    public Transform? hsGroup;
    public GameObject? groupBet, chonNhanh, soKhac, goldUserGroup;
    public GameObject? iconTai, iconXiu;
    public Image? tensTime, unitTime;
    public Text? totalTai, totalXiu, id, taiUserCount, xiuUserCount, tai, xiu, balance1, balance2;
    public Button? btnTai, btnXiu, btnGuide, btnHistory, btnSoiCau, btnChonNhanh, btnSoKhac, btnHuy01, btnHuy02, btnDongY01, btnDongY02;

    /// <summary>The groups whose touches a result switches off.</summary>
    public CanvasGroup? touches;

    public TaiXiuGameplayPresenter presenter = new();
    public List<HistoryInfo> historyData = new();
    public readonly TaiXiuBetComposer composer = new();
    public int idTable;
    public int betTai, betXiu;
    public int totalBetTai, totalBetXiu;
    /// <summary>
    /// The tinted placeholder at the end of the strip, standing for the round in progress. It is
    /// hidden while a fresh result mark takes its place and reused in the next round.
    /// </summary>
    public GameObject? hshold;
    public long goldUser;
    public Tween? mySequence;
    public readonly TaiXiuCountdown countdown = new();

    private readonly ClickBindings _clicks = new();
    private bool _created;
    /// <summary>
    /// The result sequence in progress, kept so that a second finish event can stop it; null once
    /// it has run to its end.
    /// </summary>
    private Routine? _result;

    /// <summary>The quick chips' stakes, fixed for the window's life.</summary>
    public int[] ChipStakes { get; private set; } = [];

    protected override void Start() => Create();

    /// <summary>Wires the window and joins the running game; runs once.</summary>
    public void Create()
    {
        // Create is public and also called from Start. A second run would subscribe the handlers
        // twice, and bets would then be counted double.
        if (_created) return;
        _created = true;
        Bind(btnTai, OnClickBetTai);
        Bind(btnXiu, OnClickBetXiu);
        Bind(btnGuide, presenter.OnClickGuide);
        // The lambda reads historyData at the moment of the click, so the log window gets the list
        // from the latest OnLog.
        Bind(btnHistory, () => presenter.OnClickHistory(historyData));
        Bind(btnSoiCau, presenter.OnClickSoiCau);
        Bind(btnChonNhanh, ShowChonNhanh);
        Bind(btnSoKhac, ShowSoKhac);
        Bind(btnHuy01, CancelBet);
        Bind(btnHuy02, CancelBet);
        Bind(btnDongY01, OnClickBet);
        Bind(btnDongY02, OnClickBet);

        // The gold is read before the chips because their stakes are computed from it. Missing
        // user info counts as 0.
        goldUser = APITaiXiuGame.GetTaiXiuGamePlay().userInfo?.gold ?? 0;
        ChipStakes = TaiXiuChips.Stakes(goldUser);
        for (var k = 0; k < buttons.Count; k++)
        {
            var entry = buttons[k];
            if (k < 5)
            {
                // There may be fewer stakes than chips; the remaining chips keep an empty caption
                // and get no handler.
                if (k >= ChipStakes.Length) continue;
                // A local copy per pass, so the lambda keeps this chip's stake and not the loop's
                // last one.
                var stake = ChipStakes[k];
                ShellUi.SetCaption(entry.button?.GameObject, TaiXiuChips.Caption(stake));
                Bind(entry.button, () => OnClickButtonChonNhanh(stake));
            }
            else
            {
                var name = entry.name;
                Bind(entry.button, () => OnClickButtonChonSo(name));
            }
        }

        // Handlers are attached before StartGame, so an answer that arrives straight away is not
        // missed.
        var hub = TaiXiuGameObserver.Instance;
        hub.onState += OnState;
        hub.onFinish += OnFinish;
        hub.onBet += OnBet;
        hub.onNew += OnNew;
        hub.onLog += OnLog;
        hub.onSoiCau += OnSoiCau;
        ShowGold(goldUser);
        CancelBet();
        hub.StartGame();
        APITaiXiuGame.Logs(idTable);
    }

    private void Bind(Button? button, Action action)
    {
        if (button != null) _clicks.Add(button, action);
    }

    // ---- composing and sending ----

    public void OnClickBetTai()
    {
        composer.ChooseTai();
        ActiveBet();
        ShowCaptions();
    }

    public void OnClickBetXiu()
    {
        composer.ChooseXiu();
        ActiveBet();
        ShowCaptions();
    }

    public void ActiveBet()
    {
        groupBet?.SetActive(true);
        goldUserGroup?.SetActive(false);
        btnHistory?.GameObject.SetActive(false);
        btnSoiCau?.GameObject.SetActive(false);
    }

    /// <summary>
    /// Returns the panel to its resting state: no bet composed, chip page selected, gold and side
    /// buttons visible. It serves the cancel buttons and also runs after a bet is sent and when a
    /// result arrives.
    /// </summary>
    public void CancelBet()
    {
        composer.Cancel();
        groupBet?.SetActive(false);
        chonNhanh?.SetActive(true);
        soKhac?.SetActive(false);
        goldUserGroup?.SetActive(true);
        btnHistory?.GameObject.SetActive(true);
        btnSoiCau?.GameObject.SetActive(true);
        ShowCaptions();
    }

    public void ShowChonNhanh()
    {
        chonNhanh?.SetActive(true);
        soKhac?.SetActive(false);
    }

    public void ShowSoKhac()
    {
        chonNhanh?.SetActive(false);
        soKhac?.SetActive(true);
    }

    public void OnClickButtonChonNhanh(int stake)
    {
        composer.AddChip(stake);
        ShowCaptions();
    }

    public void OnClickButtonChonSo(string name)
    {
        composer.Key(name);
        ShowCaptions();
    }

    private void ShowCaptions()
    {
        // Both captions are refreshed together because a new choice can move the bet from one side
        // to the other.
        ShellUi.SetCaption(btnTai?.GameObject, composer.TaiCaption);
        ShellUi.SetCaption(btnXiu?.GameObject, composer.XiuCaption);
    }

    /// <summary>Whether the client is at a card table now.</summary>
    internal static Func<bool> AtTable { get; set; } = () => SceneHandler.CurrentType == EScene.GameplayScene;

    public void OnClickBet()
    {
        // Gold is read afresh from the user info instead of goldUser, which holds the last amount
        // displayed.
        var gold = APITaiXiuGame.GetTaiXiuGamePlay().userInfo?.gold ?? 0;
        var atTable = AtTable();
        // At a card table some gold has to stay back: the room's stake times the chips needed, so
        // 500 * 10 reserves 5000. Without a selected room it is 0. The cast comes before the
        // product, which is therefore computed as long.
        long reserve = atTable ? (long)(APIGeneric.SelectedRoomJoin?.betAmount ?? 0) * Util.GetChipNeed() : 0;
        var refusal = composer.Refusal(gold, atTable, reserve);
        // A null refusal means the bet may go out; otherwise its text is shown and nothing is
        // sent.
        if (refusal != null) presenter.ShowMessenger(refusal);
        else if (composer.isTai) presenter.BetTai(idTable, composer.bet);
        else presenter.BetXiu(idTable, composer.bet);
        // Comes last because the calls above still read the side and amount from the composer. The
        // panel closes after a refusal too.
        CancelBet();
    }

    // ---- server events ----

    private static string Total(int v) => v.ToString("0,0", CultureInfo.CurrentCulture);

    private static void Show(Text? text, string value)
    {
        if (text != null) text.Value = value;
    }

    /// <summary>
    /// Applies a snapshot in which a negative number means "not given": a totalTai of -1 leaves the
    /// shown total alone, while 0 is a real value and is displayed.
    /// </summary>
    public void OnState(ResponseStateTaiXiu s)
    {
        if (s.id >= 0)
        {
            idTable = s.id;
            Show(id, "#" + s.id.ToString(CultureInfo.InvariantCulture));
        }
        if (s.totalTai >= 0)
        {
            totalBetTai = s.totalTai;
            Show(totalTai, Total(s.totalTai));
        }
        if (s.taiUserCount >= 0) Show(taiUserCount, Util.Convert.ConvertPeopleTX(s.taiUserCount));
        if (s.totalXiu >= 0)
        {
            totalBetXiu = s.totalXiu;
            Show(totalXiu, Total(s.totalXiu));
        }
        if (s.xiuUserCount >= 0) Show(xiuUserCount, Util.Convert.ConvertShortcutMoneyTaiXiu(s.xiuUserCount));
        if (s.tai >= 0)
        {
            betTai = s.tai;
            Show(tai, Util.Convert.ConvertShortcutMoneyTaiXiu(s.tai));
        }
        if (s.xiu >= 0)
        {
            betXiu = s.xiu;
            Show(xiu, Util.Convert.ConvertShortcutMoneyTaiXiu(s.xiu));
        }
        // One second is added to the server's figure, so 14 starts the clock at 15.
        if (s.remainSeconds >= 0) StartTimer(s.remainSeconds + 1);
        // Three dice in the snapshot mean the round is already decided. The outcome is shown at
        // once, without the bowl, and bets stay blocked until OnNew.
        if (s.dices is { Length: 3 } dice)
        {
            SetTouches(false);
            CancelBet();
            FinishState(dice);
        }
        if (!string.IsNullOrEmpty(s.histories)) BuildHistory(s.histories);
    }

    private void FinishState(int[] dice)
    {
        StopTimer();
        SetDice(dice);
        groupXucXac?.SetActive(true);
        bowl?.SetActive(false);
        var sum = dice.Sum();
        PlaySide(presenter.IsTai(sum));
        ShowSum(sum);
    }

    public void OnBet(ResponseBetTaiXiu b)
    {
        if (b.plusTai >= 0)
        {
            // The plus values are increments to the user's own bet: 100 with a plus of 50 becomes
            // 150. The totals further down are shown as received.
            betTai += b.plusTai;
            Show(tai, Util.Convert.ConvertShortcutMoneyTaiXiu(betTai));
        }
        if (b.plusXiu >= 0)
        {
            betXiu += b.plusXiu;
            Show(xiu, Util.Convert.ConvertShortcutMoneyTaiXiu(betXiu));
        }
        if (b.totalTai >= 0) Show(totalTai, Total(b.totalTai));
        if (b.taiUserCount >= 0) Show(taiUserCount, Util.Convert.ConvertPeopleTX(b.taiUserCount));
        if (b.totalXiu >= 0) Show(totalXiu, Total(b.totalXiu));
        if (b.xiuUserCount >= 0) Show(xiuUserCount, Util.Convert.ConvertShortcutMoneyTaiXiu(b.xiuUserCount));
        UpdateGold(b.balance);
    }

    private void UpdateGold(long balance)
    {
        // A null from TaiXiuPayout.Balance means there is no usable balance, so both the display
        // and the stored asset info keep their old value.
        if (TaiXiuPayout.Balance(balance) is not { } gold) return;
        ShowGold(gold);
        APIUser.UpdateAssetInfo(gold);
    }

    private void ShowGold(long gold)
    {
        goldUser = gold;
        Show(balance1, Util.Convert.ConvertShortcutMoneyTaiXiu(gold));
        Show(balance2, Util.Convert.ConvertShortcutMoneyTaiXiu(gold));
    }

    public void OnNew(ResponseNewTaiXiu n)
    {
        mySequence?.Kill();
        mySequence = null;
        if (hsGroup != null)
        {
            // The strip slides by one mark. "TXT?" became "TXTX" when the result came in; the
            // placeholder now returns at the end and the oldest mark goes, leaving "XTX?".
            if (hshold != null && IsAlive(hshold))
            {
                hshold.SetActive(true);
                hshold.Transform.SetAsLastSibling();
            }
            if (hsGroup.ChildCount > 0) Destroy(hsGroup.GetChild(0).GameObject);
        }
        SetTouches(true);
        StopSides();
        // The result line is worked out from these bets, so they are cleared here, at the start of
        // a round, and not when the last one finishes.
        betTai = betXiu = 0;
        composer.Cancel();
        ShowCaptions();
        groupXucXac?.SetActive(false);
        DiemSo?.SetActive(false);
        ketqua?.SetActive(false);
        foreach (var t in new[] { totalXiu, totalTai, tai, xiu, taiUserCount, xiuUserCount }) Show(t, "0");
        APITaiXiuGame.Logs(idTable);
    }

    public void OnFinish(ResponseFinishTaiXiu f)
    {
        SetTouches(false);
        // A sequence still running is stopped first, so that two of them cannot drive the same
        // bowl, dice and texts.
        if (_result != null) StopRoutine(_result);
        _result = StartRoutine(ResultSequence(f));
    }

    private IEnumerator ResultSequence(ResponseFinishTaiXiu f)
    {
        CancelBet();
        // betting is over: the clock gives way to the bowl
        StopTimer();
        yield return new WaitForSeconds(0.2f);
        // Accepts exactly three values from 1 to 6. Otherwise the dice, side and mark are skipped,
        // while the balance and the payout line are still handled.
        var dice = f.dices is { Length: 3 } d && d.All(v => v is >= 1 and <= 6) ? d : null;
        if (dice != null)
        {
            SetDice(dice);
            ShowTotal(totalBetXiu < totalBetTai);
            cankeo?.SetActive(true);
            yield return new WaitForSeconds(1.5f);
            cankeo?.SetActive(false);
            groupXucXac?.SetActive(false);
            // Activating the bowl starts BowlAnim. The loop below then idles frame by frame until
            // the animation has switched the dice group back on.
            bowl?.SetActive(true);
            while (groupXucXac != null && !groupXucXac.ActiveSelf) yield return null;
        }
        // Held back until the dice are visible, so that a changed balance does not give the result
        // away early.
        UpdateGold(f.balance);
        if (dice != null)
        {
            var sum = dice.Sum();
            var isTai = presenter.IsTai(sum);
            PlaySide(isTai);
            AddMark(isTai);
            ShowSum(sum);
        }
        var line = TaiXiuPayout.Line(f, betTai, betXiu);
        if (line.Length > 0)
        {
            ketqua?.SetActive(true);
            Show(ketqua?.GetComponentInChildren<Text>(true), line);
        }
        _result = null;
    }

    /// <summary>
    /// Shows the larger side cut down to the smaller: with Tài at 5000 and Xỉu at 3000, Tài now
    /// reads 3000. The stored totals stay as they were.
    /// </summary>
    private void ShowTotal(bool taiLarger)
    {
        if (taiLarger) Show(totalTai, Total(totalBetXiu));
        else Show(totalXiu, Total(totalBetTai));
    }

    /// <summary>
    /// Newest round first; the list waits here until the history button is pressed.
    /// </summary>
    public void OnLog(ResponseLogTaiXiu l) => historyData = l.logs.OrderByDescending(r => r.turn).ToList();

    public void OnSoiCau(ResponseSoiCau s) => DialogService.ShowDialog(new DialogSoiCau(s.dataSoiCau));

    // ---- dice, sides, history ----

    private void SetDice(int[] dice)
    {
        // Bounded by both lengths, so a shorter array leaves the remaining pictures unchanged.
        // Sprites are named by face, "1" to "6".
        for (var i = 0; i < xucXac.Count && i < dice.Length; i++)
            xucXac[i].Sprite = DiceArt.Sprite(dice[i].ToString(CultureInfo.InvariantCulture));
    }

    private void ShowSum(int sum)
    {
        DiemSo?.SetActive(true);
        Show(DiemSo?.GetComponentInChildren<Text>(true), sum.ToString(CultureInfo.InvariantCulture));
    }

    private void PlaySide(bool isTai)
    {
        (isTai ? iconTai : iconXiu)?.SetActive(true);
    }

    private void StopSides()
    {
        foreach (var icon in new[] { iconTai, iconXiu })
        {
            if (icon == null) continue;
            icon.SetActive(false);
            var image = icon.GetComponent<Image>();
            // The colour is reset along with the visibility, so a tint left on the glow does not
            // carry over.
            if (image != null) image.Color = Color.White;
        }
    }

    private void SetTouches(bool on)
    {
        if (touches == null) return;
        touches.BlocksRaycasts = on;
        touches.Interactable = on;
    }

    /// <summary>
    /// Without a group nothing can be blocked, so that case counts as on.
    /// </summary>
    public bool TouchesOn => touches == null || touches.BlocksRaycasts;

    public void BuildHistory(string marks)
    {
        if (hsGroup == null) return;
        // The character '0' gives a Tài mark and other characters a Xỉu mark, appended in string
        // order. The placeholder is a Xỉu mark tinted cyan, put after them.
        foreach (var c in marks) Mark(c == '0');
        hshold = Mark(false);
        var image = hshold.GetComponent<Image>();
        if (image != null) image.Color = new Color(0, 1, 1, 1);
    }

    private void AddMark(bool isTai)
    {
        if (hsGroup == null) return;
        if (hshold != null && IsAlive(hshold)) hshold.SetActive(false);
        var mark = Mark(isTai);
        // The newest mark bobs without end; OnNew or OnDestroy kills the tween through mySequence.
        mySequence = mark.Transform.TweenLocalMoveY(35, 0.5f).SetLoops(-1, LoopType.Yoyo);
    }

    private GameObject Mark(bool isTai)
    {
        var mark = Resources.Instantiate(isTai ? TaiXiuResources.TaiIcon : TaiXiuResources.XiuIcon, hsGroup);
        mark.Transform.LocalScale = Vector3.One;
        mark.Transform.SetAsLastSibling();
        return mark;
    }

    /// <summary>The shown marks of the strip, oldest first: 'T' Tài, 'X' Xỉu, '?' the placeholder.</summary>
    public string Marks()
    {
        var text = "";
        if (hsGroup == null) return text;
        for (var i = 0; i < hsGroup.ChildCount; i++)
        {
            var go = hsGroup.GetChild(i).GameObject;
            if (!go.ActiveSelf) continue;
            // The placeholder is tested by reference first, since by name it would pass for a Xỉu
            // mark.
            text += ReferenceEquals(go, hshold) ? '?' : go.Name.StartsWith("tai", StringComparison.Ordinal) ? 'T' : 'X';
        }
        return text;
    }

    // ---- countdown ----

    public void StartTimer(float seconds) => countdown.Start(seconds, Time.RealtimeSinceStartup);

    public void StopTimer() => countdown.Stop();

    protected override void Update()
    {
        // Tick decides whether there is still time to show; once it returns false, the clock is
        // hidden through the digits' parent.
        if (countdown.Tick(Time.RealtimeSinceStartup))
        {
            UpdateTime(countdown.Whole);
            return;
        }
        tensTime?.Transform.Parent?.GameObject.SetActive(false);
    }

    public void UpdateTime(int t)
    {
        tensTime?.Transform.Parent?.GameObject.SetActive(true);
        var (tens, units) = TaiXiuCountdown.Digits(Math.Max(0, t));
        SetDigit(tensTime, tens);
        SetDigit(unitTime, units);
    }

    private static void SetDigit(Image? image, int digit)
    {
        if (image == null) return;
        var sprite = DiceArt.Sprite("n" + digit.ToString(CultureInfo.InvariantCulture));
        image.Sprite = sprite;
        // A digit with no sprite is hidden instead of drawn as an empty image.
        image.GameObject.SetActive(sprite != null);
    }

    protected override void OnDestroy()
    {
        // Asks for the instance only if one exists, so that closing down does not create a new
        // hub.
        var hub = TaiXiuGameObserver.HasInstance ? TaiXiuGameObserver.Instance : null;
        if (hub != null)
        {
            hub.onState -= OnState;
            hub.onFinish -= OnFinish;
            hub.onBet -= OnBet;
            hub.onNew -= OnNew;
            hub.onLog -= OnLog;
            hub.onSoiCau -= OnSoiCau;
        }
        _clicks.RemoveAll();
        mySequence?.Kill();
        composer.Cancel();
        var icon = GetComponent<DialogTaiXiuGameView>()?.dragIcon;
        if (icon != null && IsAlive(icon))
        {
            // With the icon alive the game goes on there: it gets the remaining time, or 0 if the
            // clock is stopped, and the user's bets. Without it the game is ended at the hub.
            icon.StartTimer(countdown.Running ? countdown.HandOver : 0);
            icon.betTai = betTai;
            icon.betXiu = betXiu;
        }
        else
        {
            hub?.EndGame();
        }
        StopAllRoutines();
    }
}

/// <summary>The bowl: lifted a little and faded out over the plate (it stays off the window's title), then the dice show.</summary>
public sealed class BowlAnim : Component
{
    public GameObject? groupXucXac;
    public float liftSeconds = 0.8f;

    /// <summary>How far the bowl rises while it fades.</summary>
    public const float Lift = 36;

    protected override void OnEnable()
    {
        // The same bowl is used again for later rounds, so position and opacity are restored
        // before it lifts.
        Transform.LocalPosition = Vector3.Zero;
        SetAlpha(1);
        StartRoutine(Lifting());
    }

    private void SetAlpha(float a)
    {
        if (GetComponent<Image>() is { } image) image.Color = image.Color with { A = a };
    }

    private IEnumerator Lifting()
    {
        yield return new WaitForSeconds(0.3f);
        var start = Time.RealtimeSinceStartup;
        while (Time.RealtimeSinceStartup - start < liftSeconds)
        {
            // Runs from 0 to 1 over liftSeconds: after 0.4 of 0.8 seconds the bowl is 18 up and
            // half faded. With liftSeconds at 0 the loop is skipped and the dice appear right
            // after the pause.
            var t = (Time.RealtimeSinceStartup - start) / liftSeconds;
            Transform.LocalPosition = new Vector3(0, Lift * t, 0);
            SetAlpha(1 - t);
            yield return null;
        }
        ShowXucXac();
    }

    public void ShowXucXac()
    {
        // Releases the controller's result sequence, which polls this group's active flag. The
        // bowl is then hidden and reset.
        groupXucXac?.SetActive(true);
        GameObject.SetActive(false);
        Transform.LocalPosition = Vector3.Zero;
        SetAlpha(1);
    }
}
