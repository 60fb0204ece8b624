/*
 * Lists the player's messages and opens or deletes them. InboxTable feeds the list view from the
 * session inbox, creating InboxRow cells or refilling recycled ones. A click in a row finds the
 * table in the scene and calls its ReadMessage or DeleteMessage, which go to the server. The
 * inbox's onDataChanged event then makes the table reload, so rows are not edited directly. A
 * message that was read successfully opens in a separate reading window.
 */
using Sarn.App;
using Sarn.App.Dialogs;
using Sarn.App.Kit;
using Sarn.Engine;
using Sarn.Engine.UI;
using Sarn.Foundation;
using Sarn.Net;

namespace Sarn.Features;

/// <summary>The inbox window's record.</summary>
public sealed class DialogInbox : AbstractDialogData
{
    public override void ShowDialog() => DialogInboxView.Instance.ShowDialog(this, true);
}

/// <summary>The player's messages, unread and newest first; a row opens or deletes its message.</summary>
[ResourceTemplate("Prefabs/Dialog/DialogInbox", 100, true)]
public sealed class DialogInboxView : BaseDialog<DialogInbox, DialogInboxView>
{
    public Button? btnClose;
    public Button? close;
    public Text? titleHeader;

    protected override void Start()
    {
        if (titleHeader != null) titleHeader.Value = FeatureKit.Caption(CommunityCaptions.Inbox);
        SarnApp.ShowBottomBanner();
    }

    /// <summary>
    /// Paired with OnDeactivated, which removes the listener again, so reopening the window does
    /// not make one click close it twice.
    /// </summary>
    public override void OnActivated() => btnClose?.OnClick.AddListener(OnClose);

    public override void OnDeactivated()
    {
        btnClose?.OnClick.RemoveAllListeners();
        SarnApp.HideBottomBanner();
    }

    private void OnClose()
    {
        DestroyWindow();
        SarnApp.HideBottomBanner();
    }
}

/// <summary>The inbox list's data source: the session inbox it found when it became active.</summary>
public sealed class InboxTable : Component, IListViewDataSource
{
    public GameObject? template;
    public DataInbox? dataInbox;
    public ListView? tableView;
    public Action? OnHandleQuit;
    public int _numInstancesCreated;
    /// <summary>
    /// FeatureKit.Background takes entry 1 for rows 0, 2, 4 and entry 0 for the odd rows.
    /// </summary>
    public Sprite?[] spLine = new Sprite?[2];

    /// <summary>
    /// The messages are put in order before the table becomes the data source, so the list view
    /// does not read them unsorted.
    /// </summary>
    protected override void OnEnable()
    {
        dataInbox = APIGeneric.GetInbox;
        // The ordered list is stored back in the shared inbox, so a row number of the view is also
        // the index in this list.
        dataInbox.inbox = DataInbox.Order(dataInbox.inbox);
        if (tableView != null) tableView.DataSource = this;
        dataInbox.onDataChanged += Reload;
    }

    /// <summary>
    /// Unsubscribes from the inbox remembered in the field rather than asking for the session's
    /// current one, which could by then be another object.
    /// </summary>
    protected override void OnDisable()
    {
        if (dataInbox != null) dataInbox.onDataChanged -= Reload;
        // Lets go of the view only while this table is still its source, so a source installed
        // later is not removed.
        if (tableView != null && ReferenceEquals(tableView.DataSource, this)) tableView.DataSource = null;
    }

    private void Reload(IDataModel model)
    {
        if (IsAlive(tableView)) tableView!.ReloadData();
    }

    /// <summary>
    /// A missing inbox or list gives 0 rows, which is what allows GetCellForRow to index without a
    /// null test.
    /// </summary>
    public int GetNumberOfRows(ListView view) => dataInbox?.inbox?.Count ?? 0;

    /// <summary>
    /// The height does not depend on the row: it is the template's preferred height, or 60 without
    /// a template.
    /// </summary>
    public float GetHeightForRow(ListView view, int row) => FeatureKit.RowHeight(template);

    public ListViewCell GetCellForRow(ListView view, int row)
    {
        var message = dataInbox!.inbox![row];
        var background = FeatureKit.Background(spLine, row);
        // Reuse goes by the type name; a new cell is created when the view has no InboxRow to give
        // back.
        if (view.DequeueReusableCell(nameof(InboxRow)) is InboxRow reused)
        {
            // Activation comes first because OnDisable took the row's listeners off and OnEnable
            // puts them back.
            reused.GameObject.SetActive(true);
            reused.GameObject.Name = message.id.ToString(System.Globalization.CultureInfo.InvariantCulture);
            reused.SetData(message, background);
            return reused;
        }
        return InboxRow.Create(message, view, row, background, template!);
    }

