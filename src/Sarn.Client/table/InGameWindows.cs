/*
 * Shows the small windows that open over a card table: countdowns, a jackpot burst, the chat and a
 * short player profile. Each window is a pair: a record that carries the data and hands itself to
 * the view's Instance, and a view that fills its labels and images from that record. The three
 * countdown views share CountdownView, which owns the running interval, and two of them draw
 * through a DigitRow. Timers, the spin tween, the chat subscription and the click bindings that
 * views hold are released when the view is destroyed or deactivated, so anything new needs the
 * same pairing.
 */
using System.Numerics;
using Sarn.App;
using Sarn.App.Dialogs;
using Sarn.App.Kit;
using Sarn.Engine;
using Sarn.Engine.UI;
using Sarn.Foundation;
using Sarn.Net;

namespace Sarn.Table;

/// <summary>Rich-text escaping of texts that come from other players.</summary>
public static class RichText
{
    /// <summary>
    /// Every "&lt;" becomes "‹" (U+2039), which the labels draw but never read as the start of a tag; the table's
    /// fonts have no invisible joiner to put after it instead.
    /// </summary>
    public static string Escape(string? text) => string.IsNullOrEmpty(text) ? "" : text.Replace('<', '\u2039');
}

/// <summary>Whole seconds as one or two digit images, centred on their holder.</summary>
public sealed class DigitRow
{
    /// <summary>
    /// Copied for each digit and never drawn into itself; Make switches the copy on, so an inactive
    /// template will do.
    /// </summary>
    private readonly Image _template;
    private readonly Transform _parent;

    public DigitRow(Image template, Transform parent)
    {
        _template = template;
        _parent = parent;
    }

    /// <summary>
    /// Null while a one-digit number is on show; together with unit it tells SetNumberView which
    /// layout currently stands.
    /// </summary>
    public Image? tens { get; private set; }
    public Image? unit { get; private set; }

    /// <summary>Shows the number, rebuilding the digit images when their count changes.</summary>
    public void SetNumberView(int time)
    {
        if (time >= 10)
        {
            // The images are built only when the two-digit layout is missing: going from 12 to 11
            // just swaps sprites. The split suits 10 to 99, so 37 gives 3 and 7.
            if (tens == null || unit == null) CreateNumber(time);
            SetSprite(tens!, time / 10);
            SetSprite(unit!, time % 10);
        }
        else
        {
            // A leftover tens image means the two-digit layout is still up, so going from 10 to 9
            // rebuilds once and the steps from 9 down to 0 reuse the single image.
            if (tens != null || unit == null) CreateNumber(time);
            SetSprite(unit!, time);
        }
    }

    /// <summary>
    /// Clears the holder and lays out one or two fresh images without sprites of their own; the
    /// caller sets those right after.
    /// </summary>
    private void CreateNumber(int time)
    {
        foreach (var child in _parent) EngineObject.DestroyImmediate(child.GameObject);
        tens = null;
        unit = null;
        // This limit must agree with the one in SetNumberView, which relies on tens being set for
        // 10 and above.
        if (time > 9)
        {
            tens = Make();
            unit = Make();
            // The width is cut to a whole number before halving, so 41 gives 20. Offsets of -20
            // and +20 put the digits side by side around the holder's centre.
            int half = (int)tens.RectTransform.Rect.Width / 2;
            tens.Transform.LocalPosition = new Vector3(-half, 0, 0);
            unit.Transform.LocalPosition = new Vector3(half, 0, 0);
        }
        else
        {
            unit = Make();
            unit.Transform.LocalPosition = Vector3.Zero;
        }
    }

    private Image Make()
    {
        var image = EngineObject.Instantiate(_template, _parent, false);
        image.Transform.LocalScale = Vector3.One;
        image.GameObject.SetActive(true);
        return image;
    }

    private static void SetSprite(Image image, int digit) => image.Sprite = NumberSprite.GetSpriteNumber(digit);

    /// <summary>The digits on show, as their sprite names (tests and tools).</summary>
    public string Shown => (tens?.Sprite?.Name ?? "") + (unit?.Sprite?.Name ?? "");
}

