/*
 * Drives the client's leaderboard, jackpot history, support and notice windows. A caller builds a
 * record and calls its ShowDialog, which passes the record to the matching view's Instance. The
 * windows with lists hand their rows to a data source component, and the ListView then pulls the
 * row count, heights and cells from it, reusing cells where it can. The leaderboard also reads the
 * boards in AppGlobal when it slides open. The other windows raise the bottom banner in Start and
 * have to take it down again on the way out.
 */
using System.Globalization;
using Sarn.App;
using Sarn.App.Dialogs;
using Sarn.Engine;
using Sarn.Engine.UI;
using Sarn.Foundation;
using Sarn.Net;

namespace Sarn.Features;

/// <summary>The leaderboard panel's record: the rows the session held when it was opened.</summary>
public sealed class DialogLeaderBoard : AbstractDialogData
{
    public DialogLeaderBoard(List<DataLeaderBoardItem>? boards) => this.boards = boards;

    /// <summary>
    /// May be null; the table then has no rows from this record, and a later non-null list can
    /// still fill it.
    /// </summary>
    public List<DataLeaderBoardItem>? boards;

    public override void ShowDialog() => DialogLeaderBoardView.Instance.ShowDialog(this, true);
}

/// <summary>The gold leaderboard: a panel sliding in from the left.</summary>
[ResourceTemplate("Prefabs/Dialog/DialogLeaderBoardView", 3, true)]
public sealed class DialogLeaderBoardView : BaseDialog<DialogLeaderBoard, DialogLeaderBoardView>
{
    /// <summary>
    /// Local X positions between which the panel slides: opening moves it 360 units to the right,
    /// from -640 to -280.
    /// </summary>
    public const float OpenX = -280;
    public const float ClosedX = -640;

    public LeaderBoard? view;
    public Button? btnClose;
    public Button? areaOut;
    public float animationDuration = 0.75f;
    /// <summary>
    /// The panel's open state. Toggle flips it, but Open and Close do not, so calling either of
    /// them directly leaves it out of step with the panel.
    /// </summary>
    public bool isToggle;
    public Tween? mySequence;
    /// <summary>The panel that slides.</summary>
    public Transform? panel;

    protected override void Awake()
    {
        btnClose?.OnClick.AddListener(OnDestroyCall);
        areaOut?.OnClick.AddListener(Toggle);
    }

    /// <summary>The panel starts closed, off screen, and slides in once the window runs.</summary>
    protected override void Start() => Toggle();

    public override void ShowDialog(DialogLeaderBoard record, bool isSound)
    {
        base.ShowDialog(record, isSound);
        // Open supplies a list as well. Whichever call first brings a non-null list fills the
        // table, and LeaderBoard ignores the other.
        view?.SetData(record.boards);
    }

    /// <summary>
    /// Without boards in AppGlobal nothing moves and isToggle keeps its value, so the next call
    /// tries the same move again. Otherwise the call from Start finds isToggle false and opens the
    /// panel, and a click on areaOut then closes it.
    /// </summary>
    public void Toggle()
    {
        if (AppGlobal.Instance.boards == null) return;
        if (isToggle) Close();
        else Open();
        isToggle = !isToggle;
    }

    public void Open()
    {
        view?.SetData(AppGlobal.Instance.boards);
        areaOut?.GameObject.SetActive(true);
        Slide(OpenX);
    }

    /// <summary>
    /// Slides the panel away but keeps the window alive, unlike OnDestroyCall. The outer area is
    /// switched off so that it takes no clicks while the panel is closed.
    /// </summary>
    public void Close()
    {
        areaOut?.GameObject.SetActive(false);
        Slide(ClosedX);
    }

    private void Slide(float x)
    {
        // The running slide is stopped first; a click in the middle of opening would otherwise
        // leave two tweens writing the same X.
        mySequence?.Kill();
        if (panel == null) return;
        mySequence = panel.TweenLocalMoveX(x, animationDuration).SetEase(Ease.OutFlash).SetTarget(this);
    }

