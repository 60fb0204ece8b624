using System.Numerics;

namespace Sarn.Engine.UI;

/// <summary>A row of a <see cref="ListView"/>; rows leaving the view are kept and reused by identifier.</summary>
public class ListViewCell : Component
{
    string? reuseIdentifier;

    /// <summary>Cells with equal identifiers are interchangeable; the type name unless set.</summary>
    public string ReuseIdentifier { get => reuseIdentifier ?? GetType().Name; set => reuseIdentifier = value; }

    /// <summary>The row shown, or -1 while kept for reuse.</summary>
    public int Row { get; internal set; } = -1;
}

/// <summary>What a list view asks of whoever fills it.</summary>
public interface IListViewDataSource
{
    int GetNumberOfRows(ListView view);
    float GetHeightForRow(ListView view, int row);
    /// <summary>A cell showing the row: reuse one from <see cref="ListView.DequeueReusableCell"/> or make one.</summary>
    ListViewCell GetCellForRow(ListView view, int row);
}

/// <summary>
/// A vertical list over a <see cref="ScrollRect"/> that creates cells only for the rows in view and reuses
/// them as rows scroll in and out. Rows may differ in height.
/// </summary>
[RequireComponent(typeof(ScrollRect))]
public class ListView : Component
{
    sealed class DelegateSource(int count, Func<int, float> height, Func<ListView, int, ListViewCell> create, Action<ListViewCell, int> bind, string identifier) : IListViewDataSource
    {
        public int Count = count;
        public int GetNumberOfRows(ListView view) => Count;
        public float GetHeightForRow(ListView view, int row) => height(row);
        public ListViewCell GetCellForRow(ListView view, int row)
        {
            var cell = view.DequeueReusableCell(identifier) ?? create(view, row);
            cell.ReuseIdentifier = identifier;
            bind(cell, row);
            return cell;
        }
    }

    IListViewDataSource? dataSource;
    ScrollRect? scroll;
    float[] tops = [0f];
    int rowCount;
    List<ListViewCell> visible = new();
    Dictionary<string, Stack<ListViewCell>> reusable = new();
    int firstVisible, lastVisible = -1;
    float lastScrollY = float.NaN, lastViewHeight = float.NaN;
    bool needsReload;

    public ScrollRect ScrollRect => scroll ??= GetComponent<ScrollRect>() ?? GameObject.AddComponent<ScrollRect>();
    public RectTransform? Content => ScrollRect.Content;

    /// <summary>Extra rows made above and below the view, so a small scroll shows no gap.</summary>
    public int OverscanRows { get; set; } = 1;

    public IListViewDataSource? DataSource
    {
        get => dataSource;
        set { dataSource = value; ReloadData(); }
    }

    public int RowCount => rowCount;
    /// <summary>Cells that show rows now, top to bottom.</summary>
    public IReadOnlyList<ListViewCell> VisibleCells => visible;
    /// <summary>Cells kept for reuse.</summary>
    public int ReusableCount { get { var n = 0; foreach (var s in reusable.Values) n += s.Count; return n; } }
    /// <summary>All cells made so far (shown and kept).</summary>
    public int CellCount => visible.Count + ReusableCount;
    public float ContentHeight => tops[rowCount];

    /// <summary>Fills the list with <paramref name="count"/> rows of one height, made by <paramref name="create"/> and filled by <paramref name="bind"/>.</summary>
    public void Setup(int count, float rowHeight, Func<ListView, int, ListViewCell> create, Action<ListViewCell, int> bind, string identifier = "cell")
        => DataSource = new DelegateSource(count, _ => rowHeight, create, bind, identifier);

    /// <summary>As <see cref="Setup(int, float, Func{ListView, int, ListViewCell}, Action{ListViewCell, int}, string)"/> with a height per row.</summary>
    public void Setup(int count, Func<int, float> rowHeight, Func<ListView, int, ListViewCell> create, Action<ListViewCell, int> bind, string identifier = "cell")
        => DataSource = new DelegateSource(count, rowHeight, create, bind, identifier);