/// <summary>
/// A countdown window: every tick takes a second off and shows the whole seconds left; one tick after showing 0 it
/// closes. Showing it again while it runs restarts it (the running interval is disposed first).
/// </summary>
public abstract class CountdownView<T, V> : BaseDialog<T, V>
    where T : class, IDialogData
    where V : Component, new()
{
    /// <summary>
    /// Seconds left, counted down by one per tick; -1 before the first start and after DestroyMe.
    /// </summary>
    public float timeCountDown = -1;
    /// <summary>
    /// The running interval, or null when DestroyMe or OnDestroy has ended it.
    /// </summary>
    public IDisposable? cancel;

    /// <summary>
    /// The wait between two steps. Each step takes a whole second off the count whatever this is,
    /// so at 0.75 the shown seconds run faster than the clock.
    /// </summary>
    protected abstract float Tick { get; }

    /// <summary>
    /// Called once at the start and again on each tick that leaves the count at 0 or more, with the
    /// fraction cut off.
    /// </summary>
    protected abstract void ShowSeconds(int seconds);

    /// <summary>
    /// Shows the starting number at once, before the first tick. From 6 with a tick of 0.75 it
    /// shows 6, then 5 after 0.75 s, reaches 0 after 4.5 s and closes at 5.25 s. Starting from 0
    /// shows 0 and closes on the first tick.
    /// </summary>
    protected void StartCountdown(float from)
    {
        // Without this, a second start would leave two intervals taking seconds off the same
        // count.
        cancel?.Dispose();
        timeCountDown = from;
        ShowSeconds((int)timeCountDown);
        cancel = FrameObservable.Interval(Tick).Subscribe(_ =>
        {
            timeCountDown -= 1;
            if (timeCountDown >= 0)
            {
                ShowSeconds((int)timeCountDown);
                return;
            }
            // Runs inside the interval's own callback; DestroyMe disposes that interval, so no
            // further tick follows the close.
            DestroyMe();
        });
    }

    /// <summary>Stops the countdown and closes the window.</summary>
    public void DestroyMe()
    {
        timeCountDown = -1;
        cancel?.Dispose();
        cancel = null;
        DestroyWindow();
    }

    /// <summary>
    /// Covers a window that goes away without DestroyMe, whose interval would otherwise keep
    /// ticking on a destroyed view. After DestroyMe the field is already null and this does nothing
    /// more.
    /// </summary>
    protected override void OnDestroy()
    {
        cancel?.Dispose();
        cancel = null;
        base.OnDestroy();
    }
}

public sealed class DialogNewGame : AbstractDialogData
{
    public Vector3 position;

    public DialogNewGame(float x, float y, float z) => position = new Vector3(x, y, z);

    public override void ShowDialog() => DialogNewGameView.Instance.ShowDialog(this, true);

    /// <summary>Stops and closes the new-game countdown; nothing when none is up.</summary>
    public static void DestroyUI()
    {
        // The check comes before Instance is touched, so asking to close does not reach for a
        // window that is not up.
        if (DialogNewGameView.IsAwake) DialogNewGameView.Instance.DestroyMe();
    }
}

/// <summary>The countdown before a hand starts, from the configured seconds in 0.75 s ticks.</summary>
[ResourceTemplate("Prefabs/Dialog/DialogNewGame", 100, true)]
public sealed class DialogNewGameView : CountdownView<DialogNewGame, DialogNewGameView>
{
    /// <summary>The length used when the hall has sent no game configuration.</summary>
    public const int DefaultSeconds = 10;

    public GameObject? bg_NewGame;
    public Image? templateNumber;
    public Transform? parentNumber;
    /// <summary>
    /// Made on the first draw and then kept, because DigitRow has to remember which images it
    /// built.
    /// </summary>
    private DigitRow? _digits;

    public Image? tens => _digits?.tens;
    public Image? unit => _digits?.unit;
    public string Shown => _digits?.Shown ?? "";

    protected override float Tick => 0.75f;

    public override void ShowDialog(DialogNewGame record, bool isSound)
    {
        // The configuration is read on each show, so a changed value applies from the next
        // countdown. With the default of 10 the window reaches 0 after 7.5 s and closes at 8.25 s.
        var config = AppGlobal.Instance.gameConfig;
        StartCountdown(config != null ? config.startGameCountdownSeconds : DefaultSeconds);
        base.ShowDialog(record, isSound);
    }

    protected override void ShowSeconds(int seconds)
    {
        // With a template or holder missing nothing is drawn, but the countdown still runs and
        // closes the window.
        if (templateNumber == null || parentNumber == null) return;
        _digits ??= new DigitRow(templateNumber, parentNumber);
        _digits.SetNumberView(seconds);
    }
}