    public void OnDestroyCall() => DestroyWindow();

    protected override void OnDestroy()
    {
        // Stops a slide still under way, so that it does not go on moving a panel whose window is
        // gone.
        mySequence?.Kill();
        base.OnDestroy();
    }
}

/// <summary>The leaderboard's data source: the first list it is given.</summary>
public sealed class LeaderBoard : Component, IListViewDataSource
{
    public GameObject? template;
    public ListView? tableView;
    public List<Sprite?> sprites = [null, null];
    public List<DataLeaderBoardItem>? data;
    public int _numInstancesCreated;

    /// <summary>
    /// A null list leaves data null, so a later call can still fill it: null, then 10 rows, then 20
    /// rows ends with the 10. The list is stored before the data source is assigned, so a table
    /// that asks for rows at once already finds them.
    /// </summary>
    public void SetData(List<DataLeaderBoardItem>? list)
    {
        if (data != null) return;
        data = list;
        if (tableView != null) tableView.DataSource = this;
    }

    protected override void OnDestroy()
    {
        // Detaches only while the table still points here; a source that has since replaced this
        // one stays in place.
        if (tableView != null && ReferenceEquals(tableView.DataSource, this)) tableView.DataSource = null;
    }

    public int GetNumberOfRows(ListView view) => data?.Count ?? 0;

    public float GetHeightForRow(ListView view, int row) => FeatureKit.RowHeight(template);

    public ListViewCell GetCellForRow(ListView view, int row)
    {
        // Relies on the table asking only for rows below GetNumberOfRows, which is 0 while there
        // is no list.
        var item = data![row];
        var background = FeatureKit.Background(sprites.ToArray(), row);
        // The type name is the reuse key. Switching a row off blanks its texts in OnDisable, so a
        // reused row is activated and then filled anew.
        if (view.DequeueReusableCell(nameof(LeaderBoardRow)) is LeaderBoardRow reused)
        {
            reused.GameObject.SetActive(true);
            reused.SetData(item, background);
            return reused;
        }
        var cell = FeatureKit.Cell<LeaderBoardRow>(template!, view);
        cell.SetData(item, background);
        return cell;
    }
}

/// <summary>One leaderboard row: name, gold and the player's picture (or initial).</summary>
public sealed class LeaderBoardRow : ListViewCell
{
    public Text? name;
    public Text? gold;
    public Text? number;
    public Text? nameAva;
    public Image? numberImage;
    public GameObject? objAvatar;
    public Image? imgAvatar;

    /// <summary>
    /// Number of the latest picture request. A reused row can still have an older download pending,
    /// and comparing numbers tells its callback that it is out of date.
    /// </summary>
    private int _request;

    /// <summary>
    /// Prefers the full name, then the user name; with neither, the result is an empty string and
    /// not null.
    /// </summary>
    public static string DisplayName(DataLeaderBoardItem item) => string.IsNullOrEmpty(item.fullname) ? item.username ?? "" : item.fullname;

    /// <summary>
    /// The picture's address: a user name holding "fb" whose rest (every "fb" removed) is a social id longer than five
    /// characters gives that id's social picture; anything else the usual avatar address. An id that is not all digits
    /// is no id and never goes into an address.
    /// </summary>
    public static string PictureAddress(DataLeaderBoardItem item)
    {
        var userName = item.username ?? "";
        if (userName.Contains("fb", StringComparison.Ordinal))
        {
            // For example, "fb123456" leaves "123456", six digits, and gets the social picture,
            // while "fb12345" leaves five and falls through to the usual avatar. The match is
            // case-sensitive, so "FB123456" falls through too.
            var id = userName.Replace("fb", "", StringComparison.Ordinal);
            if (id.Length > 5 && id.All(char.IsAsciiDigit))
                return AppConfig.Instance.SocialPictureUrl.TrimEnd('/') + "/" + id + "/picture?type=square&width=128&height=128";
        }
        return Util.GetUrlAvatar(item.avatar, item.fbId);
    }

