/*
 * Drives the bottom bar, the scrolling announcement line and the drifting jackpot figure. The
 * footer view switches its buttons on for the out-of-game screens or for a table, and its
 * presenter opens windows and dialogs from the data held in AppGlobal. Data that may arrive late
 * is awaited in routines, so the show methods can run before it is there. The new-card badge
 * follows the shared card history and is mirrored in the preferences. The announcement line and
 * the jackpot figure are separate components that read AppGlobal and JarHandler themselves.
 */
using System.Collections;
using System.Globalization;
using Sarn.App.Dialogs;
using Sarn.Engine;
using Sarn.Engine.UI;
using Sarn.Foundation;
using Sarn.Net;
using Sarn.Protocol;

namespace Sarn.App.Bars;

/// <summary>The bottom bar: the out-of-game buttons, the table chat button and the new-card badge.</summary>
[ResourceTemplate("Prefabs/GameManager/FooterMenu", 3, true)]
public sealed class FooterMenuView : ResourceSingleton<FooterMenuView>
{
    public const string NewCardKey = "newCard";
    public const string ComingSoon = "Comming soon!";

    public GameObject? circleNew;
    public GameObject? btnUpGold;
    public GameObject? btnLucky;
    public GameObject? btnTransferGold;
    public GameObject? btnFreeCoin;
    public GameObject? btnSetup;
    public GameObject? btnGuideGame;
    public GameObject? btnSupport;
    public GameObject? btnTaiXiu;
    public GameObject? btnChat;
    public GameObject? btnMiniPoker;
    public Button? lucky;
    public Button? taixiu;
    public Button? minipoker;
    public FooterMenuPresenter presenter = new();
    public HeaderMenuView? headerMenu;

    /// <summary>
    /// The record this view subscribed to, kept so that OnDestroy detaches from that same object
    /// even if HistoryLuckRollHandler.Self has been replaced meanwhile.
    /// </summary>
    private DataCardHistory? _history;

    protected override void Start()
    {
        var history = HistoryLuckRollHandler.Self;
        // A badge still pending from an earlier run is put back into the shared record, since the
        // record itself starts without it; a stored 0 leaves the record's own flag alone.
        if (Preferences.GetInt(NewCardKey, 0) != 0) history.newCard = true;
        if (history.newCard)
        {
            Preferences.SetInt(NewCardKey, 1);
            circleNew?.SetActive(true);
        }
        _history = history;
        history.onDataChanged += NewCardLucky;
    }

    protected override void OnDestroy()
    {
        if (_history != null) _history.onDataChanged -= NewCardLucky;
    }

    /// <summary>
    /// Mirrors the flag into the preferences and the badge on each change of the history, so
    /// clearing newCard there also clears the stored 1. A model of another type falls back to the
    /// shared history.
    /// </summary>
    public void NewCardLucky(IDataModel model)
    {
        var on = (model as DataCardHistory ?? HistoryLuckRollHandler.Self).newCard;
        Preferences.SetInt(NewCardKey, on ? 1 : 0);
        circleNew?.SetActive(on);
    }

    public void ShowFooterMenuOutGame(bool IsShowLucky, bool IsShowSupport)
    {
        btnLucky?.SetActive(IsShowLucky);
        btnSupport?.SetActive(IsShowSupport);
        btnTransferGold?.SetActive(true);
        btnSetup?.SetActive(true);
        btnTaiXiu?.SetActive(true);
        btnMiniPoker?.SetActive(true);
        // Without free-coin data the button is hidden, and the routine below shows it later.
        btnFreeCoin?.SetActive(AppGlobal.Instance.freeCoin != null);
        // the free-gold push usually comes just after the screen: the button shows when it does
        if (AppGlobal.Instance.freeCoin == null && btnFreeCoin != null) StartRoutine(ShowFreeCoinWhenPushed());

        Bind(minipoker, OnMiniPoker);
        Bind(lucky, OnLucky);
        Bind(btnTransferGold?.GetComponent<Button>(), OnBtnTransfer);
        Bind(btnFreeCoin?.GetComponent<Button>(), OnBtnFreeCoin);
        Bind(btnSetup?.GetComponent<Button>(), OnBtnSetting);
        Bind(btnSupport?.GetComponent<Button>(), OnBtnSupport);
        // Taken just when the header is already awake; otherwise the field stays null and the next
        // call tries again.
        headerMenu ??= HeaderMenuView.IsAwake ? HeaderMenuView.Instance : null;
    }

    /// <summary>
    /// Clears the button's listeners before adding one, because the show methods can run many times
    /// and a click would otherwise fire the action once per call. This also drops listeners added
    /// elsewhere. A missing button is skipped.
    /// </summary>
    private static void Bind(Button? button, Action action)
    {
        if (button == null) return;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(action);
    }

    private static void OnMiniPoker()
    {
        FeatureWindows.Open(FeatureWindows.Banner, ComingSoon);
        SarnApp.Instance?.ShowWebAds();
    }