public sealed class DialogFinish : AbstractDialogData
{
    public Vector3 position;

    public DialogFinish(float x, float y, float z) => position = new Vector3(x, y, z);

    public override void ShowDialog() => DialogFinishView.Instance.ShowDialog(this, true);

    public static void DestroyUI()
    {
        if (DialogFinishView.IsAwake) DialogFinishView.Instance.DestroyMe();
    }
}

/// <summary>The countdown between hands, placed at the record's position, in 1 s ticks.</summary>
[ResourceTemplate("Prefabs/Dialog/DialogFinish", 100, true)]
public sealed class DialogFinishView : CountdownView<DialogFinish, DialogFinishView>
{
    public GameObject? bg;
    public Image? templateNumber;
    public Transform? parentNumber;
    /// <summary>
    /// Seconds to count down from; the 5 is replaced by the application's value in ReadTime.
    /// </summary>
    public float time = 5;
    private DigitRow? _digits;
    /// <summary>
    /// Lets Awake and ShowDialog both ask for the time while only the first of them reads it.
    /// </summary>
    private bool _timeRead;

    public string Shown => _digits?.Shown ?? "";

    protected override float Tick => 1;

    protected override void Awake() => ReadTime();

    /// <summary>
    /// Reads the configured length once per view; later shows of the same view reuse it.
    /// </summary>
    private void ReadTime()
    {
        if (_timeRead) return;
        _timeRead = true;
        time = AppGlobal.Instance.GetFinishToRestartSeconds();
    }

    public override void ShowDialog(DialogFinish record, bool isSound)
    {
        ReadTime();
        if (bg != null) bg.Transform.LocalPosition = record.position;
        // With a time of 0 or less the window is still shown, but no interval is started, so it
        // does not close by itself. With 5 it counts 5 to 0 and closes after 6 s.
        if (time > 0) StartCountdown(time);
        base.ShowDialog(record, isSound);
    }

    protected override void ShowSeconds(int seconds)
    {
        if (templateNumber == null || parentNumber == null) return;
        _digits ??= new DigitRow(templateNumber, parentNumber);
        _digits.SetNumberView(seconds);
    }
}

public sealed class DialogReady : AbstractDialogData
{
    public override void ShowDialog() => DialogReadyView.Instance.ShowDialog(this, true);

    public static void DestroyUI()
    {
        if (DialogReadyView.IsAwake) DialogReadyView.Instance.DestroyMe();
    }
}

/// <summary>The ready countdown (6 to 0 in 0.75 s ticks).</summary>
[ResourceTemplate("Prefabs/Dialog/DialogReadyView", 100, true)]
public sealed class DialogReadyView : CountdownView<DialogReady, DialogReadyView>
{
    public GameObject? bg_NewGame;
    public Image? number;

    protected override float Tick => 0.75f;

    public override void ShowDialog(DialogReady record, bool isSound)
    {
        StartCountdown(6);
        base.ShowDialog(record, isSound);
    }

    /// <summary>
    /// Draws into one image with no DigitRow, which is enough because the count starts at 6 and
    /// stays a single digit.
    /// </summary>
    protected override void ShowSeconds(int seconds)
    {
        if (number != null) number.Sprite = NumberSprite.GetSpriteNumber(seconds);
    }
}

public sealed class DialogJarBurn : AbstractDialogData
{
    public string name;
    public string gold;
    public int id;
    public Sprite? bg;

    /// <summary>
    /// Null texts become empty here, since the view walks gold character by character and would
    /// fail on null.
    /// </summary>
    public DialogJarBurn(string name, int id, string gold, Sprite? bg)
    {
        this.name = name ?? "";
        this.id = id;
        this.gold = gold ?? "";
        this.bg = bg;
    }

    /// <summary>
    /// Passes false for the sound flag, unlike the other records here.
    /// </summary>
    public override void ShowDialog() => DialogJarBurnView.Instance.ShowDialog(this, false);
}

/// <summary>The jackpot burst: the winner, the amount in gain sprites and a spinning light, for 3 s.</summary>
[ResourceTemplate("Prefabs/Dialog/DialogJarBurnView", 100, true)]
public sealed class DialogJarBurnView : BaseDialog<DialogJarBurn, DialogJarBurnView>
{
    public Image? number;
    public Transform? gNumber;
    public SpriteAtlas? PlusMoney;
    public Transform? light;
    public Text? name;
    public Text? id;
    public Image? avatar;
    private IDisposable? _close;
    private Tween? _spin;