    /// <summary>Changes the row count of a list made with <c>Setup</c> and reloads.</summary>
    public void SetItemCount(int count)
    {
        if (dataSource is not DelegateSource d) throw new InvalidOperationException("the list has its own data source; change it and call ReloadData");
        d.Count = Math.Max(0, count);
        ReloadData();
    }

    protected internal override void OnAfterClone()
    {
        // A copy shows nothing until it is given rows; cells copied with the content are dropped.
        if (Content != null)
            foreach (var c in Content.GameObject.GetComponentsInChildren<ListViewCell>(true)) EngineObject.Destroy(c.GameObject);
        visible = new List<ListViewCell>();
        reusable = new Dictionary<string, Stack<ListViewCell>>();
        scroll = null;
        firstVisible = 0;
        lastVisible = -1;
        lastScrollY = float.NaN;
        needsReload = true;
    }

    protected internal override void Awake()
    {
        var s = ScrollRect;
        s.Horizontal = false;
        s.Vertical = true;
        if (s.Content == null)
        {
            var content = new GameObject("Content");
            content.Transform.SetParent(s.Viewport, false);
            s.Content = content.RectTransform;
        }
        PrepareContent(s.Content!);
        s.OnValueChanged.AddListener(_ => UpdateVisible(false));
    }

    static void PrepareContent(RectTransform c)
    {
        c.AnchorMin = new Vector2(0, 1);
        c.AnchorMax = new Vector2(1, 1);
        c.Pivot = new Vector2(0.5f, 1);
        c.SizeDelta = c.SizeDelta with { X = 0 };
    }

    /// <summary>A kept cell with the identifier, activated, or null when none is kept.</summary>
    public ListViewCell? DequeueReusableCell(string identifier)
    {
        if (!reusable.TryGetValue(identifier, out var stack)) return null;
        while (stack.Count > 0)
        {
            var c = stack.Pop();
            if (!EngineObject.IsAlive(c)) continue;
            c.GameObject.SetActive(true);
            return c;
        }
        return null;
    }

    /// <summary>Asks the data source again for the row count and heights and refills the rows in view.</summary>
    public void ReloadData()
    {
        if (Content == null) { needsReload = true; return; }
        needsReload = false;
        RecycleAll();
        rowCount = dataSource == null ? 0 : Math.Max(0, dataSource.GetNumberOfRows(this));
        if (tops.Length < rowCount + 1) tops = new float[Math.Max(rowCount + 1, tops.Length * 2)];
        tops[0] = 0;
        for (var i = 0; i < rowCount; i++) tops[i + 1] = tops[i] + MathF.Max(0, dataSource!.GetHeightForRow(this, i));
        var content = Content;
        content.SizeDelta = new Vector2(content.SizeDelta.X, tops[rowCount]);
        ClampScroll();
        UpdateVisible(true);
    }

    /// <summary>Fills the rows in view again (for changed row data with the same count and heights).</summary>
    public void RefreshVisibleRows()
    {
        RecycleAll();
        UpdateVisible(true);
    }

    /// <summary>Scrolls so that <paramref name="row"/> is at the top of the view (or as far as the list allows).</summary>
    public void ScrollToRow(int row)
    {
        if (Content == null || rowCount == 0) return;
        row = Math.Clamp(row, 0, rowCount - 1);
        ScrollRect.StopMovement();
        var y = MathF.Min(tops[row], MathF.Max(0, tops[rowCount] - ViewHeight));
        Content.AnchoredPosition = Content.AnchoredPosition with { Y = y };
        UpdateVisible(false);
    }

    /// <summary>The visible cell showing <paramref name="row"/>, or null.</summary>
    public ListViewCell? CellForRow(int row)
    {
        foreach (var c in visible) if (c.Row == row) return c;
        return null;
    }