    public void SetData(DataLeaderBoardItem item, Sprite? background)
    {
        if (GetComponent<Image>() is { } image) image.Sprite = background;
        GameObject.Name = "Rank" + item.rank.ToString(CultureInfo.InvariantCulture);
        var display = DisplayName(item);
        if (name != null) name.Value = display;
        if (gold != null) gold.Value = Util.Convert.ConvertShortcutMoney(item.gold);
        if (nameAva != null)
        {
            // The empty check comes first because taking one character of an empty string would
            // throw. "lan" gives "L".
            nameAva.Value = display.Length == 0 ? "" : display.ToUpperInvariant()[..1];
            nameAva.GameObject.SetActive(true);
        }
        var address = PictureAddress(item);
        // Raised before the empty-address exit, so even a row without a picture of its own drops
        // the download begun for its previous player.
        var request = ++_request;
        if (string.IsNullOrEmpty(address))
        {
            objAvatar?.SetActive(false);
            return;
        }
        objAvatar?.SetActive(true);
        // Clears the previous player's picture, which would otherwise stay visible until the new
        // one arrives.
        if (imgAvatar != null) imgAvatar.Sprite = null;
        SarnApp.Instance?.GetImage(address, texture =>
        {
            // If request 1 is pending when the row is refilled, _request becomes 2 and the late
            // answer to 1 is dropped. The image may also have been destroyed in the meantime.
            if (request != _request || !IsAlive(imgAvatar)) return;
            imgAvatar!.Sprite = texture == null ? null : Sprite.Create(texture);
            imgAvatar.Color = Color.White;
        });
    }

    protected override void OnDisable()
    {
        // Makes any pending picture out of date, so it cannot land on a row that has been switched
        // off.
        _request++;
        if (gold != null) gold.Value = "";
        if (name != null) name.Value = "";
        if (nameAva != null) nameAva.Value = "";
    }
}

/// <summary>The jackpot history's record.</summary>
public sealed class DialogJarHistories : AbstractDialogData
{
    public DialogJarHistories(JarHistories? jar) => this.jar = jar;

    public JarHistories? jar;

    public override void ShowDialog() => DialogJarHistoriesView.Instance.ShowDialog(this, true);
}

/// <summary>The jackpot wins and the jackpot's rules, one tab each.</summary>
[ResourceTemplate("Prefabs/Dialog/DialogNoHuView", 100, true)]
public sealed class DialogJarHistoriesView : BaseDialog<DialogJarHistories, DialogJarHistoriesView>
{
    /// <summary>
    /// Delay between ShowDialog and the filling of the table.
    /// </summary>
    public const double FillDelaySeconds = 0.2;

    public JarTable? table;
    public Button? btnClose;
    public GameObject? templateButton;
    public Transform? parentGroupButton;
    public List<GameObject?> tabs = new();
    public List<Button> buttons = new();

    /// <summary>
    /// The pending table fill, kept so that showing the window again or destroying it can cancel
    /// the wait.
    /// </summary>
    private IDisposable? _fill;

    protected override void Start()
    {
        btnClose?.OnClick.AddListener(() =>
        {
            DestroyWindow();
            SarnApp.HideBottomBanner();
        });
        SarnApp.ShowBottomBanner();
    }

    public override void ShowDialog(DialogJarHistories record, bool isSound)
    {
        base.ShowDialog(record, isSound);
        // The old buttons and their list are cleared together, so showing the window again does
        // not add a second pair of tabs.
        FeatureKit.ClearChildren(parentGroupButton);
        buttons.Clear();
        CreateButton(0);
        CreateButton(1);
        // Index 0 is created first, so this opens the window on the history tab by the same path
        // as a user's click.
        buttons[0].OnClick.Invoke();
        _fill?.Dispose();
        _fill = FrameObservable.Timer(FillDelaySeconds).Subscribe(_ =>
        {
            // The table can be destroyed during the delay. A record without a jar passes null,
            // which gives an empty table.
            if (IsAlive(table)) table!.SetData(record.jar?.histories);
        });
    }