    protected override void Start()
    {
        // Each loop adds another 50 degrees to where the last one ended, at an even pace, so the
        // light turns without jumping back. It loops without end, which is why the tween is kept
        // and killed in OnDestroy.
        if (light != null)
            _spin = light.TweenRotateZ(50, 1).SetRelative().SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental).SetTarget(light);
    }

    public override void ShowDialog(DialogJarBurn record, bool isSound)
    {
        base.ShowDialog(record, isSound);
        // A second burst while the window is up replaces the first and gets its full 3 s.
        _close?.Dispose();
        // Started before the early return below, so the window closes on time even when the amount
        // cannot be drawn.
        _close = FrameObservable.Timer(3).Subscribe(_ => DestroyWindow());
        if (name != null) name.Value = Util.Convert.ConvertNamePlayer(record.name);
        if (id != null) id.Value = "";
        ShowAvatar(avatar, record.bg, record.name);
        if (gNumber == null || number == null) return;
        // The images of an earlier burst are removed first, or the new amount would be appended to
        // the old one.
        foreach (var child in gNumber) DestroyImmediate(child.GameObject);
        foreach (var c in record.gold)
        {
            var image = Instantiate(number, gNumber, false);
            image.Transform.LocalScale = Vector3.One;
            // Maps a character to its sprite name in the atlas: "+1.500" becomes cong, cong1,
            // congcham, cong5, cong0, cong0. A name the atlas lacks leaves the copy with the
            // template's sprite and size.
            var spriteName = c switch { '+' => "cong", '-' => "tru", '.' => "congcham", _ => "cong" + c };
            if (PlusMoney != null && PlusMoney.TryGetSprite(spriteName, out var sprite))
            {
                image.Sprite = sprite;
                image.SetNativeSize();
            }
            image.GameObject.SetActive(true);
        }
    }

    /// <summary>The characters of the amount on show (tests and tools).</summary>
    public IEnumerable<string> Characters()
    {
        if (gNumber == null) yield break;
        foreach (var child in gNumber)
            if (child.GameObject.GetComponent<Image>() is { } image) yield return image.Sprite?.Name ?? "";
    }

    /// <summary>The picture when there is one, else the name's upper-cased initial on the text "name" beside it.</summary>
    internal static void ShowAvatar(Image? avatar, Sprite? sprite, string? displayName)
    {
        if (avatar == null) return;
        // The text is looked up by object name under the avatar's own parent, so renaming "name"
        // in a prefab drops the initial. DialogShortProfileView uses this method too.
        var initial = avatar.Transform.Parent?.Find("name")?.GameObject;
        if (sprite != null)
        {
            avatar.Sprite = sprite;
            avatar.GameObject.SetActive(true);
            return;
        }
        if (initial != null && initial.GetComponent<Text>() is { } text)
        {
            // The empty check guards the slice, which would throw on an empty string; "anna" gives
            // "A".
            text.Value = string.IsNullOrEmpty(displayName) ? "" : displayName.ToUpperInvariant()[..1];
            initial.SetActive(true);
        }
        avatar.GameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        _close?.Dispose();
        _spin?.Kill();
        base.OnDestroy();
    }
}

/// <summary>
/// Either part may be null: the view then leaves the phrases or the history empty.
/// </summary>
public sealed class DialogGameplayChat : AbstractDialogData
{
    public DataChatMessage? dataChatMessage;
    public List<DataChat>? datachat;

    public DialogGameplayChat(DataChatMessage? dataChatMessage, List<DataChat>? datachat)
    {
        this.dataChatMessage = dataChatMessage;
        this.datachat = datachat;
    }

    public override void ShowDialog() => DialogGameplayChatView.Instance.ShowDialog(this, true);
}

/// <summary>The in-game chat: preset phrases, emoticons and the table's chat history with a line to type in.</summary>
[ResourceTemplate("Prefabs/Dialog/DialogGamePlayChat", 3, true)]
public sealed class DialogGameplayChatView : BaseDialog<DialogGameplayChat, DialogGameplayChatView>
{
    /// <summary>
    /// Prefix that marks a chat line as an emoticon; matched by exact case at the start of the
    /// content.
    /// </summary>
    public const string EMOTICON_CODE = "icon";

