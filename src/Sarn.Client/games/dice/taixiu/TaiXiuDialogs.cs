/*
 * Shows the mini-game's rules, bet-log and bead-road windows. Each record's ShowDialog first
 * ensures the resources, then hands itself to its view through the view's Instance. The bet log
 * passes its rows on to a data source, which the list view asks for a row count and for cells,
 * reusing old cells where it can. The chart view takes its bead places and totals from
 * SoiCauChart.Layout and instantiates one object per bead. The rules and chart windows show the
 * bottom banner in Start, so their closing paths have to hide it again.
 */
using System.Globalization;
using System.Numerics;
using Sarn.App;
using Sarn.App.Dialogs;
using Sarn.Engine;
using Sarn.Engine.UI;
using Sarn.Foundation;

namespace Sarn.Games.TaiXiu;

/// <summary>The rules window's record.</summary>
public sealed class DialogGuideTaiXiu : AbstractDialogData
{
    public override void ShowDialog()
    {
        // Runs before Instance is touched, because the view's template is one of the names
        // TaiXiuResources holds.
        TaiXiuResources.Ensure();
        DialogGuideTaiXiuView.Instance.ShowDialog(this, true);
    }
}

[ResourceTemplate(TaiXiuResources.Guide, 100, true)]
public sealed class DialogGuideTaiXiuView : BaseDialog<DialogGuideTaiXiu, DialogGuideTaiXiuView>
{
    public Button? btnClose;

    protected override void Start()
    {
        SarnApp.ShowBottomBanner();
        btnClose?.OnClick.AddListener(Close);
    }

    /// <summary>
    /// Only stores the record: the rules are fixed content, so nothing is filled in from it.
    /// </summary>
    public override void ShowDialog(DialogGuideTaiXiu record, bool isSound) => data = record;

    private void Close()
    {
        SarnApp.HideBottomBanner();
        DestroyWindow();
    }

    /// <summary>
    /// Covers a window that is switched off without its close button. The IsDestroyed check stops
    /// an already destroyed window from being closed a second time.
    /// </summary>
    public override void OnDeactivated()
    {
        base.OnDeactivated();
        if (!IsDestroyed) Close();
    }
}

/// <summary>The bet-log window's record.</summary>
public sealed class DialogHistoryTaiXiu : AbstractDialogData
{
    public List<HistoryInfo> historys;

    /// <summary>
    /// Keeps the caller's list itself, not a copy, so later changes to that list reach the rows the
    /// data source reads.
    /// </summary>
    public DialogHistoryTaiXiu(List<HistoryInfo> historys) => this.historys = historys;

    public override void ShowDialog()
    {
        TaiXiuResources.Ensure();
        DialogHistoryTaiXiuView.Instance.ShowDialog(this, true);
    }
}

[ResourceTemplate(TaiXiuResources.History, 100, true)]
public sealed class DialogHistoryTaiXiuView : BaseDialog<DialogHistoryTaiXiu, DialogHistoryTaiXiuView>
{
    public Button? btnClose;
    public HistoryTXDataSource? tableView;

    protected override void Start() => btnClose?.OnClick.AddListener(DestroyWindow);

    public override void ShowDialog(DialogHistoryTaiXiu record, bool isSound)
    {
        base.ShowDialog(record, isSound);
        tableView?.SetData(record);
    }
}

/// <summary>The bet log's rows for the list view, newest game first as handed over.</summary>
public sealed class HistoryTXDataSource : Component, IListViewDataSource
{
    public DialogHistoryTaiXiu? data;
    public ListView? tableView;
    public GameObject? template;
    public Sprite?[] spLine = new Sprite?[2];
    public float rowHeight = 44;

    /// <summary>
    /// The record is kept even without a list view. DataSource has to be set before ReloadData,
    /// since the reload is what asks this object for rows.
    /// </summary>
    public void SetData(DialogHistoryTaiXiu record)
    {
        data = record;
        if (tableView == null) return;
        tableView.DataSource = this;
        tableView.ReloadData();
    }

    /// <summary>
    /// Zero rows while there is no record, which is what lets GetCellForRow read data without a
    /// null check.
    /// </summary>
    public int GetNumberOfRows(ListView view) => data?.historys.Count ?? 0;

    public float GetHeightForRow(ListView view, int row) => rowHeight;

    /// <summary>Rows 0, 2, 4... take the second background.</summary>
    public Sprite? Background(int row) => spLine[row % 2 == 0 ? 1 : 0];

    public ListViewCell GetCellForRow(ListView view, int row)
    {
        var info = data!.historys[row];
        // Finds cells by the identifier that Create stamps on them; the two must stay the same or
        // no row is ever reused.
        if (view.DequeueReusableCell(nameof(HistoryTXRow)) is HistoryTXRow reused)
        {
            reused.GameObject.SetActive(true);
            reused.SetData(info, row, Background(row));
            return reused;
        }
        return HistoryTXRow.Create(template!, info, view, row, Background(row));
    }

