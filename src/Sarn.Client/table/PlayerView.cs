/*
 * Drives one seat at a table, from binding a player to clearing the seat for the next one.
 * SetDataPlayerController stores the record, draws it and, for the app's own user, follows the
 * account's gold until DropAccount ends the subscription. Badges are placed by seat side and build
 * on each other: the side bet is placed from the main bet and the accept panel from the side bet,
 * so they have to be shown in that order. Money figures go through the MEvent list, which a single
 * routine plays one at a time. Disabling the component resets the seat and drops the account.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Sarn.App;
using Sarn.App.Dialogs;
using Sarn.Engine;
using Sarn.Engine.UI;
using Sarn.Foundation;
using Sarn.Net;
using Sarn.Protocol.XocDia;

namespace Sarn.Table;

/// <summary>The action labels ("bo_luot", "san_sang"...) of the resource "Prefabs/GamePlay/ActionPlayer".</summary>
public sealed class ActionPlayer : Component
{
    public const string Resource = "Prefabs/GamePlay/ActionPlayer";

    public SpriteAtlas? atlasAction;

    /// <summary>
    /// A missing resource, component, atlas or sprite gives null, on which ShowActionPlayer keeps
    /// the label's present sprite.
    /// </summary>
    public static Sprite? GetSpriteActionPlayer(string name)
    {
        var atlas = Resources.Load<GameObject>(Resource)?.GetComponent<ActionPlayer>()?.atlasAction;
        return atlas != null && atlas.TryGetSprite(name, out var sprite) ? sprite : null;
    }
}

/// <summary>
/// The widget of one seat at every table: name, gold, avatar, turn ring and the per-seat badges, chat pop-ups and
/// a queue of money figures; it opens the seated player's short profile when tapped.
/// </summary>
public sealed class PlayerView : Component
{
    /// <summary>
    /// ShowChat turns a text with this prefix into a sticker and any other text into a bubble.
    /// </summary>
    public const string ITEM_INTERACTION_PREFIX = "icon";

    /// <summary>Fetches a picture (address, answer on the main thread); tests replace it.</summary>
    public static Action<string, Action<Texture2D?>> ImageLoader { get; set; } = (address, done) => SarnApp.Instance!.GetImage(address, done);

    public Transform? canvasMCommand;
    public CanvasGroup? _groupRaycast;
    public GameObject? _acceptBoder;
    public Image? _rank;
    public Image? _countdown;
    public Image? _avatar;
    public Image? _hightlight;
    public Image? _master;
    public Image? _chicken;
    public Image? _iconEmotion;
    public Image? _backcard;
    public Image? _action;
    public Image? _placebet;
    public Image? _placebetboder;
    public Text? _name;
    public Text? _gold;
    public Text? _numbercard;
    public Text? _betgold;
    public Text? _betgoldboder;
    public GameObject? mau_binh;
    public GameObject? toi_trang;
    public GameObject? branch;
    public Button? yesb;
    public Button? nob;
    public Button? button;
    public Sprite? spAvatarProfile;
    private DataPlayerController? _dataPlayer;
    private bool _inviteBoder;
    /// <summary>
    /// Cards left in the hand; UpdateNumberCard counts it down and ResetPlayer puts it back to 13.
    /// </summary>
    public int _numberCardHand = 13;
    public int betgold;
    public int betgoldboder;
    /// <summary>
    /// The balance drawn while dice bets are placed. It starts from the record's gold and, unlike
    /// that gold, is kept at 0 or above by UpdateUIGoldOE.
    /// </summary>
    public long goldOE;
    public List<OEHandBet> HandBet = new();
    public GameplayPlayerPoint? mark;
    public List<string> MEvent = new();
    /// <summary>
    /// The routine playing MEvent, or null when none is running; Queue relies on this to avoid
    /// starting a second one.
    /// </summary>
    public Routine? ieM;
    public MBonus? m_money;
    /// <summary>
    /// The ring's length in seconds as set by StartTimer, not a running count; -1 means no
    /// countdown.
    /// </summary>
    public float timeCountDown = -1;
    public Sequence? mySequence;
    public IDisposable? cancelSound;
    /// <summary>
    /// Seconds from the start of a turn to its countdown sound; StartTimer overwrites this starting
    /// value for each turn.
    /// </summary>
    public float START_COUNTDOWN_SOUND_FROM = 6;
    /// <summary>
    /// Non-null only while this seat shows the app's own user and is subscribed to that account.
    /// </summary>
    public UserInfo? userInfo;
    private Action<IDataModel>? _goldHandler;
    private bool _buttonBound;

    public DataPlayerController? DataPlayer => _dataPlayer;
    public long golUser => _dataPlayer?.gold ?? 0;
    public int positionUser => _dataPlayer?.position ?? -1;
    public int UserId => _dataPlayer?.id ?? -1;
    /// <summary>
    /// The full name, else the user name, else an empty text, so callers never get null.
    /// </summary>
    public string namePlayer => string.IsNullOrEmpty(_dataPlayer?.fullName) ? _dataPlayer?.userName ?? "" : _dataPlayer!.fullName!;
    public string username => _dataPlayer?.userName ?? "";

    public bool InviteBoder
    {
        get => _inviteBoder;
        set => _inviteBoder = value;
    }

    protected override void Start()
    {
        // The flag keeps the listener from being added twice, which would open two profiles on one
        // tap.
        if (_buttonBound || button == null) return;
        _buttonBound = true;
        button.OnClick.AddListener(OnClickProfile);
    }

    private void OnClickProfile()
    {
        var player = _dataPlayer;
        if (player == null) return;
        // With no signed-in user the left side is null, the comparison is false and the profile
        // opens as another player's.
        var main = AppGlobal.Instance.mUserInfo?.id == player.id;
        DialogService.ShowDialog(new DialogShortProfile(player, spAvatarProfile, main));
    }

    // ---------------- binding ----------------

    public void SetDataPlayerController(DataPlayerController record)
    {
        // Must come before the new record is stored: a subscription left from the previous player
        // would write the account's gold into the new player's record.
        DropAccount();
        _dataPlayer = record;
        goldOE = record.gold;
        UpdateInformationPlayer();
        var me = AppGlobal.Instance.mUserInfo;
        if (me != null && record.id == me.id && APIUser.GetUserInformation() is { } account)
        {
            userInfo = account;
            _goldHandler = UpdateDateGold;
            account.onDataChanged += _goldHandler;
        }
    }

    /// <summary>
    /// Swaps the record and redraws the gold only. Name, avatar and account subscription stay as
    /// they were, so seating a different player needs SetDataPlayerController.
    /// </summary>
    public void UpdateDataPlayerController(DataPlayerController record)
    {
        _dataPlayer = record;
        goldOE = record.gold;
        DrawGold();
    }

    public void UpdateInformationPlayer()
    {
        if (_name != null) _name.Value = Util.Convert.ConvertNamePlayer(namePlayer);
        DrawGold();
        var p = _dataPlayer;
        LoadAvatar(Util.GetUrlAvatar(p?.avatar, p?.facebookId), _name?.Value ?? "");
    }

    private void UpdateDateGold(IDataModel model)
    {
        // The account's gold is written into the record itself, so golUser and anyone else holding
        // that record see the new value.
        if (_dataPlayer == null || userInfo == null) return;
        _dataPlayer.gold = userInfo.gold;
        DrawGold();
    }

    /// <summary>
    /// Both fields are cleared together, so a repeated call does nothing. Rebinding, disabling and
    /// destroying all pass through here.
    /// </summary>
    private void DropAccount()
    {
        if (userInfo != null && _goldHandler != null) userInfo.onDataChanged -= _goldHandler;
        userInfo = null;
        _goldHandler = null;
    }

    private void DrawGold()
    {
        if (_gold != null) _gold.Value = Util.Convert.ConvertShortcutMoney(golUser, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The amount is signed and added: -500 on 2,000 leaves 1,500. goldOE is not changed.
    /// </summary>
    public void RaiseDecreaseMoneyGold(int amount)
    {
        if (_dataPlayer == null) return;
        _dataPlayer.gold += amount;
        DrawGold();
    }

    public void LoadAvatar(string address, string name)
    {
        var initial = _avatar?.Transform.Parent?.Find("name")?.GameObject.GetComponent<Text>();
        void Show(Texture2D? texture)
        {
            // The loader may answer after the seat is gone, and touching its widgets then would
            // fail.
            if (IsDestroyed) return;
            if (texture != null)
            {
                // Covers the whole texture with a centred pivot. It is kept even when there is no
                // avatar image, because the profile dialog is given this sprite.
                spAvatarProfile = new Sprite(texture.Name, texture, new Rect(0, 0, texture.Width, texture.Height), default, new Vector2(0.5f, 0.5f));
                if (_avatar != null)
                {
                    _avatar.Sprite = spAvatarProfile;
                    _avatar.GameObject.SetActive(true);
                    if (initial != null) initial.Value = "";
                }
                return;
            }
            // Without a picture the avatar is hidden and the initial stands in for it: "minh"
            // shows "M", and an empty name shows nothing.
            if (_avatar != null)
            {
                _avatar.GameObject.SetActive(false);
                if (initial != null) initial.Value = string.IsNullOrEmpty(name) ? "" : name.ToUpperInvariant()[..1];
            }
        }
        // An empty address skips the loader and goes straight to the initial.
        if (string.IsNullOrEmpty(address)) Show(null);
        else ImageLoader(address, Show);
    }

    // ---------------- turn ring ----------------

    public void StartTimer(float time, float remainingTime)
    {
        // A turn without length is ignored, and a countdown already running goes on.
        if (time <= 0) return;
        mySequence?.Kill();
        if (_countdown != null) _countdown.FillAmount = 1;
        // A positive remaining time wins over the full time. With time 20 and remaining 8, the
        // ring still starts full but empties in 8 s.
        timeCountDown = remainingTime > 0 ? remainingTime : time;
        if (_countdown != null)
        {
            mySequence = Tweens.Sequence().Append(_countdown.TweenFillAmount(0, timeCountDown));
            mySequence.SetTarget(GameObject);
        }
        // Taken from the full turn length, not the remaining time: a 20 s turn gives a delay of 7
        // s.
        START_COUNTDOWN_SOUND_FROM = time * 0.35f;
        cancelSound?.Dispose();
        cancelSound = null;
        // The sound is scheduled only if it is the user's turn now, and the turn is checked again
        // when the timer fires, since it may have passed on by then.
        if (CurrentGame.Logic?.IsMainTurn == true)
        {
            cancelSound = FrameObservable.Timer(START_COUNTDOWN_SOUND_FROM).Subscribe(_ =>
            {
                if (CurrentGame.Logic?.IsMainTurn == true) SarnSound.Instance.Play(SoundType.Countdown, 1);
                cancelSound?.Dispose();
                cancelSound = null;
            });
        }
    }

    /// <summary>
    /// Can be called with no timer running; it then only sets the ring to empty and the length to
    /// -1.
    /// </summary>
    public void StopTimer()
    {
        mySequence?.Kill();
        mySequence = null;
        timeCountDown = -1;
        if (_countdown != null) _countdown.FillAmount = 0;
        cancelSound?.Dispose();
        cancelSound = null;
    }

    // ---------------- badges ----------------

    private enum Group { Top, Right, Left, Bottom, None }

    /// <summary>
    /// Folds the numbered places of a side into one group. Other places give None, for which the
    /// badge methods leave positions as they are.
    /// </summary>
    private static Group GroupOf(location lc) => lc switch
    {
        location.top or location.top1 or location.top2 => Group.Top,
        location.right or location.right1 or location.right2 => Group.Right,
        location.left or location.left1 or location.left2 => Group.Left,
        location.bottom or location.main => Group.Bottom,
        _ => Group.None,
    };

    /// <summary>
    /// Offsets from the seat's point toward the middle of the table: a top seat's bet lies below
    /// it, a left seat's to its right.
    /// </summary>
    private static Vector2? BetPlace(location lc) => GroupOf(lc) switch
    {
        Group.Top => new Vector2(0, -120),
        Group.Right => new Vector2(-150, -80),
        Group.Left => new Vector2(150, -80),
        Group.Bottom => new Vector2(0, 80),
        _ => null,
    };

    private static void Put(Component? c, Vector2 p) => c?.Transform.SetLocalPosition(p);

    /// <summary>
    /// A missing component counts as lying at the seat's point, so offsets built on it still work.
    /// </summary>
    private static Vector2 LocalXY(Component? c) => c == null ? Vector2.Zero : new Vector2(c.Transform.LocalPosition.X, c.Transform.LocalPosition.Y);

    public void ShowPlaceBet(bool willShow, location lc)
    {
        if (BetPlace(lc) is { } p) Put(_placebet, p);
        _placebet?.GameObject.SetActive(willShow);
        // A bottom seat's label depends on whether the bet is visible, so it is placed after the
        // bet is switched on or off.
        PlaceAction();
    }

    /// <summary>The action label's place above the avatar, and beside it.</summary>
    public static readonly Vector2 ActionAbove = new(0, 62), ActionBeside = new(-150, 0);

    /// <summary>
    /// Null until SetPlace is called; the label then goes above the avatar, and the plate and
    /// figures fall back to the seat's point.
    /// </summary>
    private location? _place;

    /// <summary>The seat's place at its table, set by the seating; it decides where the action label goes.</summary>
    public void SetPlace(location lc)
    {
        _place = lc;
        PlaceAction();
    }

    /// <summary>Above the avatar, unless the header bar lies there (a top seat) or a bottom seat's bet does.</summary>
    private void PlaceAction()
    {
        var group = _place is { } lc ? GroupOf(lc) : Group.None;
        // A bottom seat with its bet showing gets (-150, 0); once the bet is hidden, the label
        // returns to (0, 62).
        var beside = group == Group.Top || (group == Group.Bottom && _placebet is { GameObject.ActiveSelf: true });
        Put(_action, beside ? ActionBeside : ActionAbove);
    }

    public void ShowPlaceBetBoder(bool willShow, location lc)
    {
        var group = GroupOf(lc);
        if (group != Group.None)
        {
            var bet = LocalXY(_placebet);
            // A main bet at zero has not been placed, as after ResetPlayer, so the side bet takes
            // its spot. Otherwise it goes 40 further out: bottom (0, 80) gives (0, 120), top (0,
            // -120) gives (0, -160). BetPlace has a value here because the group is not None.
            Vector2 p = bet.LengthSquared() < 1e-10f ? BetPlace(lc)!.Value : bet + new Vector2(0, group == Group.Bottom ? 40 : -40);
            Put(_placebetboder, p);
        }
        _placebetboder?.GameObject.SetActive(willShow);
    }

    public void ShowChicken(bool willShow, location lc)
    {
        var group = GroupOf(lc);
        // Measured from the main bet, so that has to be placed first: a right seat's bet at (-150,
        // -80) puts this at (-230, -80).
        if (group != Group.None) Put(_chicken, LocalXY(_placebet) + new Vector2(group == Group.Right ? -80 : 80, 0));
        _chicken?.GameObject.SetActive(willShow);
    }

    public void ShowAcceptBoder(bool willShow, location? lc)
    {
        // Stacked 40 beyond the side bet, which has to be placed before this. A null place leaves
        // the panel where it is.
        if (lc is { } place && GroupOf(place) is var group && group != Group.None && _acceptBoder != null)
            _acceptBoder.Transform.SetLocalPosition(LocalXY(_placebetboder) + new Vector2(0, group == Group.Bottom ? 40 : -40));
        // Listeners are removed on every call, shown or hidden, so showing the panel twice still
        // sends one answer per tap.
        yesb?.OnClick.RemoveAllListeners();
        nob?.OnClick.RemoveAllListeners();
        if (willShow)
        {
            // Lets the group take taps while the question is open; ReplyBoder turns this off
            // again.
            if (_groupRaycast != null) _groupRaycast.BlocksRaycasts = true;
            yesb?.OnClick.AddListener(YesBoder);
            nob?.OnClick.AddListener(NoBoder);
        }
        _acceptBoder?.SetActive(willShow);
    }

    public void YesBoder() => ReplyBoder(true);

    public void NoBoder() => ReplyBoder(false);

    private void ReplyBoder(bool accept)
    {
        if (_groupRaycast != null) _groupRaycast.BlocksRaycasts = false;
        // The current table supplies the reply action. With none, only a warning is logged, and
        // the panel closes either way.
        var reply = GameRegistry.Current?.ReplyBoder;
        if (reply == null) Logger.LogWarning("This table has no side bets to answer");
        else reply(positionUser, accept);
        // Hiding also removes the button listeners, so one question cannot be answered twice.
        ShowAcceptBoder(false, null);
    }

    public void UpdateGoldPlaceBet(int amount)
    {
        betgold = amount;
        if (_betgold != null) _betgold.Value = Util.Convert.ConvertShortcutMoney(amount, CultureInfo.InvariantCulture);
    }

    public void UpdateGoldPlaceBetBoder(int amount)
    {
        betgoldboder = amount;
        if (_betgoldboder != null) _betgoldboder.Value = ConvertShortcutMoney(amount);
    }

    /// <summary>The side-bet short money form: thousands ("K") already from 1,000.</summary>
    public string ConvertShortcutMoney(object? value) => Util.Convert.ConvertPeopleTX(value, CultureInfo.InvariantCulture);

    public void ShowMaster(bool willShow) => _master?.GameObject.SetActive(willShow);

    public void ShowHighlight(bool willShow) => _hightlight?.GameObject.SetActive(willShow);

    public void ShowRank(bool willShow, Sprite? sprite)
    {
        // With a null sprite the plate keeps its last picture but is still placed and switched on
        // or off.
        if (_rank != null && sprite != null)
        {
            _rank.Sprite = sprite;
            _rank.SetNativeSize();
        }
        // Placed at each call because PlatePlace or the seat's place may have changed since the
        // last one.
        Put(_rank, RankPlace);
        _rank?.GameObject.SetActive(willShow);
    }

    /// <summary>
    /// Where the result plate goes beside the avatar, clear of it, of the name plate and of the losers' card rows:
    /// toward the table's centre for a side seat, left of a top seat's avatar (rows lie right of it, the header
    /// above), and right of the user's seat above the hand (the left seat's name plate is just above the avatar).
    /// </summary>
    private Vector2 RankPlace => PlatePlace ?? (_place is { } lc ? GroupOf(lc) : Group.None) switch
    {
        Group.Left => new Vector2(152, 0),
        Group.Right => new Vector2(-152, 0),
        Group.Top => new Vector2(-180, -50),
        Group.Bottom => new Vector2(300, 100),
        _ => Vector2.Zero,
    };

    /// <summary>Where the result plate goes, from the seat's point, for a table whose cards leave the kit's place no
    /// room (its money figures then rise from the plate's top at every seat); null for the kit's place. Cleared with
    /// the seat.</summary>
    public Vector2? PlatePlace { get; set; }

    /// <summary>Where this seat's money figures start, from the seat's point, for a table that places its plates
    /// itself and leaves the kit's rise no room; null for the kit's place.</summary>
    public Vector2? FigurePlace { get; set; }

    /// <summary>Half the height of a money figure's glyphs.</summary>
    private const float FigureHalfHeight = 19;

    /// <summary>
    /// Where a money figure starts, from the seat's point: it rises from the top edge of the result plate; at a top
    /// seat (the header bar leaves no room above) it rises beside the plate, outside it.
    /// </summary>
    private Vector2 FigureStart()
    {
        // A table's own place wins over all that follows, including the offset from the plate.
        if (FigurePlace is { } own) return own;
        var plate = RankPlace;
        // Half the plate, or half of 120 by 60 when there is no plate image. At that size a top
        // seat's plate at (-180, -50) gives (-300, -15), and the 35 drop in MBonus brings the
        // figure level with the plate.
        var half = (_rank?.RectTransform.SizeDelta ?? new Vector2(120, 60)) / 2;
        var group = _place is { } lc ? GroupOf(lc) : Group.None;
        if (group == Group.None) return Vector2.Zero;
        // MBonus places a figure 35 below the point it is given
        if (group == Group.Top && PlatePlace == null) return new Vector2(plate.X - half.X - 60, plate.Y + 35);
        // For a left seat with a 60 high plate this is 0 + 30 + 19 + 4 + 35 = 88. After the 35
        // drop the figure's centre is at 53 and its lower edge at 34, 4 above the plate's top.
        return new Vector2(plate.X, plate.Y + half.Y + FigureHalfHeight + 4 + 35);
    }

    public void ShowActionPlayer(bool willShow, string name)
    {
        PlaceAction();
        // An unknown name changes neither sprite nor word, but the label is still shown or hidden
        // below.
        if (_action != null && ActionPlayer.GetSpriteActionPlayer(name) is { } sprite)
        {
            _action.Sprite = sprite;
            _action.SetNativeSize();
            if (_action.Transform.Find("Word")?.GameObject.GetComponent<Text>() is { } word) word.Value = TableArt.ActionWord(name);
        }
        _action?.GameObject.SetActive(willShow);
    }

    public void ShowBackCard(bool willShow, bool isRight)
    {
        // Only the right-hand case moves the card back; ResetPlayer returns it to x = 70.
        if (isRight && _backcard != null) _backcard.Transform.LocalPosition = new Vector3(-90, 0, 0);
        _backcard?.GameObject.SetActive(willShow);
    }

    /// <summary>
    /// Takes the number of cards just played, not the number left: 3 from a full hand shows "10".
    /// At zero the badge stays and shows "0".
    /// </summary>
    public void UpdateNumberCard(int numberThrowCard)
    {
        _numberCardHand -= numberThrowCard;
        ShowCount(_numberCardHand.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The card count, in its badge on the card back; the badge hides while there is no count.</summary>
    private void ShowCount(string count)
    {
        if (_numbercard == null) return;
        _numbercard.Value = count;
        // When the count sits directly on the card back, that parent is left alone: hiding it
        // would hide the card back, which ShowBackCard controls.
        if (_numbercard.Transform.Parent is { } badge && badge != _backcard?.Transform) badge.GameObject.SetActive(count.Length > 0);
    }

    public void ShowPoint(int point, Vector2 position, Transform? parent)
    {
        // A badge already on show keeps its number until ResetPlayer removes it. Create may return
        // null, in which case the next call tries again.
        if (mark == null) mark = GameplayPlayerPoint.Create(point, position, parent);
    }

    public void ShowChat(Vector2 position, Vector2 pivot, string text, Transform? parent)
    {
        if (text.StartsWith(ITEM_INTERACTION_PREFIX, StringComparison.Ordinal)) EmoticonSticker.Create(text, Transform);
        else GameplayPlayerChat.Create(text, Transform);
    }

    // ---------------- money figures ----------------

    public void ShowMCommand(string gold, string figure, Vector2 position, Transform? parent)
    {
        // The figure is only queued here, while the gold text below changes at once, so the new
        // balance can be seen before its figure plays.
        Queue(figure, position + FigureStart());
        // A gold text that is no number keeps the gold shown.
        if (_dataPlayer != null && long.TryParse(gold, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)) _dataPlayer.gold = value;
        DrawGold();
    }

    public void ShowMCommandJAR(string figure, Vector2 position, Transform? parent) => Queue(figure, position + FigureStart());

    /// <summary>
    /// Uses the position as given, without the FigureStart offset that the other two add.
    /// </summary>
    public void ShowMCommandMB(string figure, Vector2 position, Transform? parent) => Queue(figure, position);

    private void Queue(string figure, Vector2 position)
    {
        MEvent.Add(figure);
        // A running routine picks up the added figure by itself. It keeps the position it was
        // started with, so that figure appears there too.
        if (ieM == null || ieM.IsDone) ieM = StartRoutine(MCommand(position, canvasMCommand));
    }

    private IEnumerator MCommand(Vector2 position, Transform? layer)
    {
        // Waiting for the end of the frame and a little longer lets calls made close together fill
        // the list before the first figure is taken.
        yield return WaitForEndOfFrame.Instance;
        yield return new WaitForSeconds(0.05f);
        while (true)
        {
            if (MEvent.Count == 0)
            {
                // Clearing the field lets the next Queue call start a new routine. The last figure
                // is only let go of here, and its own animation ends it.
                ieM = null;
                m_money = null;
                yield break;
            }
            var text = MEvent[0];
            // Figures follow each other every 1.2 s but take 2 s to rise, so the previous one is
            // removed early to keep them from overlapping.
            m_money?.DestroyMe();
            m_money = MBonus.Create(text, position, layer);
            MEvent.RemoveAt(0);
            yield return new WaitForSeconds(1.2f);
        }
    }

    // ---------------- dice hand bets ----------------

    public void SetTimesBetData(BetType type, int times)
    {
        // One entry per bet type: 2 and then 3 on the same type give a single entry of 5.
        var bet = HandBet.FirstOrDefault(b => b.type == type);
        if (bet != null) bet.times += times;
        else HandBet.Add(new OEHandBet(type, times));
    }

    public void ClearHandBet() => HandBet.Clear();

    public void UpdateUIGoldOE(int bet)
    {
        if (_dataPlayer != null) _dataPlayer.gold -= bet;
        // The drawn balance stops at 0: a bet of 150 on 100 shows 0.
        goldOE = Math.Max(0, goldOE - bet);
        if (_gold != null) _gold.Value = Util.Convert.ConvertShortcutMoney(goldOE, CultureInfo.InvariantCulture);
    }

    // ---------------- reset ----------------

    public void ResetPlayer()
    {
        StopTimer();
        // Without this, the next round would inherit a plate position chosen for another layout.
        PlatePlace = null;
        if (mark != null)
        {
            mark.DestroyMe();
            // The badge goes back to its pool, so the reference has to go too; ShowPoint also
            // creates a new one only when this is null.
            mark = null;
        }
        if (m_money != null)
        {
            m_money.DestroyMe();
            m_money = null;
        }
        _action?.GameObject.SetActive(false);
        _backcard?.GameObject.SetActive(false);
        _rank?.GameObject.SetActive(false);
        _chicken?.GameObject.SetActive(false);
        _master?.GameObject.SetActive(false);
        if (_backcard != null) _backcard.Transform.LocalPosition = new Vector3(70, 0, 0);
        if (_betgold != null) _betgold.Value = "";
        ShowCount("");
        _numberCardHand = 13;
        if (_placebet != null)
        {
            // Zero is what ShowPlaceBetBoder reads as "main bet not placed", so this position
            // matters even while the badge is hidden.
            _placebet.Transform.LocalPosition = Vector3.Zero;
            _placebet.GameObject.SetActive(false);
        }
        if (ieM != null)
        {
            // The routine is stopped along with clearing MEvent below, so no figure of the old
            // round appears on the cleared seat.
            StopRoutine(ieM);
            ieM = null;
        }
        _inviteBoder = false;
        if (_placebetboder != null)
        {
            _placebetboder.Transform.LocalPosition = Vector3.Zero;
            _placebetboder.GameObject.SetActive(false);
        }
        if (_acceptBoder != null)
        {
            _acceptBoder.Transform.LocalPosition = Vector3.Zero;
            _acceptBoder.SetActive(false);
        }
        HandBet.Clear();
        DestroySlot(ref mau_binh);
        DestroySlot(ref toi_trang);
        DestroySlot(ref branch);
        MEvent.Clear();
    }

    /// <summary>
    /// Takes the field by reference so that it is emptied as well; an empty slot is left alone.
    /// </summary>
    private static void DestroySlot(ref GameObject? slot)
    {
        if (slot != null) Destroy(slot);
        slot = null;
    }

    protected override void OnDisable()
    {
        // A seat that is switched off and used again starts blank, with no timer, figures or
        // account subscription from its last player.
        ResetPlayer();
        DropAccount();
    }

    protected override void OnDestroy() => DropAccount();
}

internal static class TransformExtensions
{
    /// <summary>
    /// Sets depth to 0, whatever it was before.
    /// </summary>
    public static void SetLocalPosition(this Transform t, Vector2 p) => t.LocalPosition = new Vector3(p, 0);
}