    public GameObject? areaOut;
    public GameObject? tab1;
    public GameObject? tab2;
    public GameObject? tab3;
    public GameObject? templateEmo;
    public Transform? parentEmo;
    public GameObject? templateChat;
    public Transform? parentChat;
    public GameObject? templateChatHs;
    public Transform? parentChatHs;
    public InputField? txtMessage;
    public Button?[] button = [];
    public Sprite?[] spriteSwitch = [];
    public SpriteAtlas? emoticonAtlas;
    public string placeHolder = "Nhập nội dung";
    public bool isEmotion;
    public ChatMessage? messages;
    public string[] colorName = ["green", "brown", "darkblue", "maroon", "navy", "teal", "yellow", "orange", "lightblue"];
    public string nameMainUser = "";

    /// <summary>Draws the colours of other players' lines; tests seed it.</summary>
    public static Random ColourRandom { get; set; } = new();

    private readonly ClickBindings _clicks = new();
    private bool _subscribed;

    public override void ShowDialog(DialogGameplayChat record, bool isSound)
    {
        base.ShowDialog(record, isSound);
        var user = AppGlobal.Instance.mUserInfo;
        // Full name first, then user name, then empty. It must be set before initData, because
        // LineText compares each history line's sender with it.
        nameMainUser = !string.IsNullOrEmpty(user?.fullName) ? user!.fullName! : user?.userName ?? "";
        var code = AppGlobal.Instance.SelectedGame?.getIntValue();
        messages = record.dataChatMessage?.chatMessages?.FirstOrDefault(m => m.game == code);
        initData(record);
    }

    private void initData(DialogGameplayChat record)
    {
        if (messages?.messages != null && templateChat != null && parentChat != null)
            foreach (var phrase in messages.messages)
            {
                var item = Instantiate(templateChat, parentChat, false);
                item.Transform.LocalScale = Vector3.One;
                item.SetActive(true);
                if (item.GetComponentInChildren<Text>() is { } text) text.Value = phrase;
                var sent = phrase;
                item.GetComponent<Button>()?.OnClick.AddListener(() => SendAndClose(sent));
            }
        ShowTab(0);
        // Old lines go through the same method as live ones, so both get the same filter, escaping
        // and colours.
        if (record.datachat != null)
            foreach (var line in record.datachat) ShowMessage(line);
    }

    protected override void Start()
    {
        if (emoticonAtlas != null && templateEmo != null && parentEmo != null)
            foreach (var sprite in emoticonAtlas.Sprites)
            {
                var item = Instantiate(templateEmo, parentEmo, false);
                item.Transform.LocalScale = Vector3.One;
                item.SetActive(true);
                if (item.GetComponent<Image>() is { } image) image.Sprite = sprite;
                // The sprite's name is what gets sent, so an atlas sprite needs a name starting
                // with EMOTICON_CODE to be kept out of the history list.
                var name = sprite.Name;
                item.GetComponent<Button>()?.OnClick.AddListener(() => SendAndClose(name));
            }
        // The dispatcher is reached statically and not owned by this window, so it would keep
        // calling a destroyed view if OnDestroy did not take the handler off again.
        SarnMain.Dispatcher.onChatMessage += ShowMessage;
        _subscribed = true;
        if (areaOut?.GetComponent<Button>() is { } outside) _clicks.Add(outside, DestroyWindow);
    }

    /// <summary>Lists one chat line (emoticons are not listed): the user's own in green, others in a drawn colour.</summary>
    public void ShowMessage(DataChat line)
    {
        if (line.Content != null && line.Content.StartsWith(EMOTICON_CODE, StringComparison.Ordinal)) return;
        if (templateChatHs == null || parentChatHs == null) return;
        var item = Instantiate(templateChatHs, parentChatHs, false);
        item.Transform.LocalScale = Vector3.One;
        var text = item.GetComponent<Text>() ?? item.GetComponentInChildren<Text>();
        if (text != null) text.Value = LineText(line);
        item.SetActive(true);
    }