    /// <summary>The row at a distance from the top of the content.</summary>
    public int RowAt(float y)
    {
        if (rowCount == 0) return -1;
        int lo = 0, hi = rowCount - 1;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) >> 1;
            if (tops[mid] <= y) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    public float RowTop(int row) => tops[Math.Clamp(row, 0, rowCount)];

    float ViewHeight => ScrollRect.Viewport.Rect.Height;

    void ClampScroll()
    {
        var c = Content!;
        var max = MathF.Max(0, tops[rowCount] - ViewHeight);
        var y = c.AnchoredPosition.Y;
        if (y > max && !ScrollRect.IsDragging) c.AnchoredPosition = c.AnchoredPosition with { Y = max };
    }

    protected internal override void LateUpdate()
    {
        if (needsReload) ReloadData();
        UpdateVisible(false);
    }

    void RecycleAll()
    {
        for (var i = visible.Count - 1; i >= 0; i--) Recycle(visible[i]);
        visible.Clear();
        firstVisible = 0;
        lastVisible = -1;
        lastScrollY = float.NaN;
    }

    void Recycle(ListViewCell c)
    {
        if (!EngineObject.IsAlive(c)) return;
        c.Row = -1;
        c.GameObject.SetActive(false);
        if (!reusable.TryGetValue(c.ReuseIdentifier, out var stack)) reusable[c.ReuseIdentifier] = stack = new Stack<ListViewCell>();
        stack.Push(c);
    }

    /// <summary>Brings the set of cells in line with the rows in view.</summary>
    void UpdateVisible(bool force)
    {
        var content = Content;
        if (content == null || dataSource == null) return;
        var scrollY = content.AnchoredPosition.Y;
        var viewH = ViewHeight;
        if (!force && scrollY == lastScrollY && viewH == lastViewHeight) return;
        lastScrollY = scrollY;
        lastViewHeight = viewH;

        int first, last;
        if (rowCount == 0) { first = 0; last = -1; }
        else
        {
            first = Math.Max(0, RowAt(MathF.Max(0, scrollY)) - OverscanRows);
            last = Math.Min(rowCount - 1, RowAt(MathF.Max(0, scrollY + viewH - 0.01f)) + OverscanRows);
            if (scrollY + viewH <= 0) last = Math.Min(last, first);
        }
        if (!force && first == firstVisible && last == lastVisible) return;

        // Recycle cells that left the range.
        for (var i = visible.Count - 1; i >= 0; i--)
        {
            var c = visible[i];
            if (!EngineObject.IsAlive(c)) { visible.RemoveAt(i); continue; }
            if (c.Row < first || c.Row > last) { Recycle(c); visible.RemoveAt(i); }
        }
        // Make cells for rows that entered.
        for (var row = first; row <= last; row++)
        {
            if (row >= firstVisible && row <= lastVisible && HasRow(row)) continue;
            if (HasRow(row)) continue;
            var cell = dataSource.GetCellForRow(this, row);
            if (cell == null) throw new InvalidOperationException($"the data source gave no cell for row {row}");
            cell.Row = row;
            var rt = cell.RectTransform;
            if (rt.Parent != content) rt.SetParent(content, false);
            if (!cell.GameObject.ActiveSelf) cell.GameObject.SetActive(true);
            Place(rt, row);
            visible.Add(cell);
        }
        visible.Sort(static (a, b) => a.Row.CompareTo(b.Row));
        firstVisible = first;
        lastVisible = last;
    }

    bool HasRow(int row)
    {
        foreach (var c in visible) if (c.Row == row) return true;
        return false;
    }

    void Place(RectTransform rt, int row)
    {
        var h = tops[row + 1] - tops[row];
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(0, h);
        rt.AnchoredPosition = new Vector2(0, -tops[row]);
        rt.LocalScale = Vector3.One;
    }
}