    /// <summary>
    /// Index 0 is captioned as the history and any other index as the rules. The index is also
    /// captured for ShowTab, so it must match the position in tabs.
    /// </summary>
    public void CreateButton(int index)
    {
        if (templateButton == null || parentGroupButton == null) return;
        var button = FeatureKit.TabButton(templateButton, parentGroupButton, "Tab" + index.ToString(CultureInfo.InvariantCulture),
            index == 0 ? "Lịch sử" : "Thể lệ", b => ShowTab(index, b));
        buttons.Add(button);
    }

    public void ShowTab(int index, Button button) => FeatureKit.SelectTab(buttons, button, tabs, index);

    /// <summary>
    /// Being deactivated ends this window; it is not kept for later. The check avoids a second
    /// destroy when the window is already gone.
    /// </summary>
    public override void OnDeactivated()
    {
        base.OnDeactivated();
        SarnApp.HideBottomBanner();
        if (!IsDestroyed) DestroyWindow();
    }

    public override void OnDestroyed()
    {
        _fill?.Dispose();
        _fill = null;
        base.OnDestroyed();
    }
}

/// <summary>The jackpot history's data source.</summary>
public sealed class JarTable : Component, IListViewDataSource
{
    public GameObject? template;
    public ListView? tableView;
    public Sprite?[] spLine = new Sprite?[2];
    public List<JarHistoriy>? dataJar;
    public int _numInstancesCreated;

    /// <summary>
    /// Each call replaces the list, unlike the leaderboard's table, which keeps its first one.
    /// </summary>
    public void SetData(List<JarHistoriy>? histories)
    {
        dataJar = histories;
        if (tableView != null) tableView.DataSource = this;
    }

    protected override void OnDestroy()
    {
        if (tableView != null && ReferenceEquals(tableView.DataSource, this)) tableView.DataSource = null;
    }

    public int GetNumberOfRows(ListView view) => Math.Max(0, dataJar?.Count ?? 0);

    public float GetHeightForRow(ListView view, int row) => FeatureKit.RowHeight(template);

    public ListViewCell GetCellForRow(ListView view, int row)
    {
        // Relies on the table staying below GetNumberOfRows, which is 0 for a null list.
        var entry = dataJar![row];
        var background = FeatureKit.Background(spLine, row);
        if (view.DequeueReusableCell(nameof(JarRow)) is JarRow reused)
        {
            reused.GameObject.SetActive(true);
            reused.SetData(entry, background);
            return reused;
        }
        var cell = FeatureKit.Cell<JarRow>(template!, view);
        cell.SetData(entry, background);
        return cell;
    }
}

/// <summary>One jackpot win: time, winner, stake, win, jackpot and game.</summary>
public sealed class JarRow : ListViewCell
{
    public Image? bg;
    public Text? time;
    public Text? account;
    public Text? amount;
    public Text? wingold;
    public Text? jar;
    public Text? game;
    public JarHistoriy? data;

    public void SetData(JarHistoriy entry, Sprite? background)
    {
        if (bg != null) bg.Sprite = background;
        data = entry;
        GameObject.Name = entry.id.ToString(CultureInfo.InvariantCulture);
        if (time != null) time.Value = Util.CrateDateUTC(entry.timestamp);
        if (account != null) account.Value = Util.Convert.ConvertNamePlayer(entry.name);
        if (amount != null) amount.Value = Util.Convert.ConvertShortcutMoney(entry.stakes);
        if (wingold != null) wingold.Value = Util.Convert.ConvertShortcutMoney(entry.win);
        // Groups thousands and keeps up to two decimals, with the separators of the current
        // culture: 1234567.5 reads 1,234,567.5 in US English.
        if (jar != null) jar.Value = string.Format(CultureInfo.CurrentCulture, "{0:0,0.##}", entry.jar);
        // A game number that GameType does not know gives an empty text.
        if (game != null) game.Value = GameType.fromIntValue(entry.game)?.getGameName() ?? "";
    }
}