    private static void OnLucky()
    {
        // For a user the check matches, the interstitial is requested before the banner opens; the
        // web ads call follows for everyone.
        if (SarnApp.IsUserInBlackList(APIUser.USER_ID)) SarnApp.ShowInterstitialAd();
        FeatureWindows.Open(FeatureWindows.Banner, ComingSoon);
        SarnApp.Instance?.ShowWebAds();
    }

    private IEnumerator ShowFreeCoinWhenPushed()
    {
        while (AppGlobal.Instance.freeCoin == null) yield return null;
        btnFreeCoin?.SetActive(true);
    }

    /// <summary>
    /// The click is bound at once, but the button appears after the routine finds the player seated
    /// and the chat list present.
    /// </summary>
    public void ShowFooterMenuInGame()
    {
        Bind(btnChat?.GetComponent<Button>(), OnBtnChat);
        StartRoutine(ShowChatWhenPlaying());
    }

    private IEnumerator ShowChatWhenPlaying()
    {
        // The three conditions must hold in the same check. The comparison with true also covers a
        // missing GameLogic, and the btnChat test is what allows the null-forgiving use after the
        // loop.
        while (!(SarnMain.GameLogic?.IsMainPlayerInGame == true && AppGlobal.Instance.chatMessages != null && btnChat != null))
            yield return null;
        btnChat!.SetActive(true);
    }

    public void OnBtnRecharge() => presenter.ShowRecharge();
    public void OnBtnStore() => presenter.ShowStore();
    public void OnBtnTransfer() => presenter.ShowVideoOffer();
    public void OnBtnFreeCoin() => presenter.ShowFreeCoin();
    public void OnBtnSetting() => presenter.ShowSetting();
    public void OnBtnSupport() => presenter.ShowDialogSupport();

    public void OnBtnChat()
    {
        // Checked again at the click, because the button stays visible once shown while the player
        // may have left the game since.
        if (SarnMain.GameLogic?.IsMainPlayerInGame == true) presenter.ShowDialogChat();
    }

    public void OnBtnGuideGame()
    {
    }
}

/// <summary>The footer's actions.</summary>
public sealed class FooterMenuPresenter
{
    public const string VideoOffer = "Xem Video để nhận chip miễn phí";

    public void ShowRecharge()
    {
        var config = AppGlobal.Instance.topupConfig;
        // Until the top-up configuration has arrived a press does nothing; the support and
        // free-coin actions follow the same rule.
        if (config != null) FeatureWindows.Open(FeatureWindows.TopUp, config);
    }

    public void ShowStore()
    {
        var global = AppGlobal.Instance;
        // Unlike the guarded actions, this one opens the window even when some of these records
        // are still null, so the window receives them as they are.
        FeatureWindows.Open(FeatureWindows.Redemption, global.cardItems, global.cardItemsHistory, global.agency, 0);
    }

    public void ShowVideoOffer() =>
        DialogService.ShowDialog(new DialogConfirm("THÔNG BÁO", VideoOffer, agreed =>
        {
            // The answer is nullable: true starts the rewarded ad, while false and null both leave
            // things as they were.
            if (agreed == true) SarnApp.ShowRewardedAd();
        }));

    public void ShowFreeCoin()
    {
        var freeCoin = AppGlobal.Instance.freeCoin;
        if (freeCoin != null) FeatureWindows.Open(FeatureWindows.FreeCoin, freeCoin);
    }

    public void ShowSetting() => DialogService.ShowDialog(new DialogSetup());

    public void ShowDialogSupport()
    {
        var meta = AppGlobal.Instance.metadata;
        if (meta != null) FeatureWindows.Open(FeatureWindows.Support, meta.supportInfo);
    }

    public void ShowDialogChat() =>
        FeatureWindows.Open(FeatureWindows.GameplayChat, AppGlobal.Instance.chatMessages, AppGlobal.Instance.dataChatGamePlay);
}

/// <summary>The announcement line scrolling across its strip.</summary>
public sealed class ScrollingText : Component
{
    public Image? bg;
    public Text? ScrollText;
    /// <summary>
    /// Starts as the base time for 700 units; Run overwrites it with the time for the actual text,
    /// and Scroll then uses that. Scaling it a second time would compound.
    /// </summary>
    public float duration = 20f;
    public string message = "Chào mừng bạn đến với game bài đổi thưởng. Chúc bạn chơi game vui vẻ!";
    public Sequence? mySequence;

    protected override void Start() => StartRoutine(Run());