    protected override void OnDestroy()
    {
        if (tableView != null && IsAlive(tableView) && ReferenceEquals(tableView.DataSource, this)) tableView.DataSource = null;
    }
}

public sealed class HistoryTXRow : ListViewCell
{
    public Text? turn, time, bet, result, excessGold, win;

    /// <summary>
    /// Runs for new and reused cells alike, so every text is overwritten; a null win becomes empty
    /// text, or the previous game's amount would stay visible. A null background leaves the present
    /// sprite in place.
    /// </summary>
    public void SetData(HistoryInfo info, int row, Sprite? background)
    {
        if (turn != null) turn.Value = info.turn.ToString(CultureInfo.InvariantCulture);
        if (time != null) time.Value = info.time;
        if (bet != null) bet.Value = info.bet;
        if (result != null) result.Value = info.result;
        if (excessGold != null) excessGold.Value = info.excessGold;
        if (win != null) win.Value = info.win ?? "";
        var image = GetComponent<Image>();
        if (image != null && background != null) image.Sprite = background;
    }

    /// <summary>
    /// The template must carry a HistoryTXRow, as the result of GetComponent is used unchecked. The
    /// copy goes under the list's Content, or under the list itself when it has none.
    /// </summary>
    public static HistoryTXRow Create(GameObject template, HistoryInfo info, ListView listView, int row, Sprite? background)
    {
        var go = Instantiate(template, listView.Content != null ? (Transform)listView.Content : listView.Transform);
        go.Transform.LocalScale = Vector3.One;
        go.SetActive(true);
        var cell = go.GetComponent<HistoryTXRow>()!;
        cell.ReuseIdentifier = nameof(HistoryTXRow);
        cell.SetData(info, row, background);
        return cell;
    }
}

/// <summary>The bead-road chart's record: dice totals, oldest first.</summary>
public sealed class DialogSoiCau : AbstractDialogData
{
    public int[] _data;

    public DialogSoiCau(int[] data) => _data = data;

    public override void ShowDialog()
    {
        TaiXiuResources.Ensure();
        DialogSoiCauView.Instance.ShowDialog(this, true);
    }
}

/// <summary>One run of the chart: its beads in order.</summary>
public sealed class ColumnTX
{
    public List<GameObject> ball = new();
}

[ResourceTemplate(TaiXiuResources.SoiCau, 100, true)]
public sealed class DialogSoiCauView : BaseDialog<DialogSoiCau, DialogSoiCauView>
{
    public Button? btnClose;
    public Text? totalTai, totalXiu;
    public GameObject? prebTai, prebXiu;
    public Transform? parentTX;
    public Vector2 pointStart;
    /// <summary>
    /// Step per column and per row, added to pointStart. With these defaults the bead at column 2,
    /// row 3 sits 80 right of pointStart and 120 below it.
    /// </summary>
    public float offsetX = 40, offsetY = -40;
    public int tolTai, tolXiu;

    protected override void Start()
    {
        btnClose?.OnClick.AddListener(DestroyMe);
        SarnApp.ShowBottomBanner();
    }

    public void DestroyMe()
    {
        DestroyWindow();
        SarnApp.HideBottomBanner();
    }

    public override void OnDeactivated()
    {
        base.OnDeactivated();
        SarnApp.HideBottomBanner();
        if (!IsDestroyed) DestroyWindow();
    }

    public override void ShowDialog(DialogSoiCau record, bool isSound)
    {
        base.ShowDialog(record, isSound);
        // a second answer redraws the chart from its own totals
        if (parentTX != null)
            for (var i = parentTX.ChildCount - 1; i >= 0; i--)
            {
                // The loop counts down because DestroyImmediate takes the child out at once and
                // shifts those after it. The two bead templates may live under the same parent and
                // must survive, as the beads below are cloned from them.
                var child = parentTX.GetChild(i).GameObject;
                if (!ReferenceEquals(child, prebTai) && !ReferenceEquals(child, prebXiu)) DestroyImmediate(child);
            }
        var chart = SoiCauChart.Layout(record._data);
        tolTai = chart.tolTai;
        tolXiu = chart.tolXiu;
        foreach (var bead in chart.Placed)
        {
            var template = bead.IsTai ? prebTai : prebXiu;
            // A missing template or parent skips the bead only; the totals below are still
            // written.
            if (template == null || parentTX == null) continue;
            var go = Instantiate(template, parentTX);
            go.Name = (bead.IsTai ? "tai_" : "xiu_") + bead.Column + "_" + bead.Row;
            go.Transform.LocalScale = Vector3.One;
            go.Transform.LocalPosition = new Vector3(pointStart.X + offsetX * bead.Column, pointStart.Y + offsetY * bead.Row, 0);
            // The search includes inactive children, because the clone is switched on only after
            // its text and place are set.
            var text = go.GetComponentInChildren<Text>(true);
            if (text != null) text.Value = bead.Total.ToString(CultureInfo.InvariantCulture);
            go.SetActive(true);
        }
        if (totalTai != null) totalTai.Value = chart.TaiLabel;
        if (totalXiu != null) totalXiu.Value = chart.XiuLabel;
    }
}