/// <summary>The support window's record: the metadata's support information (may be absent).</summary>
public sealed class DialogSupport : AbstractDialogData
{
    public DialogSupport(DataSupportInfo? data) => this.data = data;

    public DataSupportInfo? data;

    public override void ShowDialog() => DialogSupportView.Instance.ShowDialog(this, true);
}

/// <summary>Support: the hall's web site and its support chat.</summary>
[ResourceTemplate("Prefabs/Dialog/DialogSupport", 100, true)]
public sealed class DialogSupportView : BaseDialog<DialogSupport, DialogSupportView>
{
    public const string CallFormat = "tel:{0}";

    public Text? titleHeader;
    public Button? btnCall;
    public Button? btnChat;
    public Button? btnClose;
    public string phone = "";
    public string fbSupport = "";

    /// <summary>The hall's web site the call button opens (a setting); the hall's own web address unless set.</summary>
    public static string? WebsiteUrl { get; set; }

    private readonly App.Kit.ClickBindings _bound = new();

    protected override void Start()
    {
        if (titleHeader != null) titleHeader.Value = FeatureKit.Caption(CommunityCaptions.Support);
        SarnApp.ShowBottomBanner();
    }

    public override void ShowDialog(DialogSupport record, bool isSound)
    {
        // Missing support information or a missing field becomes an empty string, so neither text
        // is ever set to null here.
        phone = record.data?.phone ?? "";
        fbSupport = record.data?.fbSupport ?? "";
        base.ShowDialog(record, isSound);
    }

    public override void OnActivated()
    {
        base.OnActivated();
        // The address is worked out at each click, not when the button is bound, so a change to
        // WebsiteUrl counts from the next click. Null falls back to the root path of the
        // configured server.
        _bound.Add(btnCall, () => FeatureKit.OpenWebLink(WebsiteUrl ?? SarnMain.Setting.ServerModeHttp.GetPath("/")));
        _bound.Add(btnChat, () => FeatureKit.OpenWebLink(string.Format(CultureInfo.InvariantCulture, "{0}", fbSupport)));
        _bound.Add(btnClose, () =>
        {
            DestroyWindow();
            SarnApp.HideBottomBanner();
        });
    }

    public override void OnDeactivated()
    {
        base.OnDeactivated();
        // Undoes the bindings made in OnActivated. The two must stay paired, or another activation
        // could make one click run its action twice.
        _bound.RemoveAll();
        SarnApp.HideBottomBanner();
        if (!IsDestroyed) DestroyWindow();
    }
}

/// <summary>The banner window's record: a notice with a title.</summary>
public sealed class DialogBanner : AbstractDialogData
{
    /// <summary>
    /// A null title is stored as an empty string.
    /// </summary>
    public DialogBanner(string title) => Title = title ?? "";

    public override void ShowDialog() => DialogBannerView.Instance.ShowDialog(this, true);
}

/// <summary>
/// A notice with a close button. Both the button and deactivation take down the banner raised in
/// Start, and any new way out has to do the same.
/// </summary>
[ResourceTemplate("Prefabs/Dialog/DialogBannerView", 100, true)]
public sealed class DialogBannerView : BaseDialog<DialogBanner, DialogBannerView>
{
    public Button? btnClose;

    protected override void Start()
    {
        SarnApp.ShowBottomBanner();
        btnClose?.OnClick.AddListener(() =>
        {
            DestroyWindow();
            SarnApp.HideBottomBanner();
        });
    }

    public override void OnDeactivated()
    {
        base.OnDeactivated();
        if (!IsDestroyed) DestroyWindow();
        SarnApp.HideBottomBanner();
    }
}