    /// <summary>
    /// Runs once per component: waits for a non-empty announcement, shows it, then measures and
    /// starts the movement. Later changes to the announcements are not picked up here.
    /// </summary>
    private IEnumerator Run()
    {
        while (string.IsNullOrEmpty(AppGlobal.Instance.announcements?.marquees)) yield return null;
        message = AppGlobal.Instance.announcements!.marquees;
        if (ScrollText == null) yield break;
        ScrollText.Value = message;
        yield return new WaitForSeconds(2f);
        // Measured after the text is set and the pause has passed. The minimum of 1 keeps the
        // scaled duration above zero.
        var width = MathF.Max(1, ScrollText.PreferredWidth);
        ScrollText.RectTransform.SizeDelta = ScrollText.RectTransform.SizeDelta with { X = width };
        // With the base of 20, a text 1400 units wide gets 20 * (1400 / 700) = 40 seconds, so long
        // and short lines are scaled by width alike.
        duration = LoopSeconds(duration, width);
        Scroll();
    }

    /// <summary>
    /// Moves the line from its present X to 260 units beyond its own width on the left: from 400
    /// with a width of 700 it ends at -960. Any running sequence is killed first, so two never move
    /// the same text.
    /// </summary>
    private void Scroll()
    {
        if (ScrollText == null) return;
        mySequence?.Kill();
        var rt = ScrollText.RectTransform;
        var width = rt.SizeDelta.X;
        var startX = rt.LocalPosition.X;
        var sequence = Tweens.Sequence();
        sequence.Insert(0, Tweens.To(() => rt.LocalPosition.X, x => rt.LocalPosition = rt.LocalPosition with { X = x }, -(width + 260), duration)
            .From(startX));
        if (bg != null)
        {
            sequence.Insert(0, bg.TweenFade(0.6f, 3f));
            // The background fades out from 90% of the loop: at 20 seconds it starts at 18 and
            // ends at 20, at 40 seconds it runs from 36 to 38.
            sequence.Insert(0.9f * duration, bg.TweenFade(0f, 2f));
        }
        // The sequence repeats until it is killed, which is why Scroll, MoveTo and OnDestroy all
        // do so.
        sequence.SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart).SetTarget(this);
        mySequence = sequence;
    }

    /// <summary>Puts the strip in <paramref name="slot"/>, filling it; the line starts again from the strip's right edge.</summary>
    public void MoveTo(RectTransform slot)
    {
        RectTransform.SetParent(slot, false);
        RectTransform.Stretch();
        if (ScrollText == null) return;
        // Read before the sequence is cleared. If Run has not started scrolling yet, just the
        // position changes here, and Run's own Scroll will start from it.
        var running = mySequence != null;
        mySequence?.Kill();
        mySequence = null;
        var rt = ScrollText.RectTransform;
        // Must precede Scroll, which takes the text's current position as the start of the loop.
        rt.AnchoredPosition = rt.AnchoredPosition with { X = slot.Rect.Width };
        if (running) Scroll();
    }

    /// <summary>The moving time of a line: 20 s for 700 units, in proportion.</summary>
    public static float LoopSeconds(float duration, float width) => duration * (width / 700f);

    protected override void OnDestroy() => mySequence?.Kill();
}

/// <summary>The jackpot figure, drifting on the screen between the server's values.</summary>
public sealed class JarBurnUI : Component
{
    public Text? _gold;
    public float timedelay;

    /// <summary>The figure shown; re-seeded whenever the server's figure changes.</summary>
    public int DisplayedFigure { get; private set; }
    /// <summary>
    /// The server figure last adopted. The initial int.MinValue differs from ordinary figures, so
    /// the first Reseed takes even a 0.
    /// </summary>
    private int _seed = int.MinValue;
    private readonly Random _random = new();
    private IDisposable? _timer;

    public static string Format(int figure) => figure.ToString("0,0.##", CultureInfo.CurrentCulture);

    protected override void Start()
    {
        timedelay = 0;
        Reseed();
        Show();
        _timer = FrameObservable.Interval(1).Subscribe(_ => Tick());
    }

    /// <summary>
    /// Compares with the last server figure, not the shown one. With 1000 adopted and 1300 shown,
    /// another 1000 leaves 1300 standing, whereas 1100 resets the display to 1100. A missing jar
    /// counts as 0.
    /// </summary>
    private void Reseed()
    {
        var shared = JarHandler.Self?.jar ?? 0;
        if (shared == _seed) return;
        _seed = shared;
        DisplayedFigure = Math.Max(0, shared);
    }

    /// <summary>One drift step: the shared figure stays as the server sent it; only the shown copy moves.</summary>
    public void Tick()
    {
        Reseed();
        // The step lies between -50 and 499, as the upper bound is exclusive, so the figure tends
        // upwards. From 20, a step of -50 is held at 0.
        DisplayedFigure = Math.Max(0, DisplayedFigure + _random.Next(-50, 500));
        timedelay = 0.3f + (float)_random.NextDouble() * 0.9f;
        Show();
    }

    private void Show()
    {
        if (_gold != null) _gold.Value = Format(DisplayedFigure);
    }

    protected override void OnDestroy() => _timer?.Dispose();
}