    public void ReadMessage(DataMessage message) =>
        APIGeneric.ReadMessage(message.id, (status, _) =>
        {
            if (status) DialogService.ShowDialog(new DialogSeenMessage(message.title, message.content));
        });

    /// <summary>
    /// The reply is ignored here; the row goes away through onDataChanged once the inbox itself has
    /// changed.
    /// </summary>
    public void DeleteMessage(DataMessage message) => APIGeneric.DeleteMessage(message.id, (_, _) => { });
}

/// <summary>One message: who sent it, its title, its time and whether it was read.</summary>
public sealed class InboxRow : ListViewCell
{
    public const string SystemSender = "Hệ thống";
    public static readonly Color NewColour = Color.FromBytes(200, 60, 30);
    public static readonly Color SeenColour = Color.FromBytes(110, 116, 124);

    public Text? from;
    public Text? title;
    public Text? time;
    public Text? seen;
    public Button? btnDelete;
    public Button? btnRead;
    /// <summary>
    /// The message shown at present. Read and Delete take it from here at click time, so a recycled
    /// cell acts on its new message.
    /// </summary>
    public DataMessage? data;

    public static InboxRow Create(DataMessage message, ListView view, int row, Sprite? background, GameObject template)
    {
        var cell = FeatureKit.Cell<InboxRow>(template, view, message.id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        cell.SetData(message, background);
        return cell;
    }

    /// <summary>
    /// A system message shows the system name even when sender names are present; otherwise a
    /// non-empty senferFullName wins, then senderName, then "".
    /// </summary>
    public static string Sender(DataMessage message) =>
        message.system ? SystemSender : string.IsNullOrEmpty(message.senferFullName) ? message.senderName ?? "" : message.senferFullName;

    /// <summary>
    /// Sets both the read and the unread look explicitly, because a recycled row still carries the
    /// text and colour of its previous message.
    /// </summary>
    public void SetData(DataMessage message, Sprite? background)
    {
        if (GetComponent<Image>() is { } image) image.Sprite = background;
        data = message;
        if (from != null) from.Value = Sender(message);
        if (title != null) FittedText.Set(title, message.title ?? "");
        if (time != null) time.Value = Util.CrateDateUTC(message.time);
        if (seen != null)
        {
            seen.Value = message.seen ? "Đã xem" : "Mới";
            seen.Color = message.seen ? SeenColour : NewColour;
        }
    }

    protected override void OnEnable()
    {
        btnDelete?.OnClick.AddListener(Delete);
        btnRead?.OnClick.AddListener(Read);
    }

    protected override void OnDisable()
    {
        btnDelete?.OnClick.RemoveAllListeners();
        btnRead?.OnClick.RemoveAllListeners();
        // A row put away at another scale would come back from reuse at that scale.
        Transform.LocalScale = System.Numerics.Vector3.One;
    }

    /// <summary>
    /// Looks the table up at the click, so the row needs no reference to it; without a table the
    /// click does nothing.
    /// </summary>
    private void Read()
    {
        if (data != null) FindObjectOfType<InboxTable>()?.ReadMessage(data);
    }

    private void Delete()
    {
        if (data != null) FindObjectOfType<InboxTable>()?.DeleteMessage(data);
    }
}

/// <summary>The reading window's record: a message's title and content.</summary>
public sealed class DialogSeenMessage : AbstractDialogData
{
    /// <summary>
    /// Accepts null in spite of the parameter types and stores "", since ReadMessage passes on what
    /// the server sent.
    /// </summary>
    public DialogSeenMessage(string title, string content)
    {
        Title = title ?? "";
        Content = content ?? "";
    }

    public override void ShowDialog() => DialogSeenMessageView.Instance.ShowDialog(this, true);
}

/// <summary>
/// Shows one message from its record; the window's caption is deciphered in Start, while the
/// message title changes with the record.
/// </summary>
[ResourceTemplate("Prefabs/Dialog/DialogSeenMessageView", 100, true)]
public sealed class DialogSeenMessageView : BaseDialog<DialogSeenMessage, DialogSeenMessageView>
{
    public Button? btnClose;
    public Text? titleHeader;

    public override void ShowDialog(DialogSeenMessage record, bool isSound)
    {
        base.ShowDialog(record, isSound);
        // Set after the base call, so that the fitted title is the one that remains.
        if (labelTitle != null) FittedText.Set(labelTitle, record.Title ?? "");
    }

    protected override void Start()
    {
        if (titleHeader != null) titleHeader.Value = FeatureKit.Caption(CommunityCaptions.ReadMessage);
        btnClose?.OnClick.AddListener(DestroyWindow);
    }
}