    /// <summary>"&lt;color=c&gt;name&lt;/color&gt;: text" with the name and text escaped.</summary>
    public string LineText(DataChat line)
    {
        // The upper bound of Next is exclusive, so other players get index 1 to 7, brown to
        // orange, and index 0 stays with the user. The colour is drawn per line, so one player's
        // lines can differ.
        var colour = line.username == nameMainUser ? colorName[0] : colorName[ColourRandom.Next(1, 8)];
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, "<color={0}>{1}</color>: {2}",
            colour, RichText.Escape(line.username), RichText.Escape(line.Content));
    }

    public void OnClickButtonSend()
    {
        var text = txtMessage?.Text ?? "";
        // Text equal to the placeholder counts as nothing typed. The window closes whether or not
        // something was sent.
        if (text.Length > 0 && text != placeHolder) APIGeneric.SendChat(new DataChat(text));
        DestroyWindow();
    }

    private void SendAndClose(string content)
    {
        APIGeneric.SendChat(new DataChat(content));
        DestroyWindow();
    }

    /// <summary>
    /// Resets all tab buttons to the first sprite, then gives the chosen one the second. Value 0
    /// opens tab1, 1 opens tab2 and any other value tab3; a value outside the button array
    /// highlights none.
    /// </summary>
    public void ShowTab(int value)
    {
        for (int i = 0; i < button.Length; i++)
            if (button[i]?.GetComponent<Image>() is { } image && spriteSwitch.Length > 0) image.Sprite = spriteSwitch[0];
        if (value >= 0 && value < button.Length && button[value]?.GetComponent<Image>() is { } on && spriteSwitch.Length > 1)
            on.Sprite = spriteSwitch[1];
        tab1?.SetActive(value == 0);
        tab2?.SetActive(value == 1);
        tab3?.SetActive(value != 0 && value != 1);
    }

    protected override void OnDestroy()
    {
        if (_subscribed) SarnMain.Dispatcher.onChatMessage -= ShowMessage;
        _clicks.RemoveAll();
        base.OnDestroy();
    }
}

public sealed class DialogShortProfile : AbstractDialogData
{
    /// <summary>
    /// Must not be null: the view reads its fields without a check.
    /// </summary>
    public DataPlayerController player;
    public Sprite? avatar;
    public bool main;

    public DialogShortProfile(DataPlayerController player, Sprite? avatar, bool main)
    {
        this.player = player;
        this.avatar = avatar;
        this.main = main;
    }

    public override void ShowDialog() => DialogShortProfileView.Instance.ShowDialog(this, true);
}

/// <summary>A seated player's short profile: names, id, phone and gold.</summary>
[ResourceTemplate("Prefabs/Dialog/DialogGamePlayProfile", 3, true)]
public sealed class DialogShortProfileView : BaseDialog<DialogShortProfile, DialogShortProfileView>
{
    public GameObject? btnClose;
    public Text? lbFullName;
    public Text? lbUserName;
    public Text? lbUserId;
    public Text? lbSDT;
    public Text? lbGold;
    public Text? lbTotalWin;
    public Text? lbTotalLoss;
    public Image? avatar;
    private readonly ClickBindings _close = new();

    /// <summary>Fills the window; the dialog base's show is not run (no sound, no record kept).</summary>
    public override void ShowDialog(DialogShortProfile record, bool isSound)
    {
        var player = record.player;
        // The full name, or the user name when that is empty; the avatar's initial is taken from
        // the same text.
        var display = string.IsNullOrEmpty(player.fullName) ? player.userName ?? "" : player.fullName!;
        if (lbFullName != null) lbFullName.Value = display;
        // Only the user's own profile is sure to give the user name here; for others the display
        // name is repeated, and the id label below is left untouched.
        if (lbUserName != null) lbUserName.Value = "TK: " + (record.main ? player.userName : display);
        if (record.main && lbUserId != null) lbUserId.Value = "ID: " + player.id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (lbSDT != null) lbSDT.Value = "SDT: " + player.mobile;
        if (lbGold != null) lbGold.Value = Util.Convert.FormatMoney(player.gold, System.Globalization.CultureInfo.InvariantCulture);
        DialogJarBurnView.ShowAvatar(avatar, record.avatar, display);
    }

    public override void OnActivated()
    {
        base.OnActivated();
        // Bound on each activation and removed on each deactivation, so reopening the window does
        // not stack up click handlers.
        if (btnClose?.GetComponent<Button>() is { } close) _close.Add(close, DestroyWindow);
    }

    public override void OnDeactivated()
    {
        _close.RemoveAll();
        base.OnDeactivated();
    }
}
